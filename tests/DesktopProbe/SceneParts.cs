using System.Numerics;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.DesktopProbe;

/// <summary>The set-up the probe's scenes have in common: their camera, a canvas that takes clicks, UI pieces placed in pixels.</summary>
internal static class SceneParts
{
    /// <summary>The main camera, orthographic, ten units in front of the origin looking along +Z, five units half-height.</summary>
    public static Camera OrthographicCamera(Color background)
    {
        Camera camera = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.BackgroundColor = background;
        return camera;
    }

    /// <summary>A canvas with a raycaster, and an event system whose pointer module feeds it clicks and touches.</summary>
    public static Canvas ClickableCanvas()
    {
        var canvasObject = new GameObject("Canvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var eventObject = new GameObject("EventSystem");
        eventObject.AddComponent<EventSystem>();
        eventObject.AddComponent<PointerInputModule>();
        return canvas;
    }

    /// <summary>A UI piece under <paramref name="parent"/>, its lower left corner at (x, y) pixels from the parent's, w × h large.</summary>
    public static T Ui<T>(Component parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        T c = new GameObject(name).AddComponent<T>();
        var rect = (RectTransform)c.Transform;
        rect.SetParent(parent.Transform, worldPositionStays: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return c;
    }
}

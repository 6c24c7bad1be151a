using System.Numerics;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

/// <summary>Builds small UIs on a 1280 × 720 screen: canvases, rectangles placed in screen pixels, an event system.</summary>
internal static class UiScene
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var go = new GameObject(name);
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static EventSystem EventSystem()
    {
        var go = new GameObject("EventSystem");
        EventSystem system = go.AddComponent<EventSystem>();
        go.AddComponent<PointerInputModule>();
        return system;
    }

    /// <summary>A component on a new child whose rectangle covers x..x+w, y..y+h of its parent (bottom-left origin).</summary>
    public static T Add<T>(Component parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var go = new GameObject(name);
        T c = go.AddComponent<T>();
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return c;
    }

    public static List<string> HitNames(Vector2 point, EventSystem? system = null)
    {
        var results = new List<RaycastResult>();
        (system ?? EventSystems.EventSystem.Current!).RaycastAll(new PointerEventData(system) { Position = point }, results);
        return results.Select(r => r.GameObject.Name).ToList();
    }
}

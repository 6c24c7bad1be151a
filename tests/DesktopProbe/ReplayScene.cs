using System.Numerics;
using Vorn.Engine.Input;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Timing;
using Vorn.Engine.UI;
using EngineInput = Vorn.Engine.Input.Input;
using Image = Vorn.Engine.UI.Image;

namespace Vorn.DesktopProbe;

/// <summary>
/// A scene whose picture depends on every kind of input and on time: a red square under finger 0, a blue one
/// under finger 1, a white dot under the mouse, the wheel zooming the camera, a spinning bar, and a button whose
/// clicks switch a panel between green and yellow.
/// </summary>
internal sealed class ReplayScene : Behaviour
{
    private SpriteRenderer _finger0 = null!;
    private SpriteRenderer _finger1 = null!;
    private SpriteRenderer _mouse = null!;
    private SpriteRenderer _spinner = null!;
    private Camera _camera = null!;
    private Image _panel = null!;
    private bool _yellow;

    public static void Build()
    {
        Camera camera = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        camera.BackgroundColor = Color.FromBytes(20, 20, 40);
        ReplayScene scene = new GameObject("replay").AddComponent<ReplayScene>();
        scene._camera = camera;
        scene._finger0 = Square("finger 0", 220, 40, 40, 1f);
        scene._finger1 = Square("finger 1", 40, 80, 230, 1f);
        scene._mouse = Square("mouse", 250, 250, 250, 0.3f);
        scene._spinner = Square("spinner", 240, 200, 40, 1f);
        scene._spinner.Transform.LocalScale = new Vector3(4, 0.4f, 1);
        scene._spinner.Transform.Position = new Vector3(4, 2, 0);

        Canvas canvas = SceneParts.ClickableCanvas();
        Image button = SceneParts.Ui<Image>(canvas, "button", 40, 40, 200, 80);
        button.Color = Color.FromBytes(128, 128, 128);
        button.GameObject.AddComponent<Button>().OnClick.AddListener(scene.Toggle);
        scene._panel = SceneParts.Ui<Image>(canvas, "panel", 1040, 40, 200, 80);
        scene._panel.Color = Color.FromBytes(40, 200, 60);
    }

    private void Toggle()
    {
        _yellow = !_yellow;
        _panel.Color = _yellow ? Color.FromBytes(240, 220, 30) : Color.FromBytes(40, 200, 60);
    }

    protected override void Update()
    {
        _finger0.Enabled = _finger1.Enabled = false;
        for (int i = 0; i < EngineInput.TouchCount; i++)
        {
            Touch t = EngineInput.GetTouch(i);
            SpriteRenderer r = t.FingerId == 0 ? _finger0 : _finger1;
            r.Enabled = t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled;
            r.Transform.Position = _camera.ScreenToWorldPoint(new Vector3(t.Position, 10f));
        }
        _mouse.Transform.Position = _camera.ScreenToWorldPoint(EngineInput.MousePosition with { Z = 10f });
        _camera.OrthographicSize = System.Math.Clamp(_camera.OrthographicSize - EngineInput.MouseScrollDelta.Y * 0.5f, 2f, 10f);
        _spinner.Transform.Rotate(new Vector3(0, 0, 90f * Time.DeltaTime));
    }

    private static SpriteRenderer Square(string name, byte r, byte g, byte b, float size)
    {
        var texture = new Texture2D(name, 8, 8, SolidPicture.Png(8, 8, r, g, b));
        SpriteRenderer renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(name, texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), pixelsPerUnit: 8f / size);
        return renderer;
    }
}

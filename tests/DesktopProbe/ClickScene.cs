using System.Numerics;
using Vorn.Engine.Input;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using EngineInput = Vorn.Engine.Input.Input;
using Image = Vorn.Engine.UI.Image;

namespace Vorn.DesktopProbe;

/// <summary>
/// A button in the middle of the window and a clicker that sends quick real clicks (press and release in one
/// go) onto it every few frames; counts what reaches the engine: button presses and releases, finger
/// beginnings and endings, and the button's clicks.
/// </summary>
internal sealed class ClickScene : Behaviour
{
    public int Clicks = 10;
    public int Sent;
    public int Downs;
    public int Ups;
    public int TouchBegan;
    public int TouchEnded;
    public int ButtonClicks;
    private int _frame;

    public static ClickScene Build(int clicks)
    {
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        Canvas canvas = SceneParts.ClickableCanvas();
        var buttonObject = new GameObject("Play");
        Image image = buttonObject.AddComponent<Image>();
        Button button = buttonObject.AddComponent<Button>();
        var rect = (RectTransform)buttonObject.Transform;
        rect.SetParent(canvas.Transform, worldPositionStays: false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(300, 120);
        rect.AnchoredPosition = Vector2.Zero;
        image.Color = Vorn.Engine.Math.Color.FromBytes(200, 60, 60);
        ClickScene scene = new GameObject("clicker").AddComponent<ClickScene>();
        scene.Clicks = clicks;
        button.OnClick.AddListener(() => scene.ButtonClicks++);
        return scene;
    }

    protected override void Update()
    {
        if (EngineInput.GetMouseButtonDown(0))
            Downs++;
        if (EngineInput.GetMouseButtonUp(0))
            Ups++;
        for (int i = 0; i < EngineInput.TouchCount; i++)
        {
            Touch t = EngineInput.GetTouch(i);
            if (t.Phase == TouchPhase.Began)
                TouchBegan++;
            else if (t.Phase == TouchPhase.Ended)
                TouchEnded++;
        }
        _frame++;
        if (_frame == 3)
            XTest.MoveTo(640, 360);
        else if (_frame > 5 && _frame % 4 == 0 && Sent < Clicks)
        {
            XTest.QuickClick();
            Sent++;
        }
    }

    /// <summary>Frames to run for every click to be sent and heard.</summary>
    public static int FramesFor(int clicks) => 12 + clicks * 4;

    public object Report() => new { sent = Sent, downs = Downs, ups = Ups, touchBegan = TouchBegan, touchEnded = TouchEnded, buttonClicks = ButtonClicks };
}

using System.Drawing;
using System.Numerics;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Input;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;
using Vorn.Shell.Core;

namespace Vorn.Shell.Tests.Core;

public sealed class UtilPointerTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>Hits its own object wherever the pointer falls inside <see cref="Area"/>.</summary>
    private sealed class AreaRaycaster : BaseRaycaster
    {
        public RectangleF Area;

        public override void Raycast(PointerEventData pointer, List<RaycastResult> results)
        {
            if (Area.Contains(pointer.Position.X, pointer.Position.Y))
                results.Add(new RaycastResult(GameObject, this, 0f, 0, 0));
        }
    }

    private static Canvas MakeCanvas(string name, RectangleF area)
    {
        var go = new GameObject(name);
        go.AddComponent<AreaRaycaster>().Area = area;
        return go.AddComponent<Canvas>();
    }

    [Fact]
    public void WithoutEventSystem_NothingIsUnderThePointer()
    {
        MakeCanvas("ui", new RectangleF(0, 0, 100, 100));

        Assert.False(Util.IsPointerOverGameObject(new Vector2(50, 50)));
        Assert.False(Util.IsPointerOverGameObject());
    }

    [Fact]
    public void AtAPosition_AHitCountsAndEveryTestStartsEmpty()
    {
        new GameObject("events").AddComponent<EventSystem>();
        MakeCanvas("ui", new RectangleF(0, 0, 100, 100));

        Assert.True(Util.IsPointerOverGameObject(new Vector2(50, 50)));
        Assert.False(Util.IsPointerOverGameObject(new Vector2(500, 50)));
    }

    [Fact]
    public void AtTheMouse_UsesTheMousePosition()
    {
        new GameObject("events").AddComponent<EventSystem>();
        MakeCanvas("ui", new RectangleF(0, 0, 100, 100));

        Input.State.MousePosition = new Vector3(10, 10, 0);
        Assert.True(Util.IsPointerOverGameObject());
        Input.State.MousePosition = new Vector3(300, 10, 0);
        Assert.False(Util.IsPointerOverGameObject());
    }

    [Fact]
    public void OnACanvas_OnlyItsOwnHitTesterIsAsked()
    {
        new GameObject("events").AddComponent<EventSystem>();
        Canvas left = MakeCanvas("left", new RectangleF(0, 0, 100, 100));
        Canvas right = MakeCanvas("right", new RectangleF(200, 0, 100, 100));
        Canvas bare = new GameObject("bare").AddComponent<Canvas>();

        Assert.True(Util.IsPointerOverGameObject(left, new Vector2(50, 50)));
        Assert.False(Util.IsPointerOverGameObject(right, new Vector2(50, 50)));
        Assert.False(Util.IsPointerOverGameObject(bare, new Vector2(50, 50)));
        Assert.False(Util.IsPointerOverGameObject(null, new Vector2(50, 50)));
    }
}

using System.Numerics;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Objects;
using Vorn.Engine.Resources;
using Vorn.Engine.UI;
using Vorn.Shell.Core;
using Vorn.Shell.Lua;
using Vorn.Shell.Tests.Lua;
using Vorn.Shell.Ui;

namespace Vorn.Shell.Tests.Ui;

public sealed class DragItemTests : IDisposable
{
    private const string Dragger = """
        dragger = {}
        function dragger.newObject()
          local o = { bUpdate = false }
          function o:onInitCtrl(owner) end
          function o:onEnter() events[#events + 1] = "enter" end
          function o:onFrameEvent(name) events[#events + 1] = name end
          function o:onExit() end
          return o
        end
        """;

    private readonly LuaTestScope _scope = new();
    private readonly UiRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        _scope.Dispose();
    }

    private T Item<T>(out List<string> underPointer) where T : LuaBehaviour, new()
    {
        _rig.Add<Image>(null, "drop target", 0, 0, 1280, 720);
        Image icon = _rig.Add<Image>(null, "icon", 100, 100, 100, 100, inactive: true);
        T item = icon.GameObject.AddComponent<T>();
        item.luaScript = new SGTextAsset { textAsset = new TextAsset("dragger.lua", Dragger) };
        icon.GameObject.SetActive(true);
        var seen = new List<string>();
        underPointer = seen;
        void Record(PointerEventData e) => seen.Add(_rig.HitNames(e.Position)[0]);
        switch (item)
        {
            case DragItem d:
                d.OnBeginDragFun.Add(Record);
                d.OnDragFun.Add(Record);
                d.OnEndDragFun.Add(Record);
                break;
            case DragBagItem b:
                b.OnBeginDragFun.Add(Record);
                b.OnDragFun.Add(Record);
                b.OnEndDragFun.Add(Record);
                break;
        }
        return item;
    }

    private void DragAcross() => _rig.Play(new Timeline().Mouse(0, 150, 150, false).Mouse(1, 150, 150, true)
        .Mouse(3, 170, 150, true).Mouse(5, 180, 160, true).Mouse(7, 180, 160, false), 9);

    [Fact]
    public void A_DragItem_is_invisible_to_hit_tests_from_its_begin_drag_to_its_end_drag()
    {
        DragItem item = Item<DragItemHub>(out List<string> underPointer);
        _rig.Step();
        Assert.Equal("icon", _rig.HitNames(new Vector2(150, 150))[0]);

        DragAcross();

        // Begin drag (its handlers run first), the drag moves, then end drag (before hit tests come back).
        Assert.Equal(["icon", "drop target", "drop target", "drop target"], underPointer);
        Assert.True(item.isRaycastLocationValid);
        Assert.Equal("icon", _rig.HitNames(new Vector2(150, 150))[0]);
        Assert.Equal("enter OnBeginDrag", LuaTestScope.Events);
    }

    [Fact]
    public void A_DragBagItem_stays_hittable_and_tells_its_script_nothing()
    {
        Item<DragBagItemHub>(out List<string> underPointer);
        DragAcross();

        Assert.Equal(["icon", "icon", "icon", "icon"], underPointer);
        Assert.Equal("enter", LuaTestScope.Events);
    }
}

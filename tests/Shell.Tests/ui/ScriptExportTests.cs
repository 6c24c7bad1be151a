using Vorn.Engine.Objects;
using Vorn.Engine.UI;
using Vorn.Engine.UI.Lists;
using Vorn.Shell.Tests.Lua;
using Vorn.Shell.Ui;

namespace Vorn.Shell.Tests.Ui;

public sealed class ScriptExportTests : IDisposable
{
    private readonly LuaTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_scripts_reach_the_widgets_they_drive()
    {
        var go = new GameObject("widgets");
        DragItem drag = go.AddComponent<DragItemHub>();
        ContinueTipBehaviour tip = go.AddComponent<ContinueTipBehaviour>();
        SkeletonGraphicHub hero = go.AddComponent<SkeletonGraphicHub>();
        LoopScrollItemBehaviour cell = go.AddComponent<LoopScrollItemHub>();
        var list = new GameObject("list");
        list.AddComponent<RectTransform>();
        list.AddComponent<AdapterScrollRectHub>().Content = new GameObject("content").AddComponent<RectTransform>();
        ScrollAdapter adapter = list.AddComponent<ScrollAdapterHub>();
        adapter.Parameters = new ListAdapterParams { ItemPrefab = new GameObject("item") };
        LuaTestScope.Env.SetGlobal("drag", drag);
        LuaTestScope.Env.SetGlobal("tip", tip);
        LuaTestScope.Env.SetGlobal("hero", hero);
        LuaTestScope.Env.SetGlobal("cell", cell);
        LuaTestScope.Env.SetGlobal("adapter", adapter);

        object?[] results = LuaTestScope.Env.DoString("""
            local heard = 0
            local function onDrag(e) heard = heard + 1 end
            drag.OnBeginDragFun:Add(onDrag)
            drag.OnDragFun:Add(onDrag)
            local added = drag.OnBeginDragFun.Count + drag.OnDragFun.Count
            drag.OnDragFun:Remove(onDrag)
            adapter:SetItems(0)
            adapter:AddItemsAt(0, 2)
            adapter:RemoveItemsFrom(0, 1)
            cell:RefreshCell(1)
            hero:SetColor(1, 0, 0, 1)
            hero:SetAlpha(0.5)
            tip:ShowTip()
            tip:Reset()
            return added, drag.OnDragFun.Count, drag.isRaycastLocationValid, tip.InitPos ~= nil
            """, "=widgets");

        Assert.Equal([2L, 0L, true, true], results);
        Assert.Equal(1, adapter.ItemsCount);
        Assert.Equal(0.5f, hero.Color.A);
        Assert.False(go.ActiveSelf);
    }
}

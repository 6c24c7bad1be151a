using Vorn.Engine.Objects;
using Vorn.Engine.Resources;
using Vorn.Engine.UI;
using Vorn.Engine.UI.Layout;
using Vorn.Engine.UI.Lists;
using Vorn.Engine.UI.Pooling;
using Vorn.Shell.Core;
using Vorn.Shell.Tests.Lua;
using Vorn.Shell.Ui;

namespace Vorn.Shell.Tests.Ui;

public sealed class RecyclingListTests : IDisposable
{
    private const string CellScript = """
        cell = {}
        function cell.newObject()
          local o = { bUpdate = false }
          function o:onInitCtrl(owner) end
          function o:onEnter() end
          function o:RefreshCell(idx) events[#events + 1] = tostring(idx) end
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

    private GameObject CellTemplate(string name = "Cell")
    {
        Image cell = _rig.Add<Image>(null, name, 0, 0, 400, 100, inactive: true);
        LoopScrollItemHub item = cell.GameObject.AddComponent<LoopScrollItemHub>();
        item.luaScript = new SGTextAsset { textAsset = new TextAsset("cell.lua", CellScript) };
        ContentSizeFitter fitter = cell.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        cell.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        return cell.GameObject;
    }

    [Fact]
    public void The_first_item_a_ScrollAdapter_shows_reaches_its_script_as_RefreshCell_1()
    {
        Image list = _rig.Add<Image>(null, "list", 0, 0, 400, 300);
        AdapterScrollRectHub scroll = list.GameObject.AddComponent<AdapterScrollRectHub>();
        scroll.Horizontal = false;
        scroll.Content = _rig.Add<Image>(list, "content", 0, 0, 400, 300).RectTransform;
        ScrollAdapter adapter = list.GameObject.AddComponent<ScrollAdapterHub>();
        adapter.Parameters = new ListAdapterParams { ItemPrefab = CellTemplate(), DefaultItemSize = 100 };
        _rig.Step();
        adapter.SetItems(100);
        _rig.Step();

        string[] refreshed = LuaTestScope.Events.Split(' ');
        Assert.Equal(["1", "2", "3"], refreshed[..3]);
        // Measured at 60 (the fitter is off again afterwards), five items fill the 300 pixels.
        Assert.Equal(60f, adapter.GetItemSize(0));
        Assert.Equal(5, adapter.VisibleItemsCount);
        Assert.False(adapter.GetItemViewsHolderIfVisible(0)!.ContentSizeFitter!.Enabled);
    }

    [Fact]
    public void Two_lists_whose_templates_are_both_named_Cell_get_the_pools_Cell1_and_Cell2()
    {
        var first = new LoopScrollPrefabSource { template = CellTemplate().Transform };
        var second = new LoopScrollPrefabSource { template = CellTemplate().Transform };

        first.GetObject();
        second.GetObject();

        Assert.Equal("Cell1", first.PoolName);
        Assert.Equal("Cell2", second.PoolName);
        Assert.True(first.inited);
        Assert.Equal(["Cell1", "Cell2"], PoolRegistry.Current.Names.Order());
        Assert.Equal("Cell3", LoopScrollPrefabSource.PoolNameFor("Cell", PoolRegistry.Current));
    }

    [Fact]
    public void A_returned_cell_is_spawned_again_and_DestroyPool_drops_the_pool_by_name()
    {
        var source = new LoopScrollPrefabSource { template = CellTemplate().Transform };
        GameObject cell = source.GetObject();
        Assert.True(cell.ActiveSelf);
        source.ReturnObject(cell.Transform);
        Assert.False(cell.ActiveSelf);
        Assert.Same(cell, source.GetObject());

        source.DestroyPool();
        Assert.False(PoolRegistry.Current.ContainsKey("Cell1"));
        Assert.Null(source.m_objectPool);
    }

    [Fact]
    public void A_vertical_loop_list_holds_only_the_cells_that_fit_and_asks_the_source_for_them()
    {
        Image list = _rig.Add<Image>(null, "list", 0, 0, 400, 300);
        LoopVerticalScrollRectHub scroll = list.GameObject.AddComponent<LoopVerticalScrollRectHub>();
        scroll.Content = _rig.Add<Image>(list, "content", 0, 0, 400, 300).RectTransform;
        var shown = new List<int>();
        scroll.PrefabSource = new LoopScrollPrefabSource { template = CellTemplate().Transform };
        scroll.ProvideData = (_, index) => shown.Add(index);
        scroll.TotalCount = 1000;
        _rig.Step();
        Assert.Equal([0, 1, 2], shown);

        scroll.VerticalNormalizedPosition = 0.5f;
        _rig.Step();
        Assert.InRange(scroll.CellCount, 3, 4);
        Assert.Contains(shown, i => i > 400);
    }
}

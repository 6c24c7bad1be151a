using System.Numerics;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;
using Vorn.Engine.UI;
using Vorn.Engine.UI.Layout;
using Vorn.Engine.UI.Lists;
using Vorn.Engine.UI.Pooling;
using static Vorn.Engine.Tests.UI.UiScene;

namespace Vorn.Engine.Tests.UI;

public sealed class ListAndPoolTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly Canvas _canvas;

    public ListAndPoolTests()
    {
        _canvas = Canvas();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>Items whose height is 40 + 10 × (index mod 3), known only once filled and measured.</summary>
    private sealed class Leaderboard : ListAdapter<ListAdapterParams, Holder>
    {
        public List<int> Filled { get; } = [];

        /// <summary>Asks, like the scripts' list, for the second pass holding the end edge after every fill.</summary>
        public bool PreferEndEdge { get; set; }

        protected override Holder CreateViewsHolder(int itemIndex)
        {
            var h = new Holder();
            h.Init(Parameters.ItemPrefab!, ScrollRect!.Content!, itemIndex);
            return h;
        }

        protected override void UpdateViewsHolder(Holder h)
        {
            Filled.Add(h.ItemIndex);
            LayoutElement element = h.root.GameObject.GetComponent<LayoutElement>()!;
            if (Parameters.Vertical)
                element.PreferredHeight = 40 + 10 * (h.ItemIndex % 3);
            else
                element.PreferredWidth = 40 + 10 * (h.ItemIndex % 3);
            h.MarkForRebuild();
            if (PreferEndEdge)
                ScheduleComputeVisibilityTwinPass(true);
        }
    }

    private sealed class Holder : BaseItemViewsHolder
    {
    }

    private (Leaderboard List, ScrollRect Scroll) MakeList(int count, float defaultSize = 100, bool preferEndEdge = false, bool vertical = true)
    {
        Image view = Add<Image>(_canvas, "view", 0, 0, 300, 200);
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        scroll.Inertia = false;
        scroll.Content = Add<Image>(view, "content", 0, 0, 300, 200).RectTransform;
        Image cell = Add<Image>(_canvas, "cell", 0, 0, 300, 100);
        cell.GameObject.AddComponent<LayoutElement>();
        ContentSizeFitter fitter = cell.GameObject.AddComponent<ContentSizeFitter>();
        if (vertical)
            fitter.VerticalFit = FitMode.PreferredSize;
        else
            fitter.HorizontalFit = FitMode.PreferredSize;
        cell.GameObject.SetActive(false);
        Leaderboard list = view.GameObject.AddComponent<Leaderboard>();
        list.PreferEndEdge = preferEndEdge;
        list.Parameters = new ListAdapterParams { ItemPrefab = cell.GameObject, DefaultItemSize = defaultSize, Spacing = 2, Vertical = vertical };
        _engine.Step();
        list.ResetItems(count);
        _engine.Step();
        return (list, scroll);
    }

    [Fact]
    public void Only_the_items_the_viewport_shows_get_views_measured_at_their_own_size()
    {
        (Leaderboard list, ScrollRect scroll) = MakeList(1000);

        // 40, 50, 60, 40, ... with 2 between: items 0 to 4 reach into the 200 pixels.
        Assert.Equal([40f, 50f, 60f, 40f, 50f], Enumerable.Range(0, 5).Select(list.GetItemSize));
        Assert.Equal(5, list.VisibleItemsCount);
        Assert.Equal(-(40 + 2 + 50 + 2), list.GetItemViewsHolderIfVisible(2)!.root.AnchoredPosition.Y, 3);
        Assert.Equal(50f, list.GetItemViewsHolderIfVisible(1)!.root.Rect.Height, 3);

        for (int f = 0; f <= 500; f++)
        {
            scroll.VerticalNormalizedPosition = 1f - f / 500f;
            _engine.Step(1, 0.01);
            Assert.InRange(list.CreatedHoldersCount, 1, 200 / 40 + 2);
        }
        Assert.NotNull(list.GetItemViewsHolderIfVisible(999));
        Assert.Equal(Enumerable.Range(0, 1000), list.Filled.Distinct().Order());
    }

    private static readonly Vector3[] Corners = new Vector3[4];

    // Where a rectangle starts and ends along the list's axis, in world space: top and bottom for a vertical
    // list, left and right for a horizontal one.
    private static (float Start, float End) Edges(RectTransform rect, bool vertical)
    {
        rect.GetWorldCorners(Corners);
        return vertical ? (Corners.Max(c => c.Y), Corners.Min(c => c.Y)) : (Corners.Min(c => c.X), Corners.Max(c => c.X));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_list_at_its_end_whose_last_items_grow_as_they_are_measured_keeps_the_last_item_at_the_viewport_end(bool vertical)
    {
        // Items are told 20 long and measure 40 to 60: at the end, every measuring makes the content longer.
        (Leaderboard list, ScrollRect scroll) = MakeList(100, defaultSize: 20, preferEndEdge: true, vertical: vertical);
        var view = (RectTransform)scroll.Transform;

        if (vertical)
            scroll.VerticalNormalizedPosition = 0;
        else
            scroll.HorizontalNormalizedPosition = 1;
        _engine.Step();

        Holder last = list.GetItemViewsHolderIfVisible(99)!;
        Assert.NotNull(last);
        Assert.Equal(40 + 10 * (99 % 3), list.GetItemSize(99));
        Assert.Equal(Edges(view, vertical).End, Edges(last.root, vertical).End, 2);

        _engine.Step(5, 0.02);
        Assert.Equal(Edges(view, vertical).End, Edges(list.GetItemViewsHolderIfVisible(99)!.root, vertical).End, 2);
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(3, true)]
    [InlineData(1000, false)]
    public void A_list_just_reset_opens_on_its_first_item_whatever_its_items_measure(int count, bool preferEndEdge)
    {
        (Leaderboard list, ScrollRect scroll) = MakeList(count, defaultSize: 20, preferEndEdge: preferEndEdge);
        var view = (RectTransform)scroll.Transform;

        Assert.Equal(0f, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(Edges(view, true).Start, Edges(list.GetItemViewsHolderIfVisible(0)!.root, true).Start, 2);
        Assert.Equal(50f, list.GetItemSize(1));
    }

    [Fact]
    public void Inserting_and_removing_items_shifts_the_ones_after_them()
    {
        (Leaderboard list, _) = MakeList(10);
        list.InsertItems(0, 2);
        _engine.Step();
        Assert.Equal(12, list.ItemsCount);
        list.RemoveItems(0, 5);
        _engine.Step();
        Assert.Equal(7, list.ItemsCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveItems(5, 3));
    }

    [Fact]
    public void A_vertical_layout_group_stacks_its_children_and_a_fitter_takes_their_height()
    {
        Image panel = Add<Image>(_canvas, "panel", 0, 0, 300, 10);
        VerticalLayoutGroup group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 5;
        group.PaddingTop = 10;
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Add<Image>(panel, "a", 0, 0, 50, 30);
        Text b = Add<Text>(panel, "b", 0, 0, 50, 99);
        b.Value = "two\nlines";
        b.FontSize = 20;

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel.RectTransform);

        Assert.Equal(10 + 30 + 5 + 40, panel.RectTransform.Rect.Height, 3);
        Assert.Equal(new Vector2(300, 40), b.RectTransform.Rect.Size);
    }

    [Fact]
    public void A_pool_hands_back_despawned_copies_and_the_registry_belongs_to_one_engine()
    {
        Image template = Add<Image>(_canvas, "row", 0, 0, 100, 20);
        template.Color = Vorn.Engine.Math.Color.Red;
        Button button = template.GameObject.AddComponent<Button>();
        Add<Text>(template, "label", 0, 0, 100, 20).Value = "hi";
        template.GameObject.SetActive(false);

        SpawnPool pool = PoolRegistry.Current.Create("rows");
        Transform a = pool.Spawn(template.Transform, _canvas.Transform);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Equal(Vorn.Engine.Math.Color.Red, a.GameObject.GetComponent<Image>()!.Color);
        Assert.Equal("hi", a.Find("label")!.GameObject.GetComponent<Text>()!.Value);
        // A reference inside the template points at the copy's own part.
        Assert.Same(a.GameObject.GetComponent<Image>(), a.GameObject.GetComponent<Button>()!.TargetGraphic);
        Assert.NotSame(button, a.GameObject.GetComponent<Button>());

        Assert.True(pool.Despawn(a));
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Same(a, pool.Spawn(template.Transform));
        Assert.Throws<ArgumentException>(() => PoolRegistry.Current.Create("rows"));

        GameLoop.Reset(new EngineOptions { TimeSource = new ManualTimeSource() });
        Assert.False(PoolRegistry.Current.ContainsKey("rows"));
    }
}

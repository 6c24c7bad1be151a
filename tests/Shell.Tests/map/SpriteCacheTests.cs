using Vorn.Engine.Rendering;
using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

public sealed class SpriteCacheTests : IDisposable
{
    /// <summary>The streaming behaviour with its picture cache in view.</summary>
    private sealed class ProbedStreaming : VisibleOrInvisible
    {
        public IReadOnlyDictionary<string, Sprite> Known => m_loadedGroundSprites;
    }

    private StreamFixture? _fixture;

    public void Dispose() => _fixture?.Dispose();

    [Fact]
    public void EveryPictureIsLoadedOnceAndANameWithoutOneIsAskedAgain()
    {
        ProbedStreaming streaming = null!;
        _fixture = new StreamFixture(more: go =>
        {
            streaming = go.AddComponent<ProbedStreaming>();
            streaming.m_nLogicXStep = streaming.m_nLogicYStep = 5;
            streaming.m_bInitLoad = true;
            streaming.strItemName = "no_such_picture";
        });
        _fixture.MoveTo(10, 20);
        _fixture.Step();
        var first = streaming.Known.ToDictionary(e => e.Key, e => e.Value);

        _fixture.MoveTo(16, 26);
        _fixture.Step();

        // Cells beyond the edge show the fallback item, which has no picture: it is not kept, and its tiles keep
        // whatever picture they had.
        Assert.DoesNotContain("no_such_picture", streaming.Known.Keys);
        Assert.All(first, e => Assert.Same(e.Value, streaming.Known[e.Key]));
        var shownNames = streaming.m_mapVectShowCach.Values
            .SelectMany(c => new[] { c.itemObject!.spriteRendererItem!.Sprite?.Name, c.itemGroundObject?.spriteRendererItem!.Sprite?.Name })
            .OfType<string>().ToHashSet();
        Assert.Subset(streaming.Known.Keys.ToHashSet(), shownNames);
        Assert.All(streaming.m_mapVectShowCach.Values, c =>
        {
            if (c.itemObject!.spriteRendererItem!.Sprite is { } sprite)
                Assert.Same(streaming.Known[sprite.Name], sprite);
        });
    }
}

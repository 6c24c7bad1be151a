using Vorn.Shell.Core;

namespace Vorn.Shell.Tests.Core;

public sealed class ObjectPoolExTests
{
    private sealed class Record : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void PreCreatedObjectsAreHandedOutBeforeTheGeneratorIsCalledAgain()
    {
        int made = 0;
        var pool = new ObjectPoolEx<Record>(() => { made++; return new Record(); }, 360);
        Assert.Equal(360, made);
        Assert.Equal(360, pool.Count);

        var handedOut = new HashSet<Record>();
        for (int i = 0; i < 360; i++)
            handedOut.Add(pool.GetObject());
        Assert.Equal(360, made);
        Assert.Equal(360, handedOut.Count);

        Assert.DoesNotContain(pool.GetObject(), handedOut);
        Assert.Equal(361, made);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void NoPositivePreCreateMakesNothingUpFront(int preCreate)
    {
        int made = 0;
        var pool = new ObjectPoolEx<Record>(() => { made++; return new Record(); }, preCreate);
        Assert.Equal(0, made);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void ObjectsComeBackOldestFirstAndAnObjectPutTwiceComesBackTwice()
    {
        var pool = new ObjectPoolEx<Record>(() => new Record());
        Record a = new(), b = new();
        pool.PutObject(a);
        pool.PutObject(b);
        pool.PutObject(a);

        Assert.Same(a, pool.GetObject());
        Assert.Same(b, pool.GetObject());
        Assert.Same(a, pool.GetObject());
        Assert.Empty(pool.Objects);
    }

    [Fact]
    public void DisposeDisposesQueuedObjectsAndLeavesThePoolUnusable()
    {
        var pool = new ObjectPoolEx<Record>(() => new Record(), 2);
        Record lent = pool.GetObject();
        Record queued = pool.Objects.Peek();

        pool.Dispose();
        pool.Dispose();

        Assert.True(queued.Disposed);
        Assert.False(lent.Disposed);
        Assert.Throws<ObjectDisposedException>(() => pool.GetObject());
        Assert.Throws<ObjectDisposedException>(() => pool.PutObject(lent));
        Assert.Throws<ObjectDisposedException>(() => pool.Count);
    }
}

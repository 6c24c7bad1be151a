using Vorn.Shell.Core;

namespace Vorn.Shell.Tests.Core;

public sealed class SingletonTests
{
    public sealed class Plain : Singleton<Plain>
    {
    }

    public sealed class FailsOnce : Singleton<FailsOnce>
    {
        private static int s_attempts;

        public FailsOnce()
        {
            if (Interlocked.Increment(ref s_attempts) == 1)
                throw new InvalidOperationException("first construction fails");
        }
    }

    public sealed class Hidden : Singleton<Hidden>
    {
        private Hidden()
        {
        }
    }

    public sealed class Counted : Singleton<Counted>
    {
        public static int Constructions;

        public Counted() => Interlocked.Increment(ref Constructions);
    }

    [Fact]
    public void SingletonAndInstance_AreTwoStableDistinctObjects()
    {
        Plain a = Plain.singleton;
        Plain b = Plain.instance;

        Assert.NotSame(a, b);
        Assert.Same(a, Plain.singleton);
        Assert.Same(b, Plain.instance);
    }

    [Fact]
    public void Singleton_FailedConstruction_PassesTheFailureAndRetriesNextTime()
    {
        var failure = Assert.Throws<InvalidOperationException>(() => FailsOnce.singleton);
        Assert.Equal("first construction fails", failure.Message);

        Assert.NotNull(FailsOnce.singleton);
    }

    [Fact]
    public void NonPublicConstructor_ServesInstanceButNotSingleton()
    {
        Assert.NotNull(Hidden.instance);
        Assert.Throws<MissingMethodException>(() => Hidden.singleton);
    }

    [Fact]
    public void Singleton_FromManyThreads_IsConstructedOnce()
    {
        var seen = new Counted[16];
        using var start = new Barrier(seen.Length);
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = Counted.singleton;
        })).ToArray();

        foreach (Thread t in threads)
            t.Start();
        foreach (Thread t in threads)
            t.Join();

        Assert.Equal(1, Counted.Constructions);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }
}

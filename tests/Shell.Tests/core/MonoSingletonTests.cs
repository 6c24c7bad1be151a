using Vorn.Engine.Objects;
using Vorn.Engine.Scenes;
using Vorn.Shell.Core;

namespace Vorn.Shell.Tests.Core;

// The slot is static per closed type, so every test uses singleton types of its own.
public sealed class MonoSingletonTests
{
    public sealed class AlreadyPlaced : MonoSingleton<AlreadyPlaced>
    {
    }

    public sealed class Alpha : MonoSingleton<Alpha>
    {
        public int Inits;

        protected override void Init() => Inits++;
    }

    public sealed class Beta : MonoSingleton<Beta>
    {
    }

    public sealed class OwnAwake : MonoSingleton<OwnAwake>
    {
        public bool InitRan;

        protected override void Awake()
        {
        }

        protected override void Init() => InitRan = true;
    }

    public sealed class Disposable : MonoSingleton<Disposable>
    {
        public bool Disposed;

        public override void Dispose() => Disposed = true;
    }

    [Fact]
    public void Instance_ReturnsTheOneInTheSceneAndMakesNoBoot()
    {
        using var engine = new TestEngine();
        var placed = new GameObject("placed").AddComponent<AlreadyPlaced>();

        Assert.Same(placed, AlreadyPlaced.Instance);
        Assert.Null(GameObject.Find("Boot"));
        Assert.Null(placed.Transform.Parent);
    }

    [Fact]
    public void Instance_CreatesNamedObjectsUnderOneKeptBoot()
    {
        using var engine = new TestEngine();

        Alpha alpha = Alpha.Instance;
        Beta beta = Beta.Instance;

        Assert.Equal("Alpha", alpha.GameObject.Name);
        Assert.Equal(1, alpha.Inits);
        Assert.Same(alpha, Alpha.Instance);
        GameObject? boot = GameObject.Find("Boot");
        Assert.NotNull(boot);
        Assert.Same(boot.Transform, alpha.Transform.Parent);
        Assert.Same(boot.Transform, beta.Transform.Parent);
        Assert.Same(SceneManager.PersistentScene, boot.Scene);
    }

    [Fact]
    public void Instance_OfSubclassWithItsOwnCreationStep_IsSetWithoutInit()
    {
        using var engine = new TestEngine();

        OwnAwake made = OwnAwake.Instance;

        Assert.Same(made, OwnAwake.Instance);
        Assert.False(made.InitRan);
    }

    [Fact]
    public void DestroySelf_DisposesAndTheNextInstanceIsFresh()
    {
        using var engine = new TestEngine();
        Disposable first = Disposable.Instance;

        first.DestroySelf();
        Disposable second = Disposable.Instance;

        Assert.True(first.Disposed);
        Assert.True(first.GameObject == null);
        Assert.NotSame(first, second);
        Assert.True(second != null);
    }
}

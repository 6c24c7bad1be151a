using System.Collections;
using AssetBundles;
using Vorn.Engine.Assets;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Resources;
using Vorn.Engine.Scenes;

namespace Vorn.Shell.Tests.Bundles;

public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly BundlePackage _package = new();

    public void Dispose()
    {
        _package.Dispose();
        _engine.Dispose();
    }

    private IReadOnlyList<string> Errors => _engine.Captured.Messages(LogLevel.Error);

    private IReadOnlyList<string> Warnings => _engine.Captured.Messages(LogLevel.Warning);

    private static Action<AssetBundleWriter> Text(string name, string text) => w => w.AddText(name, text);

    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 500 && !done(); i++)
        {
            _engine.Step();
            if (!done())
                Thread.Sleep(2);
        }
        Assert.True(done());
    }

    private void StepUntil(AssetBundleLoadOperation? operation)
    {
        Assert.NotNull(operation);
        StepUntil(operation.IsDone);
    }

    /// <summary>Every bundle load in flight has been filed as loaded or failed.</summary>
    private void Settle() => StepUntil(() => AssetBundleManager.m_loadingBundles.Count == 0);

    private void Start()
    {
        _package.WriteManifest();
        AssetBundleManager.LoadFromAb = true;
        StepUntil(AssetBundleManager.Initialize());
        Assert.NotNull(AssetBundleManager.m_AssetBundleManifest);
    }

    private static int Count(string name) => AssetBundleManager.m_LoadedAssetBundles[name].m_ReferencedCount;

    private string LoadText(string bundle, string asset, bool isEncryption = false)
    {
        var operation = AssetBundleManager.LoadAssetAsync(bundle, asset, typeof(TextAsset), isEncryption);
        StepUntil(operation);
        return operation!.GetAsset<TextAsset>()?.Text ?? "(none)";
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(999, 36)]
    [InlineData(-999, 36)]
    [InlineData(100, 2)]
    [InlineData(123456, 20)]
    [InlineData(-98765456, 20)]
    [InlineData(int.MinValue, 28)]
    public void GetOffsetIsTwiceTheHundredsPlusTheUnitsDigit(int hashCode, int offset) =>
        Assert.Equal(offset, AssetBundleManager.GetOffset(hashCode));

    [Fact]
    public void HashCodeIsTheWordsCombinedByExclusiveOrReadAsSigned()
    {
        Assert.Equal(1 ^ 2 ^ 4 ^ 8, BundleHashCode.Of(new Hash128(1, 2, 4, 8)));
        Assert.Equal(-1, BundleHashCode.Of(new Hash128(0xFFFF0000, 0x0000FFFF, 7, 7)));
    }

    [Fact]
    public void InitializeLogsBothRootsAndLoadsTheUnpaddedManifest()
    {
        _package.Add("ui.ab", Text("a.txt", "A"));

        Start();

        Assert.Contains("BaseLoadingURL:" + _package.Package + "/", _engine.Captured.Messages(LogLevel.Info));
        Assert.Contains("BaseUpdateloadingURL:" + BundlePackage.Cache, _engine.Captured.Messages(LogLevel.Info));
        Assert.Equal(["ui.ab"], AssetBundleManager.m_AssetBundleManifest!.GetAllAssetBundles());
        Assert.NotNull(GameObject.Find("AssetBundleManager")?.GetComponent<AssetBundleManager>());
        Assert.Empty(Errors);
    }

    [Fact]
    public void DevelopmentModeGivesNothingButStillCreatesTheManagerObject()
    {
        _package.Add("ui.ab", Text("a.txt", "A"));
        _package.WriteManifest();

        Assert.Null(AssetBundleManager.Initialize());
        Assert.NotNull(GameObject.Find("AssetBundleManager"));
        Assert.Null(AssetBundleManager.LoadAssetAsync("ui.ab", "a.txt", typeof(TextAsset)));
        Assert.Null(AssetBundleManager.LoadLevelAsync("ui.ab", "Loading", false));
        Assert.Null(AssetBundleManager.LoadAsset("ui.ab"));
        Assert.Null(AssetBundleManager.LoadAssetSync("ui.ab", "a.txt", typeof(TextAsset)));
        Assert.Empty(AssetBundleManager.m_InProgressOperations);
    }

    [Fact]
    public void PaddedBundleLoadsAndAFrameRoutineWaitsForTheOperation()
    {
        _package.Add("ui.ab", Text("Src/a.txt", "padded"));
        Start();
        var waiter = new GameObject("waiter").AddComponent<Waiter>();

        var operation = AssetBundleManager.LoadAssetAsync("ui.ab", "a.txt", typeof(TextAsset))!;
        waiter.StartCoroutine(waiter.Wait(operation));
        StepUntil(() => waiter.Got is not null);

        Assert.Equal("padded", waiter.Got);
        Assert.Equal(1, Count("ui.ab"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void MixedCaseNameIsLoadedAndFoundOnlyUnderItsLowerCaseName()
    {
        _package.Add("ui/icons.ab", Text("a.txt", "A"));
        Start();

        Assert.Equal("A", LoadText("UI/Icons.ab", "a.txt"));

        Assert.NotNull(AssetBundleManager.GetLoadedAssetBundle("ui/icons.ab", out _));
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("UI/Icons.ab", out string? error));
        Assert.Null(error);
    }

    [Fact]
    public void StreamingAssetsKeepsItsCase()
    {
        Start();

        var operation = AssetBundleManager.LoadAssetAsync("StreamingAssets", "AssetBundleManifest", typeof(AssetBundleManifest))!;
        StepUntil(operation);

        Assert.Equal("StreamingAssets", operation.m_AssetBundleName);
        Assert.NotNull(operation.GetAsset<AssetBundleManifest>());
        Assert.Equal(2, Count("StreamingAssets"));
    }

    [Fact]
    public void TwoLoadsInOneFrameOpenTheBundleOnceAndCountTwo()
    {
        _package.Add("ui.ab", Text("a.txt", "A"));
        Start();

        var first = AssetBundleManager.LoadAssetAsync("ui.ab", "a.txt", typeof(TextAsset))!;
        var second = AssetBundleManager.LoadAssetAsync("ui.ab", "a.txt", typeof(TextAsset))!;

        Assert.Single(AssetBundleManager.m_loadingBundles);
        Assert.Single(AssetBundleManager.m_InProgressOperations.OfType<AssetBundleCreateOperation>());
        StepUntil(() => first.IsDone() && second.IsDone());
        Assert.Equal(2, Count("ui.ab"));
        Assert.Same(first.GetAsset<TextAsset>(), second.GetAsset<TextAsset>());
    }

    [Fact]
    public void FailedDependencyStillHandsOutTheBundleWithTheDependencysError()
    {
        _package.Add("a.ab", Text("a.txt", "A"), dependencies: ["b.ab"]);
        _package.List("b.ab", Hash128.Compute([1]));
        _package.WriteFile("b.ab", [1, 2, 3], inCache: false);
        Start();

        Assert.Equal("A", LoadText("a.ab", "a.txt"));
        Settle();

        LoadedAssetBundle? bundle = AssetBundleManager.GetLoadedAssetBundle("a.ab", out string? error);
        Assert.NotNull(bundle);
        Assert.Equal("Failed loading bundle b.ab: b.ab is not a valid asset bundle.", error);
    }

    [Fact]
    public void BundleWaitsForItsDependenciesAndTheFirstReleaseFreesThem()
    {
        _package.Add("a.ab", Text("a.txt", "A"), dependencies: ["b.ab"]);
        _package.Add("b.ab", Text("b.txt", "B"));
        Start();

        var first = AssetBundleManager.LoadAssetAsync("a.ab", "a.txt", typeof(TextAsset))!;
        var second = AssetBundleManager.LoadAssetAsync("a.ab", "a.txt", typeof(TextAsset))!;
        StepUntil(() => first.IsDone() && second.IsDone());
        Settle();
        Assert.Equal(2, Count("a.ab"));
        Assert.Equal(1, Count("b.ab"));
        Assert.Equal(["b.ab"], AssetBundleManager.m_Dependencies["a.ab"]);
        TextAsset loaded = first.GetAsset<TextAsset>()!;

        AssetBundleManager.UnloadAssetBundle("a.ab");
        Assert.Equal(1, Count("a.ab"));
        Assert.False(AssetBundleManager.m_LoadedAssetBundles.ContainsKey("b.ab"));
        Assert.False(AssetBundleManager.m_Dependencies.ContainsKey("a.ab"));

        AssetBundleManager.UnloadAssetBundle("a.ab");
        Assert.Equal(["StreamingAssets"], AssetBundleManager.m_LoadedAssetBundles.Keys);
        Assert.Equal("A", loaded.Text);
    }

    [Fact]
    public void UnloadWhileLoadingKeepsTheCountButReleasesTheDependencies()
    {
        _package.Add("a.ab", Text("a.txt", "A"), dependencies: ["b.ab"]);
        _package.Add("b.ab", Text("b.txt", "B"));
        Start();
        Assert.Equal("B", LoadText("b.ab", "b.txt"));

        var operation = AssetBundleManager.LoadAssetAsync("a.ab", "a.txt", typeof(TextAsset))!;
        Assert.Equal(2, Count("b.ab"));
        AssetBundleManager.UnloadAssetBundle("a.ab");

        Assert.Equal(1, Count("b.ab"));
        Assert.False(AssetBundleManager.m_Dependencies.ContainsKey("a.ab"));
        StepUntil(operation);
        Assert.Equal("A", operation.GetAsset<TextAsset>()!.Text);
        Assert.Equal(1, Count("a.ab"));
    }

    [Theory]
    [InlineData(new string[0], "tex.hd", true)]
    [InlineData(new[] { "sd" }, "tex.sd", false)]
    [InlineData(new[] { "ld", "hd", "sd" }, "tex.hd", false)]
    public void VariantIsChosenByTheActiveVariants(string[] active, string chosen, bool ambiguous)
    {
        _package.Add("tex.hd", Text("t.txt", "hd"), variant: "hd");
        _package.Add("tex.sd", Text("t.txt", "sd"), variant: "sd");
        Start();
        AssetBundleManager.ActiveVariants = active;

        var operation = AssetBundleManager.LoadAssetAsync("tex.xx", "t.txt", typeof(TextAsset))!;
        StepUntil(operation);

        Assert.Equal(chosen, operation.m_AssetBundleName);
        Assert.Equal(chosen[4..], operation.GetAsset<TextAsset>()!.Text);
        const string Warning = "Ambigious asset bundle variant chosen because there was no matching active variant: tex.hd";
        Assert.Equal(ambiguous, Warnings.Contains(Warning));
    }

    [Fact]
    public void ScrambledBundleLoadsOnlyOnTheEncryptedPath()
    {
        _package.AddEncrypted("src.ab", w => w.AddText("Src/game/main.lua", "return 1"));
        Start();

        Assert.Equal("return 1", LoadText("src.ab", "main.lua", isEncryption: true));
        AssetBundleManager.UnloadAssetBundle("src.ab");

        Assert.Equal("(none)", LoadText("src.ab", "main.lua"));
        Assert.Contains("src.ab is not a valid asset bundle.", Errors);
    }

    [Fact]
    public void EncryptedBundleWithoutAFileFailsAtOnce()
    {
        _package.List("src.ab", Hash128.Compute([1]));
        Start();

        var operation = AssetBundleManager.LoadAssetAsync("src.ab", "main.lua", typeof(TextAsset), isEncryption: true)!;
        Assert.True(AssetBundleManager.m_loadingBundles["src.ab"].IsDone());
        StepUntil(operation);

        Assert.Null(operation.GetAsset<TextAsset>());
        Assert.Contains(Errors, e => e.StartsWith("Cannot read the bundle src.ab from ", StringComparison.Ordinal));
        Assert.Contains("Failed loading bundle src.ab: src.ab is not a valid asset bundle.", Warnings);
    }

    [Fact]
    public void TruncatedBundleIsRefusedAndItsWaitersHearWhy()
    {
        byte[] whole = new AssetBundleWriter("cut.ab").AddText("a.txt", new string('x', 500)).ToArray();
        Hash128 hash = Hash128.Compute(whole);
        int padding = AssetBundleManager.GetOffset(BundleHashCode.Of(hash));
        _package.List("cut.ab", hash);
        _package.WriteFile("cut.ab", [.. new byte[padding], .. whole.AsSpan(0, whole.Length - 100)], inCache: false);
        Start();

        var operation = AssetBundleManager.LoadAssetAsync("cut.ab", "a.txt", typeof(TextAsset))!;
        StepUntil(operation);

        const string Failed = "Failed loading bundle cut.ab: cut.ab is not a valid asset bundle.";
        Assert.Equal("cut.ab is not a valid asset bundle.", Errors[^1]);
        Assert.Contains(Failed, Warnings);
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("cut.ab", out string? error));
        Assert.Equal(Failed, error);
        Assert.Contains(operation, AssetBundleManager.m_InProgressOperations);
    }

    [Fact]
    public void UpdateCacheCopyIsPreferredOverThePackage()
    {
        Hash128 cached = _package.Add("ui.ab", Text("a.txt", "cache"), inCache: true);
        _package.Add("other.ab", Text("a.txt", "package"));
        // The package still holds the build the cache replaced, laid out so that it would open as well.
        byte[] older = new AssetBundleWriter("ui.ab").AddText("a.txt", "package").ToArray();
        _package.WriteFile("ui.ab", [.. new byte[AssetBundleManager.GetOffset(BundleHashCode.Of(cached))], .. older], inCache: false);
        Start();

        Assert.Equal("cache", LoadText("ui.ab", "a.txt"));
        Assert.Equal("package", LoadText("other.ab", "a.txt"));
    }

    [Fact]
    public void LoadsBeforeTheManifestFinishAtOnceWithTheManifestError()
    {
        _package.Add("ui.ab", Text("a.txt", "A"));
        _package.Add("scenes/loading.ab", w => w.AddScene("Loading.json", """{ "objects": [] }"""));
        AssetBundleManager.LoadFromAb = true;

        var asset = AssetBundleManager.LoadAssetAsync("ui.ab", "a.txt", typeof(TextAsset))!;
        var level = AssetBundleManager.LoadLevelAsync("scenes/loading.ab", "Loading", false)!;

        const string Message = "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()";
        Assert.Equal([Message, Message], Errors);
        Assert.True(asset.IsDone());
        Assert.True(level.IsDone());
        Assert.Equal([Message, Message], Warnings);
        Assert.Empty(AssetBundleManager.m_InProgressOperations);
        Assert.Empty(AssetBundleManager.m_loadingBundles);
    }

    [Fact]
    public void SceneLoadsFromItsBundleAndAMissingSceneEndsTheWait()
    {
        _package.Add("scenes/loading.ab", w => w.AddScene("scenes/Loading.json", """{ "objects": [ { "name": "LoadingRoot" } ] }"""));
        Start();

        var level = AssetBundleManager.LoadLevelAsync("scenes/loading.ab", "Loading", false)!;
        StepUntil(level);
        StepUntil(() => GameObject.Find("LoadingRoot") is not null);
        Assert.Equal("Loading", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("AssetBundleManager"));

        var missing = AssetBundleManager.LoadLevelAsync("scenes/loading.ab", "Nowhere", true)!;
        StepUntil(missing);
        Assert.Contains("Scene Nowhere could not be loaded from scenes/loading.ab", Warnings);
    }

    [Fact]
    public void SynchronousLoadsOpenPaddedBundlesWithTheirDependencies()
    {
        _package.Add("a.ab", Text("a.txt", "A"), dependencies: ["b.ab"]);
        _package.Add("b.ab", Text("b.txt", "B"));
        Start();

        var text = AssetBundleManager.LoadAssetSync("A.ab", "a.txt", null) as TextAsset;
        AssetBundleManager.LoadAssetSync("a.ab", "a.txt", typeof(TextAsset));

        Assert.Equal("A", text?.Text);
        Assert.Equal(2, Count("a.ab"));
        Assert.Equal(1, Count("b.ab"));
        Assert.NotNull(AssetBundleManager.GetLoadedAssetBundle("a.ab", out _));
    }

    [Fact]
    public void SynchronousOpenDuringAnAsynchronousOneKeepsOneCopy()
    {
        _package.Add("ui.ab", Text("a.txt", "A"));
        Start();

        var operation = AssetBundleManager.LoadAssetAsync("ui.ab", "a.txt", typeof(TextAsset))!;
        LoadedAssetBundle? now = AssetBundleManager.LoadAsset("ui.ab");
        StepUntil(operation);
        Settle();

        Assert.Same(now, AssetBundleManager.m_LoadedAssetBundles["ui.ab"]);
        Assert.Equal(2, Count("ui.ab"));
        Assert.Equal("A", operation.GetAsset<TextAsset>()!.Text);
    }

    public sealed class Waiter : Behaviour
    {
        public string? Got;

        public IEnumerator Wait(AssetBundleLoadAssetOperation operation)
        {
            yield return operation;
            Got = operation.GetAsset<TextAsset>()?.Text;
        }
    }
}

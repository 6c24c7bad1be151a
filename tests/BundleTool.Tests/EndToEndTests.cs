using System.IO.Compression;
using AssetBundles;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Resources;
using Vorn.Engine.Serialization;
using Vorn.Shell.Core;
using Vorn.Shell.Update;

namespace Vorn.BundleTool.Tests;

/// <summary>The tool builds a small game's content; the bundle manager loads it from the package and from an update.</summary>
public sealed class EndToEndTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly Workspace _work = new();

    public EndToEndTests()
    {
        AssetBundleManager.ResetState();
        // Scene documents resolve their "$asset" references through the manager, as the game does.
        GameLoop.Reset(new EngineOptions
        {
            TimeSource = _engine.Time,
            AssetResolver = r => AssetBundleManager.GetLoadedAssetBundle(r.Bundle, out _)?.m_AssetBundle?.LoadAsset(r.Name, typeof(EngineObject)),
        });
        CrateProbe.Woken.Clear();
    }

    public void Dispose()
    {
        foreach (LoadedAssetBundle loaded in AssetBundleManager.m_LoadedAssetBundles.Values)
            loaded.m_AssetBundle?.Unload(false);
        AssetBundleManager.ResetState();
        Application.Configure(ApplicationSetup.Default());
        _work.Dispose();
        _engine.Dispose();
    }

    private void WriteContent(string notes = "notes")
    {
        _work.Write("content/prefabs/bundle.json", """
            { "name": "prefabs/crate.ab",
              "assets": [ { "file": "crate.json", "kind": "template" }, { "file": "notes.txt" },
                          { "file": "art/crate.png", "sprites": [ { "name": "lid", "rect": [0, 0, 16, 8] } ] },
                          { "file": "knock.wav" } ] }
            """);
        _work.Write("content/prefabs/crate.json", """
            { "objects": [ { "name": "Crate", "components": [ { "type": "CrateProbe", "fields": { "Speed": 4.5, "Label": "wood" } } ] } ] }
            """);
        _work.Write("content/prefabs/notes.txt", notes);
        _work.Write("content/prefabs/art/crate.png", Workspace.Png(32, 16));
        _work.Write("content/prefabs/knock.wav", [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 1, 2, 3]);
        _work.Write("content/scenes/loading/bundle.json", """
            { "name": "scenes/loading.ab", "assets": [ { "file": "Loading.json", "kind": "scene" } ] }
            """);
        _work.Write("content/scenes/loading/Loading.json", """
            { "objects": [ { "name": "LoadingRoot", "components": [
                { "type": "SceneProbe", "fields": { "Notes": { "$asset": "prefabs/crate.ab", "name": "notes.txt", "kind": "text" } } } ] } ] }
            """);
        _work.Write("content/src/bundle.json", """{ "name": "src.ab", "encrypted": true }""");
        _work.Write("content/src/Src/game/main.lua", "require 'ui.util'");
        _work.Write("content/src/Src/ui/util.lua", "return { answer = 42 }");
    }

    private void Build(string package, params string[] more)
    {
        (int code, string output, string error) = Workspace.Run(["build", "--content", _work["content"], "--out", package, .. more]);
        Assert.True(code == 0, error);
        Assert.Contains("[3/3] src.ab: 2 asset(s)", output);
    }

    private void UsePackage(string package) => Application.Configure(new ApplicationSetup
    {
        Platform = PlatformKind.Desktop,
        PackagePath = package,
        PersistentDataPath = _work["data"],
    });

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

    private T Load<T>(string bundle, string asset, bool isEncryption = false) where T : EngineObject
    {
        var operation = AssetBundleManager.LoadAssetAsync(bundle, asset, typeof(T), isEncryption);
        Assert.NotNull(operation);
        StepUntil(operation.IsDone);
        return operation.GetAsset<T>() ?? throw new Xunit.Sdk.XunitException($"{asset} did not load from {bundle}");
    }

    private void Initialize()
    {
        AssetBundleManager.LoadFromAb = true;
        var manifest = AssetBundleManager.Initialize();
        Assert.NotNull(manifest);
        StepUntil(manifest.IsDone);
        Assert.NotNull(AssetBundleManager.m_AssetBundleManifest);
    }

    [Fact]
    public void BuiltPackageHoldsPaddedScrambledAndManifestBundles()
    {
        WriteContent();
        string package = _work["package"];
        Build(package);

        byte[] manifestFile = File.ReadAllBytes(Path.Combine(package, "StreamingAssets"));
        Assert.Equal("VORNAB"u8.ToArray(), manifestFile[..6]);
        var manifest = AssetBundle.LoadFromMemory(manifestFile)!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["prefabs/crate.ab", "scenes/loading.ab", "src.ab"], manifest.GetAllAssetBundles());
        Assert.Equal(["prefabs/crate.ab"], manifest.GetAllDependencies("scenes/loading.ab"));

        byte[] crate = File.ReadAllBytes(Path.Combine(package, "prefabs/crate.ab"));
        int padding = AssetBundleManager.GetOffset(BundleHashCode.Of(manifest.GetAssetBundleHash("prefabs/crate.ab")));
        Assert.Equal("VORNAB"u8.ToArray(), crate[padding..(padding + 6)]);
        Assert.Equal(manifest.GetAssetBundleHash("prefabs/crate.ab"), Hash128.Compute(crate.AsSpan(padding)));

        byte[] src = File.ReadAllBytes(Path.Combine(package, "src.ab"));
        byte[] plain = CryptoUtils.DecryptBytes(src, BundleKey.Value);
        Assert.NotEqual("VORNAB"u8.ToArray(), src[..6]);
        Assert.Equal(manifest.GetAssetBundleHash("src.ab"), Hash128.Compute(plain));

        Assert.Equal("flag,version,1.0.0.0\n", File.ReadAllText(Path.Combine(package, "resVersion.txt")));
        var files = new UpdateManifest();
        files.Load(Path.Combine(package, "files.txt"));
        Assert.Equal(["StreamingAssets", "prefabs/crate.ab", "scenes/loading.ab", "src.ab"], files.ItemsDict.Keys);
        Assert.Equal(CryptoUtils.MD5File(Path.Combine(package, "src.ab")), files.ItemsDict["src.ab"].md5);
        Assert.Equal(manifest.GetAssetBundleHash("src.ab").ToString(), UpdateItem.FormatHash(files.ItemsDict["src.ab"].abHash));
    }

    [Fact]
    public void ManagerLoadsTheBuiltTemplateSceneAndScripts()
    {
        WriteContent();
        Build(_work["package"]);
        UsePackage(_work["package"]);
        Initialize();

        var template = Load<ObjectTemplate>("prefabs/crate.ab", "crate.json");
        GameObject crate = template.Instantiate();
        Assert.Equal("4.5|wood", crate.GetComponent<CrateProbe>()!.SeenInAwake);
        Assert.Equal("lid", Load<Sprite>("prefabs/crate.ab", "crate.png").Name);
        Assert.Equal(32, Load<Texture2D>("prefabs/crate.ab", "art/crate.png").Width);
        Assert.Equal("wav", Load<AudioClip>("prefabs/crate.ab", "knock.wav").Format);

        var level = AssetBundleManager.LoadLevelAsync("scenes/loading.ab", "Loading", false);
        Assert.NotNull(level);
        StepUntil(level.IsDone);
        StepUntil(() => GameObject.Find("LoadingRoot") is not null);
        Assert.Equal("notes", GameObject.Find("LoadingRoot")!.GetComponent<SceneProbe>()!.Notes!.Text);

        Assert.Equal("return { answer = 42 }", Load<TextAsset>("src.ab", "util.lua", isEncryption: true).Text);
        Assert.Empty(_engine.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void SecondBuildGivesAnUpdateOfTheChangedBundleThatTheManagerPrefers()
    {
        WriteContent();
        string first = _work["v1"];
        Build(first);
        WriteContent(notes: "changed notes");
        Build(_work["v2"], "--version", "1.0.0.1", "--previous", first, "--update-out", _work["updates"]);

        string archive = Path.Combine(_work["updates"], "update_1.0.0.0_1.0.0.1.zip");
        using (ZipArchive zip = ZipFile.OpenRead(archive))
        {
            // The manifest bundle changes with any bundle: it carries the new hash, which sets the padding.
            Assert.Equal(["StreamingAssets", "prefabs/crate.ab", "update.txt"], zip.Entries.Select(e => e.FullName));
            var update = new UpdateManifest();
            using (var reader = new StreamReader(zip.GetEntry("update.txt")!.Open()))
                update.Parse(reader);
            Assert.Equal("1.0.0.1", update.Version);
            Assert.Equal(["StreamingAssets", "prefabs/crate.ab"], update.ItemsDict.Keys);
            Assert.Equal(CryptoUtils.MD5File(Path.Combine(_work["v2"], "prefabs/crate.ab")), update.ItemsDict["prefabs/crate.ab"].md5);
        }

        // Installed players have the first package; the update unpacks into its cache.
        UsePackage(first);
        float progress = 0;
        FileUtilEx.DecompressToDirectory(archive, Util.GetSysRelativePath(), ref progress);
        Assert.Equal("1.0.0.1", Util.GetResVersion());
        Initialize();

        Assert.Equal("changed notes", Load<TextAsset>("prefabs/crate.ab", "notes.txt").Text);
        Assert.Equal("require 'ui.util'", Load<TextAsset>("src.ab", "main.lua", isEncryption: true).Text);
    }

    public sealed class CrateProbe : Behaviour
    {
        public static List<CrateProbe> Woken { get; } = [];

        public float Speed;
        public string? Label;

        public string? SeenInAwake { get; private set; }

        protected override void Awake()
        {
            SeenInAwake = $"{Speed}|{Label}";
            Woken.Add(this);
        }
    }

    public sealed class SceneProbe : Behaviour
    {
        public TextAsset? Notes;
    }
}

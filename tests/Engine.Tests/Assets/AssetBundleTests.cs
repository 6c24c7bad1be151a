using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Resources;
using Vorn.Engine.Routines;
using Vorn.Engine.Scenes;
using Vorn.Engine.Serialization;
using Vorn.Engine.Tests.Serialization;

namespace Vorn.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly BundleFixture _files = new();

    public void Dispose()
    {
        _files.Dispose();
        _engine.Dispose();
    }

    private void StepUntil(AsyncOperation op)
    {
        for (int i = 0; i < 500 && !op.IsDone; i++)
        {
            _engine.Step();
            if (!op.IsDone)
                Thread.Sleep(2);
        }
        Assert.True(op.IsDone);
    }

    private string[] Errors() => _engine.Captured.Messages(LogLevel.Error).ToArray();

    [Fact]
    public void FileAtAnOffsetGivesEveryKindByFullOrFileName()
    {
        string path = _files.Write(BundleFixture.AllKinds().ToArray(), padding: 20);

        AssetBundle bundle = AssetBundle.LoadFromFile(path, 20)!;

        Assert.Equal("every.ab", bundle.Name);
        Assert.Equal(6, bundle.GetAllAssetNames().Length);
        Assert.True(bundle.Contains("SOCKET.LUA"));
        var script = bundle.LoadAsset<TextAsset>("socket.lua")!;
        Assert.Equal("return 42", script.Text);
        Assert.Same(script, bundle.LoadAsset("src/GAME/net/socket.lua", typeof(TextAsset)));
        Assert.Null(bundle.LoadAsset<AudioClip>("socket.lua"));
        Assert.Null(bundle.LoadAsset<TextAsset>("nothing.lua"));

        var texture = bundle.LoadAsset<Texture2D>("icons.png")!;
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        Assert.Equal(BundleFixture.Png, texture.PngBytes);
        Assert.Equal(["gold", "gem"], texture.Sprites.Select(s => s.Name));
        Assert.Equal(new Vector2(0.5f, 0.25f), texture.Sprites[0].Pivot);
        Assert.Equal((32f, 50f), (texture.Sprites[1].Rect.X, texture.Sprites[1].PixelsPerUnit));
        Assert.Same(texture.Sprites[0], bundle.LoadAsset<Sprite>("ui/icons.png"));

        var clip = bundle.LoadAsset<AudioClip>("click.wav")!;
        Assert.Equal("wav", clip.Format);
        Assert.Equal(BundleFixture.Wav, clip.EncodedBytes);
        Assert.IsType<ObjectTemplate>(bundle.LoadAsset("crate.json", typeof(EngineObject)));
        Assert.Equal(["every.ab"], bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!.GetAllAssetBundles());
        // A scene is not an asset: it loads through the scene manager.
        Assert.Null(bundle.LoadAsset("Loading.json", typeof(EngineObject)));
        Assert.Empty(Errors());
        bundle.Unload(true);
    }

    [Fact]
    public void AsyncOpensFromFileAndMemoryCompleteOnALaterFrame()
    {
        byte[] bytes = BundleFixture.AllKinds().ToArray();
        string path = _files.Write(bytes, padding: 6);

        AssetBundleCreateRequest fromFile = AssetBundle.LoadFromFileAsync(path, 6);
        AssetBundleCreateRequest fromMemory = AssetBundle.LoadFromMemoryAsync(bytes);
        Assert.False(fromFile.IsDone);
        Assert.Null(fromFile.AssetBundle);
        StepUntil(fromFile);
        StepUntil(fromMemory);

        AssetBundleRequest load = fromMemory.AssetBundle!.LoadAssetAsync("SOCKET.lua", typeof(TextAsset));
        Assert.False(load.IsDone);
        StepUntil(load);
        Assert.Equal("return 42", ((TextAsset)load.Asset!).Text);
        Assert.Equal("return 42", fromFile.AssetBundle!.LoadAsset<TextAsset>("socket.lua")!.Text);
        Assert.Empty(Errors());
        fromFile.AssetBundle.Unload(false);
        fromMemory.AssetBundle.Unload(false);
    }

    [Fact]
    public void UnloadKeepingAssetsLeavesLoadedOnesAndRefusesNewLoads()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(BundleFixture.AllKinds().ToArray())!;
        var script = bundle.LoadAsset<TextAsset>("socket.lua")!;
        var texture = bundle.LoadAsset<Texture2D>("icons.png")!;

        bundle.Unload(false);

        Assert.False(bundle); // an unloaded bundle compares equal to null
        Assert.False(script == null);
        Assert.Equal("return 42", script.Text);
        Assert.Null(bundle.LoadAsset<AudioClip>("click.wav"));
        Assert.Contains(Errors(), e => e.Contains("'click.wav'") && e.Contains("every.ab") && e.Contains("unloaded"));

        AssetBundle again = AssetBundle.LoadFromMemory(BundleFixture.AllKinds().ToArray())!;
        Texture2D other = again.LoadAsset<Texture2D>("icons.png")!;
        again.Unload(true);
        Assert.False(other);
        Assert.True(other.Sprites[0] == null);
        Assert.False(texture == null);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "truncate", "truncated" },
        { "flip-payload", "checksum" },
        { "flip-table", "checksum" },
        { "magic", "bad magic" },
        { "version", "version 9" },
        { "header-only", "shorter than" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFilesAreRefusedWithTheReasonAndTheFileName(string damage, string reason)
    {
        byte[] bytes = BundleFixture.AllKinds().ToArray();
        switch (damage)
        {
            case "truncate": bytes = bytes[..^10]; break;
            case "flip-payload": bytes[^3] ^= 0x40; break;
            case "flip-table": bytes[60] ^= 0x01; break;
            case "magic": bytes[0] = (byte)'X'; break;
            case "version": bytes[6] = 9; break;
            case "header-only": bytes = bytes[..30]; break;
        }
        string path = _files.Write(bytes, padding: 4, file: "bad.ab");

        Assert.Null(AssetBundle.LoadFromFile(path, 4));
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(path, 4);
        StepUntil(request);

        Assert.Null(request.AssetBundle);
        string[] errors = Errors();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.Contains(path, e));
        Assert.All(errors, e => Assert.Contains(reason, e));
    }

    [Fact]
    public void WrongOffsetOrMissingFileIsRefused()
    {
        string path = _files.Write(BundleFixture.AllKinds().ToArray(), padding: 20);

        Assert.Null(AssetBundle.LoadFromFile(path, 18));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_files.Folder, "none.ab")));
        Assert.Null(AssetBundle.LoadFromMemory([1, 2, 3]));

        string[] errors = Errors();
        Assert.Contains("bad magic", errors[0]);
        Assert.Contains("at offset 18", errors[0]);
        Assert.Contains("none.ab", errors[1]);
        Assert.Contains("in memory", errors[2]);
    }

    [Fact]
    public void ScenesOfAnOpenBundleLoadThroughTheSceneManager()
    {
        TemplateProbe.Woken.Clear();
        byte[] bytes = new AssetBundleWriter("scenes/loading.ab")
            .AddScene("Assets/Scenes/Loading.json", """
                { "objects": [ { "name": "LoadingRoot", "id": "root",
                                 "components": [ { "type": "TemplateProbe", "fields": { "Label": "boot", "Target": { "$ref": "bar" } } } ] },
                               { "name": "Bar", "id": "bar", "parent": "root" } ] }
                """)
            .ToArray();
        AssetBundle bundle = AssetBundle.LoadFromFile(_files.Write(bytes))!;
        Assert.True(bundle.IsStreamedSceneAssetBundle);

        AsyncOperation op = SceneManager.LoadSceneAsync("Loading", LoadSceneMode.Single)!;
        StepUntil(op);

        Assert.Equal("Loading", SceneManager.GetActiveScene().Name);
        GameObject root = GameObject.Find("LoadingRoot")!;
        Assert.Same(SceneManager.GetActiveScene(), root.Scene);
        Assert.Equal("boot", root.GetComponent<TemplateProbe>()!.Label);
        Assert.EndsWith("|Bar", TemplateProbe.Woken.Single().SeenInAwake);
        Assert.NotNull(GameObject.Find("LoadingRoot/Bar"));

        bundle.Unload(false);
        Assert.False(SceneManager.CanLoad("Loading"));
        Assert.NotNull(GameObject.Find("LoadingRoot"));
    }

    [Fact]
    public void AFaultySceneInABundleLogsFileObjectAndFieldAndBuildsNothing()
    {
        byte[] bytes = new AssetBundleWriter("scenes/broken.ab")
            .AddScene("scenes/broken.json", """
                { "objects": [ { "name": "Root", "children": [ { "name": "Panel",
                    "components": [ { "type": "TemplateProbe", "fields": { "speed": 1, "Sped": 2 } } ] } ] } ] }
                """)
            .ToArray();
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes)!;

        StepUntil(SceneManager.LoadSceneAsync("broken", LoadSceneMode.Additive)!);

        Assert.Contains(Errors(), e => e.Contains("scenes/broken.json: component 'TemplateProbe' on 'Root/Panel': unknown field 'Sped'"));
        Assert.Null(GameObject.Find("Root"));
        bundle.Unload(false);
    }

    [Theory]
    [InlineData(uint.MaxValue, 1u, "its width 4294967295 is more than 16384 pixels")]
    [InlineData(16u, 16385u, "its height 16385 is more than 16384 pixels")]
    public void ATextureOfAbsurdSizeFailsTheLoadNamingTheAsset(uint width, uint height, string reason)
    {
        var payload = new byte[12];
        BitConverter.TryWriteBytes(payload.AsSpan(0), width);
        BitConverter.TryWriteBytes(payload.AsSpan(4), height);
        AssetBundle bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter("tex.ab").Add("big.png", AssetKind.Texture, payload).ToArray())!;

        Assert.Null(bundle.LoadAsset<Texture2D>("big.png"));
        string error = Assert.Single(Errors());
        Assert.Contains("'tex.ab'", error);
        Assert.EndsWith($"asset 'big.png' is damaged: {reason}", error);
        bundle.Unload(false);
    }
}

using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Math;

namespace Vorn.Engine.Tests.Assets;

/// <summary>A temp folder and a bundle holding one asset of each kind; Dispose removes the folder.</summary>
public sealed class BundleFixture : IDisposable
{
    public static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];
    public static readonly byte[] Wav = [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 9, 9];

    public const string Template = """
        { "objects": [ { "name": "Crate", "components": [ { "type": "TemplateProbe", "fields": { "Speed": 4 } } ] } ] }
        """;

    public string Folder { get; } = Directory.CreateTempSubdirectory("vorn-bundles-").FullName;

    public static AssetBundleWriter AllKinds(string name = "every.ab") =>
        new AssetBundleWriter(name)
            .AddText("Src/game/net/socket.lua", "return 42")
            .AddTexture("ui/icons.png", Png, 64, 32,
                new SpriteDefinition("gold", new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.25f)),
                new SpriteDefinition("gem", new Rect(32, 0, 32, 32), Vector2.Zero, 50f))
            .AddAudioClip("sounds/click.wav", Wav, "WAV")
            .AddObjectTemplate("prefabs/crate.json", Template)
            .AddScene("scenes/Loading.json", """{ "objects": [ { "name": "LoadingRoot" } ] }""")
            .AddManifest(new AssetBundleManifest([new AssetBundleInfo("every.ab", Hash128.Compute([1, 2]), [])]));

    /// <summary>Writes <paramref name="padding"/> bytes of noise and then the bundle; returns the path.</summary>
    public string Write(byte[] bundle, int padding = 0, string file = "b.ab")
    {
        string path = Path.Combine(Folder, file);
        using var f = File.Create(path);
        f.Write(Enumerable.Range(0, padding).Select(i => (byte)(i * 7 + 3)).ToArray());
        f.Write(bundle);
        return path;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

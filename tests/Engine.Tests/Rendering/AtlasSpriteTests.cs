using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Logging;
using Vorn.Engine.Math;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

public sealed class AtlasSpriteTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static SpriteDefinition Def(string name, float x) => new(name, new Rect(x, 0, 8, 8), new Vector2(0.5f, 0.5f));

    private static AssetBundle Open(params (string Name, byte[]? Payload, SpriteDefinition[] Sprites)[] textures)
    {
        var writer = new AssetBundleWriter("atlases.ab");
        foreach ((string name, byte[]? payload, SpriteDefinition[] sprites) in textures)
        {
            if (payload is null)
                writer.AddTexture(name, [0x89, 0x50], 32, 8, sprites);
            else
                writer.Add(name, AssetKind.Texture, payload);
        }
        return AssetBundle.LoadFromMemory(writer.ToArray())!;
    }

    [Fact]
    public void Sprites_are_found_by_name_across_the_bundles_atlases_and_each_texture_is_loaded_once()
    {
        AssetBundle bundle = Open(("trees.png", null, [Def("oak", 0), Def("pine", 8)]), ("rocks.png", null, [Def("boulder", 0)]));

        Sprite pine = bundle.LoadAsset<Sprite>("Pine")!;
        Sprite boulder = bundle.LoadAsset<Sprite>("boulder")!;

        Assert.Equal(("pine", new Rect(8, 0, 8, 8)), (pine.Name, pine.Rect));
        Assert.Same(bundle.LoadAsset<Texture2D>("trees.png"), pine.Texture);
        Assert.Same(bundle.LoadAsset<Texture2D>("rocks.png"), boulder.Texture);
        Assert.Same(pine, bundle.LoadAsset<Sprite>("pine"));
        // The texture's own name still gives its first sprite.
        Assert.Equal("oak", bundle.LoadAsset<Sprite>("trees.png")!.Name);
        Assert.Null(bundle.LoadAsset<Sprite>("birch"));
        Assert.DoesNotContain(_engine.Captured.Entries, e => e.Level == LogLevel.Error);
        bundle.Unload(true);
    }

    [Fact]
    public void A_damaged_atlas_does_not_hide_the_sprites_of_the_others_and_is_reported_when_nothing_is_found()
    {
        AssetBundle bundle = Open(("broken.png", [1, 2, 3], []), ("rocks.png", null, [Def("boulder", 0)]));

        Assert.Equal("boulder", bundle.LoadAsset<Sprite>("boulder")!.Name);
        Assert.DoesNotContain(_engine.Captured.Entries, e => e.Level == LogLevel.Error);

        Assert.Null(bundle.LoadAsset<Sprite>("gravel"));
        Assert.Contains(_engine.Captured.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken.png"));
        bundle.Unload(true);
    }

    [Fact]
    public void Unloading_with_the_objects_destroys_the_atlas_and_its_sprites()
    {
        AssetBundle bundle = Open(("trees.png", null, [Def("oak", 0), Def("pine", 8)]));
        Sprite oak = bundle.LoadAsset<Sprite>("oak")!;
        Texture2D atlas = oak.Texture;

        bundle.Unload(true);

        Assert.True(atlas.IsDestroyed);
        Assert.All(atlas.Sprites, s => Assert.True(s.IsDestroyed));
    }
}

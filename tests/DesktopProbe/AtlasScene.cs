using System.Numerics;
using Vorn.ContentGen;
using Vorn.Engine.Assets;
using Vorn.Engine.Desktop;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Timing;

namespace Vorn.DesktopProbe;

/// <summary>
/// Three tinted sprites cut from one atlas texture of a bundle opened from memory: each region notes the
/// picture's colour times the tint. On frame <see cref="UnloadFrame"/> the bundle is unloaded with its objects,
/// and the report says how many textures the backend held while they were drawn and after.
/// </summary>
internal sealed class AtlasScene : Behaviour
{
    /// <summary>The frame (from 0) whose picture shows the sprites.</summary>
    public const int DrawnFrame = 2;

    /// <summary>The frame on which the bundle goes.</summary>
    public const int UnloadFrame = 4;

    private const int Block = 20, Tile = 16;

    private AssetBundle? _bundle;
    private RaylibRenderBackend? _backend;
    private int _texturesWhileDrawn = -1;
    private int _texturesAfterUnload = -1;
    private int _runs = -1, _quads = -1;

    public static AtlasScene Build(RaylibRenderBackend backend, List<object> regions,
        Func<string, (float, float, float, float), Color, object> region, Color background)
    {
        Camera camera = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.BackgroundColor = background;

        // The atlas: three 20-pixel blocks in a row, each sprite the middle 16 pixels of its block, so that
        // filtering at a sprite's edge meets its own colour.
        (byte R, byte G, byte B)[] colors = [(255, 255, 255), (200, 40, 40), (128, 128, 128)];
        int width = Block * colors.Length;
        var rgba = new byte[width * Block * 4];
        for (int y = 0; y < Block; y++)
        {
            for (int x = 0; x < width; x++)
            {
                (byte r, byte g, byte b) = colors[x / Block];
                int at = (y * width + x) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (r, g, b, 255);
            }
        }
        string[] names = ["white", "red", "grey"];
        var sprites = new SpriteDefinition[colors.Length];
        for (int i = 0; i < colors.Length; i++)
            sprites[i] = new SpriteDefinition(names[i], new Rect(i * Block + 2, 2, Tile, Tile), new Vector2(0.5f, 0.5f), PixelsPerUnit: 8);
        byte[] bundleBytes = new AssetBundleWriter("atlas.ab")
            .AddTexture("tiles.png", PngWriter.Encode(width, Block, rgba), width, Block, sprites)
            .ToArray();
        AssetBundle bundle = AssetBundle.LoadFromMemory(bundleBytes) ?? throw new InvalidOperationException("the atlas bundle did not open");

        // Sprite name, tint, place; the picture's colour times the tint is what must show.
        (string Name, Color Tint, float X)[] placed =
        [
            ("white", new Color(1f, 0.5f, 0.25f, 1f), -4f),
            ("red", Color.White, 0f),
            ("grey", new Color(0.5f, 1f, 0.25f, 1f), 4f),
        ];
        foreach ((string name, Color tint, float x) in placed)
        {
            Sprite sprite = bundle.LoadAsset<Sprite>(name) ?? throw new InvalidOperationException($"no sprite {name}");
            SpriteRenderer renderer = new GameObject(name).AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Color = tint;
            renderer.Transform.Position = new Vector3(x, 0, 0);
            (byte r, byte g, byte b) = colors[Array.IndexOf(names, name)];
            Color shown = new(r / 255f * tint.R, g / 255f * tint.G, b / 255f * tint.B, 1f);
            Vector3 a = camera.WorldToScreenPoint(new Vector3(x - 1, -1, 0)), c = camera.WorldToScreenPoint(new Vector3(x + 1, 1, 0));
            regions.Add(region($"{name} tinted", (a.X, a.Y, c.X, c.Y), shown));
        }
        regions.Add(region("empty", (600, 600, 700, 700), background));

        AtlasScene scene = new GameObject("atlas scene").AddComponent<AtlasScene>();
        scene._bundle = bundle;
        scene._backend = backend;
        return scene;
    }

    protected override void Update()
    {
        int frame = Time.FrameCount - 1;
        if (frame == UnloadFrame)
        {
            // What the frames before drew: one texture on the GPU, one batch run for the three sprites.
            _texturesWhileDrawn = _backend!.TextureCount;
            _runs = _backend.LastFrameQuadRuns;
            _quads = _backend.LastFrameQuads;
            _bundle!.Unload(true);
        }
        else if (frame > UnloadFrame)
            _texturesAfterUnload = _backend!.TextureCount;
    }

    public object Report() => new
    {
        texturesWhileDrawn = _texturesWhileDrawn,
        texturesAfterUnload = _texturesAfterUnload,
        quadRuns = _runs,
        quads = _quads,
    };
}

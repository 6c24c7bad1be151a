using AssetBundles;
using Vorn.ContentGen.Lightmaps;
using Vorn.Engine.Assets;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Serialization;
using Vorn.Shell.Scenes;

namespace Vorn.BundleTool.Tests;

/// <summary>
/// The demo's house template as the content build makes it: its lightmap baked from its own mesh into a copy of
/// content/bundles/buildings, packed by the tool with the template that names it, and shared by the instances.
/// </summary>
public sealed class DemoHouseTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly Workspace _work = new();

    public void Dispose()
    {
        _work.Dispose();
        _engine.Dispose();
    }

    private string Folder => _work["content/buildings"];

    private static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "VornShell.slnx")))
                    return dir.FullName;
            }
            throw new DirectoryNotFoundException("the repository root (VornShell.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    private void Stage()
    {
        Directory.CreateDirectory(Folder);
        foreach (string file in new[] { "bundle.json", "house.json" })
            File.Copy(Path.Combine(RepositoryRoot, "content", "bundles", "buildings", file), Path.Combine(Folder, file));
    }

    // The lightmap's light at (u, v) of its texture, from the lower left.
    private static float Light(int size, byte[] rgba, float u, float v)
    {
        int x = (int)(u * size), yTop = size - 1 - (int)(v * size);
        return rgba[(yTop * size + x) * 4 + 1] / 255f;
    }

    [Fact]
    public void The_bake_darkens_the_ground_under_and_beside_the_house_and_always_gives_the_same_picture()
    {
        Stage();
        List<string> written = TemplateLightmaps.Bake(Folder);
        string lightmap = Assert.Single(written);
        Assert.Equal(Path.Combine(Folder, "lightmaps", "house-0.png"), lightmap);
        byte[] first = File.ReadAllBytes(lightmap);
        TemplateLightmaps.Bake(Folder);
        Assert.Equal(first, File.ReadAllBytes(lightmap));

        (int w, int h, byte[] rgba) = PngPixels.Decode(lightmap, first);
        Assert.Equal((TemplateLightmaps.Size, TemplateLightmaps.Size), (w, h));
        // The ground patch fills (0.02 … 0.48) of the lightmap for (−1.6 … 1.6) of the house; the walls stand at ±1.
        static float Patch(float x) => 0.02f + (x + 1.6f) / 3.2f * 0.46f;
        float under = Light(w, rgba, Patch(0), Patch(0)), foot = Light(w, rgba, Patch(-1.05f), Patch(0)), corner = Light(w, rgba, Patch(-1.55f), Patch(-1.55f));
        Assert.True(under <= foot && foot < corner * 0.8f, $"under {under}, at the wall's foot {foot}, in the corner {corner}");
        Assert.True(corner > 0.85f, $"the open corner of the patch is shaded: {corner}");
    }

    [Fact]
    public void Three_houses_from_the_package_share_one_lightmap_record()
    {
        Stage();
        TemplateLightmaps.Bake(Folder);
        (int code, _, string error) = Workspace.Run("build", "--content", _work["content"], "--out", _work["package"]);
        Assert.True(code == 0, error);

        AssetBundle manifestBundle = AssetBundle.LoadFromFile(_work["package/StreamingAssets"])!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        long offset = AssetBundleManager.GetOffset(BundleHashCode.Of(manifest.GetAssetBundleHash("buildings.ab")));
        AssetBundle bundle = AssetBundle.LoadFromFile(_work["package/buildings.ab"], offset)!;
        Assert.Equal(["house.json", "lightmaps/house-0.png"], bundle.GetAllAssetNames().Order(StringComparer.Ordinal));
        var template = bundle.LoadAsset<ObjectTemplate>("house.json")!;

        var houses = new List<GameObject>();
        for (int i = 0; i < 3; i++)
            houses.Add(template.Instantiate(resolver: r => r.Bundle == "buildings.ab" ? bundle.LoadAsset(r.Name, typeof(Texture2D)) : null));

        LightmapData record = Assert.Single(LightmapSettings.Lightmaps);
        Assert.Same(bundle.LoadAsset<Texture2D>("lightmaps/house-0.png"), record.LightmapColor);
        foreach (GameObject house in houses)
        {
            Assert.Equal(0, house.GetComponent<MeshRenderer>()!.LightmapIndex);
            Mesh mesh = house.GetComponent<MeshRenderer>()!.Mesh!;
            Assert.Same(house.GetComponent<StoredMesh>()!.Mesh, mesh);
            Assert.Equal(mesh.VertexCount, mesh.Uv2.Length);
            Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        }
        Assert.NotSame(houses[0].GetComponent<MeshRenderer>()!.Mesh, houses[1].GetComponent<MeshRenderer>()!.Mesh);
    }
}

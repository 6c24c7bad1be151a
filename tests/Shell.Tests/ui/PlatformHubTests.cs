using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Serialization;
using Vorn.Shell.Tests.Lua;
using Vorn.Shell.Ui;

namespace Vorn.Shell.Tests.Ui;

public sealed class PlatformHubTests : IDisposable
{
    private readonly LuaTestScope _scope = new();

    public void Dispose()
    {
        LuaTestScope.Env.DoString("made = nil");
        _scope.Dispose();
    }

    public static TheoryData<string, Type> ComponentHubs => new()
    {
        { nameof(SkeletonAnimationHub), typeof(SkeletonAnimation) },
        { nameof(SkeletonRendererCustomMaterialsHub), typeof(SkeletonRendererCustomMaterials) },
        { nameof(BoneFollowerHub), typeof(BoneFollower) },
        { nameof(BoneFollowerGraphicHub), typeof(BoneFollowerGraphic) },
    };

    [Theory]
    [MemberData(nameof(ComponentHubs))]
    public void A_scene_document_attaches_the_hub_where_its_base_would_stand(string hub, Type baseType)
    {
        string json = $$"""
            { "objects": [ { "name": "rig", "components": [ { "type": "{{hub}}" } ] } ] }
            """;

        GameObject[] roots = ObjectDocument.Parse("hubs.json", json).Instantiate();

        Component? found = roots[0].GetComponent(baseType);
        Assert.Equal(hub, found?.GetType().Name);
    }

    [Theory]
    [MemberData(nameof(ComponentHubs))]
    public void The_scripts_attach_the_hub_and_find_it_again(string hub, Type baseType)
    {
        object?[] results = LuaTestScope.Env.DoString($"""
            local go = CS.GameObject('scripted {hub}')
            made = go:AddComponent(typeof(CS.{hub}))
            return go:GetComponent(typeof(CS.{hub})) == made, made.GameObject == go
            """, "=hubs");

        Assert.Equal([true, true], results);
        Assert.IsAssignableFrom(baseType, LuaTestScope.Env.DoString("return made")[0]);
    }

    [Fact]
    public void The_scripts_make_the_data_asset_hubs_and_fill_them()
    {
        object?[] results = LuaTestScope.Env.DoString("""
            local atlas = CS.AtlasAssetHub()
            atlas.AtlasText = 'hero.png'
            local data = CS.SkeletonDataAssetHub()
            data.Scale = 0.5
            return atlas, data, data.DefaultMix
            """, "=assets");

        Assert.Equal("hero.png", Assert.IsAssignableFrom<AtlasAsset>(results[0]).AtlasText);
        Assert.Equal(0.5f, Assert.IsAssignableFrom<SkeletonDataAsset>(results[1]).Scale);
        Assert.Equal(0.2, (double)results[2]!, 5);
    }

    [Fact]
    public void A_bone_follower_hub_from_a_document_follows_its_bone_on_the_frame_step()
    {
        const string json = """
            { "objects": [
                { "id": "hero", "name": "Hero", "components": [ { "type": "SkeletonAnimationHub", "id": "anim" } ],
                  "children": [ { "name": "root", "children": [ { "name": "hand", "components": [
                      { "type": "Transform", "fields": { "LocalPosition": [1, 2, 3] } } ] } ] } ] },
                { "name": "Sword", "components": [
                    { "type": "BoneFollowerHub", "fields": { "SkeletonAnimation": { "$ref": "anim" }, "BoneName": "hand" } } ] } ] }
            """;
        GameObject[] roots = ObjectDocument.Parse("follow.json", json).Instantiate();
        roots[0].Transform.Position = new Vector3(10, 0, 0);

        _scope.Engine.Step();

        Assert.Equal(new Vector3(11, 2, 3), roots[1].Transform.Position);
    }
}

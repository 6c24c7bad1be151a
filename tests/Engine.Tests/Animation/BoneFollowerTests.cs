using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Animation;

public sealed class BoneFollowerTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static Transform Bone(Transform skeleton, string path)
    {
        Transform parent = skeleton;
        foreach (string name in path.Split('/'))
        {
            var bone = new GameObject(name).Transform;
            bone.SetParent(parent, worldPositionStays: false);
            parent = bone;
        }
        return parent;
    }

    [Fact]
    public void The_follower_takes_its_bones_pose_on_every_frame_step_and_not_before()
    {
        SkeletonAnimation hero = new GameObject("hero").AddComponent<SkeletonAnimation>();
        Transform hand = Bone(hero.Transform, "root/arm/hand");
        hand.LocalPosition = new Vector3(1, 2, 0);
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        hand.Rotation = turned;
        BoneFollower sword = new GameObject("sword").AddComponent<BoneFollower>();
        sword.SkeletonAnimation = hero;
        sword.BoneName = "hand";

        Assert.Equal(Vector3.Zero, sword.Transform.Position);
        _engine.Step();
        Assert.Equal(new Vector3(1, 2, 0), sword.Transform.Position);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(turned, sword.Transform.Rotation)), 5);

        // The skeleton moves: the next step carries the follower along.
        hero.Transform.Position = new Vector3(5, 0, 0);
        _engine.Step();
        Assert.Equal(new Vector3(6, 2, 0), sword.Transform.Position);
    }

    [Theory]
    // No such bone, no name, no skeleton: the follower stays where it was put.
    [InlineData("foot", true)]
    [InlineData("", true)]
    [InlineData("hand", false)]
    public void Without_a_bone_to_follow_the_follower_stays(string boneName, bool withSkeleton)
    {
        SkeletonAnimation hero = new GameObject("hero").AddComponent<SkeletonAnimation>();
        Bone(hero.Transform, "hand").LocalPosition = new Vector3(1, 1, 1);
        BoneFollower sword = new GameObject("sword").AddComponent<BoneFollower>();
        sword.Transform.Position = new Vector3(7, 8, 9);
        sword.SkeletonAnimation = withSkeleton ? hero : null;
        sword.BoneName = boneName;

        _engine.Step();

        Assert.Equal(new Vector3(7, 8, 9), sword.Transform.Position);
    }

    [Fact]
    public void The_ui_follower_keeps_position_only_when_rotation_is_off_and_finds_a_renamed_bone_again()
    {
        var canvas = new GameObject("portrait");
        canvas.AddComponent<RectTransform>();
        SkeletonGraphic portrait = canvas.AddComponent<SkeletonGraphic>();
        Transform head = Bone(portrait.Transform, "head");
        head.LocalPosition = new Vector3(0, 40, 0);
        head.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        BoneFollowerGraphic badge = new GameObject("badge").AddComponent<BoneFollowerGraphic>();
        badge.SkeletonGraphic = portrait;
        badge.BoneName = "head";
        badge.FollowBoneRotation = false;

        _engine.Step();
        Assert.Equal(new Vector3(0, 40, 0), badge.Transform.Position);
        Assert.Equal(Quaternion.Identity, badge.Transform.Rotation);

        Transform hat = Bone(portrait.Transform, "hat");
        hat.LocalPosition = new Vector3(0, 60, 0);
        badge.BoneName = "hat";
        _engine.Step();
        Assert.Equal(new Vector3(0, 60, 0), badge.Transform.Position);
    }
}

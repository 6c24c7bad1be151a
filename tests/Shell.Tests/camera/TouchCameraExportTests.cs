using System.Numerics;
using Vorn.Shell.Cameras;

namespace Vorn.Shell.Tests.Cameras;

public sealed class TouchCameraExportTests
{
    private static object? Lua(string chunk) => CameraStage.Env.DoString(chunk, "=export", null) is [var first, ..] ? first : null;

    [Theory]
    [InlineData("SceneTouchMove")]
    [InlineData("SceneTouchMoveHub")]
    [InlineData("BattleSceneTouchMove")]
    [InlineData("BattleSceneTouchMoveHub")]
    public void The_scripts_can_put_each_camera_on_a_scene_object(string name)
    {
        using var stage = new CameraStage(new Timeline());
        stage.AddCamera<SceneTouchMove>(new Vector3(9f, -7f, -10f));

        object? made = Lua($"local go = CS.GameObject('scripted rig') return go:AddComponent(typeof(CS.{name}))");

        Assert.Equal(name, made?.GetType().Name);
        // Created under the main camera: it knows it and steers its own transform.
        Assert.Equal(-19.0, (double)Lua($"return CS.GameObject.Find('scripted rig'):GetComponent(typeof(CS.{name})).m_minScaleZ")!);
    }

    [Theory]
    [InlineData("m_maxScaleZ", true, true)]
    [InlineData("m_scaleSpeed", true, true)]
    [InlineData("m_touchSpeed", true, true)]
    [InlineData("m_bBeginMoveByUI", true, true)]
    [InlineData("m_bBeginMoveScene", true, true)]
    [InlineData("m_beginMousePosition", true, true)]
    [InlineData("m_transform", true, true)]
    [InlineData("RaycastDownFun", true, true)]
    [InlineData("m_bLockMoveScene", true, false)]
    [InlineData("m_xDiff", false, true)]
    [InlineData("m_yDiffDown", false, true)]
    // The camera's own state stays its own.
    [InlineData("m_Velocity", false, false)]
    [InlineData("m_bMoveDrag", false, false)]
    [InlineData("RaycastFun", false, false)]
    [InlineData("RaycastNullFun", false, false)]
    [InlineData("m_vectMoveTarget", false, false)]
    public void The_scripts_see_the_settings_and_callback_lists_and_nothing_else(string member, bool onCity, bool onBattle)
    {
        using var stage = new CameraStage(new Timeline());
        SceneTouchMove city = stage.AddCamera<SceneTouchMove>(new Vector3(9f, -7f, -10f));
        BattleSceneTouchMove battle = new Vorn.Engine.Objects.GameObject("battle").AddComponent<BattleSceneTouchMove>();
        CameraStage.Env.SetGlobal("city", city);
        CameraStage.Env.SetGlobal("battle", battle);

        bool Sees(string who) => (bool)Lua($"local ok, v = pcall(function() return {who}.{member} end) return ok and v ~= nil")!;

        Assert.Equal(onCity, Sees("city"));
        Assert.Equal(onBattle, Sees("battle"));
        CameraStage.Env.DoString("city = nil; battle = nil");
    }

    [Fact]
    public void A_flight_started_by_the_scripts_arrives()
    {
        using var stage = new CameraStage(new Timeline());
        SceneTouchMove city = stage.AddCamera<SceneTouchMove>(new Vector3(9f, -7f, -10f));
        CameraStage.Env.SetGlobal("camera", city);

        Lua("camera:setMoveTarget(10, -8, -12)");
        stage.Run(120);

        Assert.True(Vector3.Distance(new Vector3(10f, -8f, -12f), stage.Positions[^1]) <= 0.0101f);
    }
}

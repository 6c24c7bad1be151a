using Vorn.Engine.Objects;
using Vorn.Engine.Resources;
using Vorn.Shell.Core;
using Vorn.Shell.Tests.Lua;
using Vorn.Shell.Ui;

namespace Vorn.Shell.Tests.Ui;

public sealed class ContinueTipBehaviourTests : IDisposable
{
    private const string Tip = """
        tip = {}
        function tip.newObject()
          local o = { bUpdate = false }
          function o:onInitCtrl(owner) end
          function o:onEnter() events[#events + 1] = "enter" end
          function o:reset() events[#events + 1] = "reset" end
          function o:onExit() end
          return o
        end
        """;

    private readonly LuaTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static ContinueTipBehaviour Make(bool withScript)
    {
        var go = new GameObject("tip");
        go.SetActive(false);
        ContinueTipBehaviour tip = go.AddComponent<ContinueTipBehaviour>();
        if (withScript)
            tip.luaScript = new SGTextAsset { textAsset = new TextAsset("tip.lua", Tip) };
        go.SetActive(true);
        return tip;
    }

    [Fact]
    public void Reset_without_a_script_object_still_hides_the_tip_and_ShowTip_leaves_it_hidden()
    {
        ContinueTipBehaviour tip = Make(withScript: false);
        _scope.Engine.Step();

        tip.Reset();
        Assert.False(tip.GameObject.ActiveSelf);
        tip.ShowTip();
        Assert.False(tip.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_first_frame_does_not_enter_ShowTip_shows_then_enters_and_Reset_resets_then_hides()
    {
        ContinueTipBehaviour tip = Make(withScript: true);
        _scope.Engine.Step(2);
        Assert.Equal("", LuaTestScope.Events);

        tip.Reset();
        Assert.False(tip.GameObject.ActiveSelf);
        tip.ShowTip();
        Assert.True(tip.GameObject.ActiveSelf);
        Assert.Equal("reset enter", LuaTestScope.Events);
    }
}

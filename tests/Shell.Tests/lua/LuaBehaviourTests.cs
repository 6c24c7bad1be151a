using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Resources;
using Vorn.Lua;
using Vorn.Shell.Core;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Tests.Lua;

public sealed class LuaBehaviourTests : IDisposable
{
    // A script object that records its life in the global "events"; its script name is given by the asset.
    private const string Recorder = """
        local name = ...
        recorder = {}
        function recorder.newObject()
          local o = { bUpdate = true }
          function o:onInitCtrl(owner)
            events[#events + 1] = "init:" .. tostring(owner == target) .. ":" .. owner.strData ..
              ":" .. tostring(CS.AssetBundles.AssetBundleManager.LoadFromAb) .. ":" .. type(CS.Util.CopyFolder)
          end
          function o:onEnter() events[#events + 1] = "enter" end
          function o:update() events[#events + 1] = "update" end
          function o:onExit() events[#events + 1] = "exit" end
          return o
        end
        """;

    private readonly LuaTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private TestEngine Engine => _scope.Engine;

    private static T Create<T>(Action<T>? before = null)
        where T : LuaBehaviour, new()
    {
        // Inactive until configured, so the creation step sees the template's fields.
        var go = new GameObject("scripted");
        go.SetActive(false);
        T behaviour = go.AddComponent<T>();
        before?.Invoke(behaviour);
        go.SetActive(true);
        return behaviour;
    }

    private static SGTextAsset Script(string name, string text) => new() { textAsset = new TextAsset(name, text) };

    [Fact]
    public void A_script_runs_the_behaviours_life_cycle_steps_itself()
    {
        LuaBehaviourHub behaviour = Create<LuaBehaviourHub>(b =>
        {
            b.m_FixedUpdate = true;
            b.luaScript = Script("stepper.lua", """
                stepper = {}
                function stepper.newObject()
                  local o = { bUpdate = true }
                  function o:onInitCtrl(owner) events[#events + 1] = "init" end
                  function o:onEnter() events[#events + 1] = "enter" end
                  function o:update() events[#events + 1] = "update" end
                  function o:FixedUpdate() events[#events + 1] = "fixed" end
                  function o:onExit() events[#events + 1] = "exit" end
                  return o
                end
                """);
        });
        Assert.Equal("init", LuaTestScope.Events);

        LuaTestScope.Run("""
            subject:Start()
            subject:Update()
            subject:FixedUpdate()
            subject:LateUpdate()
            subject:OnDestroy()
            -- The destruction step forgot the script; the creation step makes a fresh table and runs nothing.
            subject:Awake()
            subject:Update()
            events[#events + 1] = tostring(subject.RunUpdate)
            """, "subject", behaviour);

        Assert.Equal("init enter update fixed exit nil", LuaTestScope.Events);
        EngineObject.DestroyImmediate(behaviour.GameObject);
        Assert.Equal("init enter update fixed exit nil", LuaTestScope.Events);
    }

    [Fact]
    public void A_script_from_the_encrypted_src_ab_sees_the_shell_and_lives_through_the_behaviour()
    {
        using var bundle = new ScriptBundle(Engine, ("recorder.lua", Recorder));
        LuaBehaviourHub behaviour = Create<LuaBehaviourHub>(b =>
        {
            b.strData = "from template";
            b.luaScript = new SGTextAsset { textAsset = LuaEnvSingleton.LoadScript("recorder.lua") };
        });
        Engine.Step(2);
        EngineObject.Destroy(behaviour.GameObject);
        Engine.Step();

        Assert.Equal("init:true:from template:true:function enter update update exit", LuaTestScope.Events);
        Assert.Empty(Engine.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void Without_a_script_nothing_runs_until_LoadRes_which_then_reruns_the_same_script_in_the_same_table()
    {
        using var bundle = new ScriptBundle(Engine, ("login.lua", """
            runs = (runs or 0) + 1
            events[#events + 1] = "run" .. runs
            login = { newObject = function() return { onInitCtrl = function() events[#events + 1] = "init" end } end }
            """));
        LuaBehaviour behaviour = Create<LuaBehaviour>();
        Assert.Equal("", LuaTestScope.Events);

        behaviour.LoadRes("ui/login.lua");
        behaviour.LoadRes("anything/else.lua");

        Assert.Equal("run1 init run2 init", LuaTestScope.Events);
        Assert.Null(LuaTestScope.Env.GetGlobal("runs"));
    }

    [Fact]
    public void A_script_not_in_src_ab_fails_LoadRes()
    {
        using var bundle = new ScriptBundle(Engine, ("login.lua", "login = {}"));
        LuaBehaviour behaviour = Create<LuaBehaviour>();

        var failure = Assert.Throws<InvalidOperationException>(() => behaviour.LoadRes("ui/missing.lua"));
        Assert.Contains("missing.lua", failure.Message);
    }

    [Fact]
    public void The_chunk_is_named_after_the_asset_and_runs_in_a_private_table()
    {
        LuaBehaviour behaviour = Create<LuaBehaviour>(b => b.luaScript = Script("login.lua", """
            secret = 1
            login = { newObject = function() return { onInitCtrl = function() end, onEnter = function() error("no entry") end } end }
            """));
        Engine.Step();

        Assert.Null(LuaTestScope.Env.GetGlobal("secret"));
        Assert.Contains(Engine.Captured.Messages(LogLevel.Error), m => m.Contains("login.lua:2: no entry", StringComparison.Ordinal));
        EngineObject.DestroyImmediate(behaviour.GameObject);
    }

    [Fact]
    public void A_script_object_without_onExit_fails_the_destruction_with_its_fixed_message()
    {
        LuaBehaviour behaviour = Create<LuaBehaviour>(b => b.luaScript = Script("bare.lua",
            "bare = { newObject = function() return { onInitCtrl = function() end, onEnter = function() end } end }"));
        Engine.Step();
        EngineObject.DestroyImmediate(behaviour.GameObject);

        LogEntry failure = Assert.Single(Engine.Captured.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("no such function onExit", failure.Exception?.Message);
        Assert.Equal([3L], LuaTestScope.Env.DoString("return 1 + 2"));
    }

    [Fact]
    public void bUpdate_is_read_every_frame_and_false_stops_update_but_not_the_shared_clean_up()
    {
        const string Toggle = """
            toggle = { newObject = function()
              return { bUpdate = 0, onInitCtrl = function() end, onEnter = function() end,
                       update = function(self) events[#events + 1] = "u"; self.bUpdate = false end }
            end }
            """;
        int before = LuaEnvSingleton.singleton.CleanUpCount;
        Create<LuaBehaviour>(b => b.luaScript = Script("toggle.lua", Toggle));
        Create<LuaBehaviour>(b => b.luaScript = Script("toggle.lua", Toggle));

        Engine.Step(610, 0.1);
        Assert.Equal("u u", LuaTestScope.Events);
        Assert.Equal(before + 1, LuaEnvSingleton.singleton.CleanUpCount);

        Engine.Step(590, 0.1);
        Assert.Equal(before + 1, LuaEnvSingleton.singleton.CleanUpCount);
        Engine.Step(20, 0.1);
        Assert.Equal(before + 2, LuaEnvSingleton.singleton.CleanUpCount);
    }

    [Fact]
    public void Bind_sets_the_script_object_from_Lua_and_frame_events_reach_it()
    {
        LuaBehaviour behaviour = Create<LuaBehaviour>();
        LuaTestScope.Run("""
            subject:Bind({
              onInitCtrl = function(self, owner) events[#events + 1] = "bound:" .. tostring(owner == subject) end,
              onFrameEvent = function(self, name) events[#events + 1] = "event:" .. name end,
            })
            subject:onFrameEvent("Hit")
            """, "subject", behaviour);

        behaviour.onFrameEvent("Step");
        Assert.Equal("bound:true event:Hit event:Step", LuaTestScope.Events);
    }

    [Fact]
    public void Physics_steps_reach_the_script_object_only_when_asked()
    {
        const string Physics = """
            physics = { newObject = function()
              return { onInitCtrl = function() end, onEnter = function() end,
                       FixedUpdate = function() events[#events + 1] = "f" end }
            end }
            """;
        LuaBehaviour quiet = Create<LuaBehaviour>(b => b.luaScript = Script("physics.lua", Physics));
        Engine.Step(3, 0.1);
        Assert.Equal("", LuaTestScope.Events);

        quiet.m_FixedUpdate = true;
        Engine.Step(1, 0.1);
        Assert.StartsWith("f", LuaTestScope.Events);
    }
}

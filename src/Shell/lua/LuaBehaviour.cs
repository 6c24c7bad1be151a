using Vorn.Engine.Timing;
using Vorn.Lua;
using Vorn.Lua.Bridge;
using Vorn.Shell.Core;

namespace Vorn.Shell.Lua;

/// <summary>
/// Runs one script of <c>src.ab</c> in a private environment table (globals stay readable through its
/// metatable, new names stay private; "target" is this behaviour), takes the script object its
/// <c>&lt;script name&gt;.newObject</c> returns and forwards the behaviour's life to it: onInitCtrl once known,
/// onEnter before the first frame, update every frame while its bUpdate reads true, FixedUpdate at physics
/// steps when <see cref="m_FixedUpdate"/> is set, onExit on destruction. Every frame it also runs the Lua
/// environment's clean-up, at most once per <see cref="GCInterval"/> seconds of game time across all script
/// behaviours. A step that fails (missing script, Lua error) throws; the engine logs it and the behaviour
/// keeps what it had reached. Main thread only.
/// </summary>
public class LuaBehaviour : LuaMonoBehaviourBase
{
    /// <summary>Seconds of game time between two clean-ups of the Lua environment.</summary>
    protected const float GCInterval = 60.0f;

    /// <summary>Game time of the last clean-up, shared by every script behaviour.</summary>
    internal static float lastGCTime;

    /// <summary>The script; set in the object template, or by <see cref="LoadRes"/>.</summary>
    public SGTextAsset? luaScript;

    /// <summary>Free text from the object template for the scripts; the shell does not read it.</summary>
    public string strData = string.Empty;

    /// <summary>Whether physics steps are forwarded to the script object.</summary>
    public bool m_FixedUpdate;

    /// <summary>The Lua environment, taken when the behaviour is constructed.</summary>
    protected readonly LuaEnv luaEnv = LuaEnvSingleton.singleton.m_luaEnv;

    /// <summary>The script's private environment; null once destroyed.</summary>
    protected LuaTable? m_scriptEnv;

    /// <summary>The script object, or null.</summary>
    protected Interface? m_InterfaceObject;

    /// <summary>Makes <paramref name="obj"/> the script object and, unless null, tells it its owner. The
    /// binding hook does not run.</summary>
    public void Bind(Interface? obj)
    {
        m_InterfaceObject = obj;
        obj?.onInitCtrl(this);
    }

    /// <summary>
    /// Runs the script again when one is set (<paramref name="strPath"/> is then ignored). Otherwise, unless the
    /// path is empty, loads the script named by its file name from <c>src.ab</c> and runs it. Running it
    /// executes the chunk (named after the asset) in the environment table, takes the script object from
    /// newObject if the script defines one, tells the script object (new or bound earlier) its owner and
    /// runs the binding hook.
    /// </summary>
    public void LoadRes(string strPath)
    {
        if (luaScript?.textAsset == null)
        {
            if (string.IsNullOrEmpty(strPath))
                return;
            string assetName = strPath[(strPath.LastIndexOfAny(['/', '\\']) + 1)..];
            luaScript = new SGTextAsset { textAsset = LuaEnvSingleton.LoadScript(assetName) };
            if (luaScript.textAsset == null)
                throw new InvalidOperationException("No script " + assetName + " in " + AppConst.SRC_NAME);
        }
        RunScript();
    }

    /// <inheritdoc />
    public override void onFrameEvent(string strActName) => m_InterfaceObject?.onFrameEvent(strActName);

    /// <summary>The creation step, run again at a script's request (Lua name "Awake"). Main thread.</summary>
    [LuaName("Awake")]
    public void RunAwake() => Awake();

    /// <summary>The first-frame step, run at a script's request (Lua name "Start"). Main thread.</summary>
    [LuaName("Start")]
    public void RunStart() => Start();

    /// <summary>The per-frame step, run at a script's request (Lua name "Update"). Main thread.</summary>
    [LuaName("Update")]
    public void RunUpdate() => Update();

    /// <summary>The step after all per-frame steps (a camera's late step), run at a script's request (Lua
    /// name "LateUpdate"). Main thread.</summary>
    [LuaName("LateUpdate")]
    public void RunLateUpdate() => LateUpdate();

    /// <summary>The physics step, run at a script's request (Lua name "FixedUpdate"). Main thread.</summary>
    [LuaName("FixedUpdate")]
    public void RunFixedUpdate() => FixedUpdate();

    /// <summary>The destruction step, run at a script's request (Lua name "OnDestroy"); the object stays, and
    /// its real destruction later finds nothing left to tell. Main thread.</summary>
    [LuaName("OnDestroy")]
    public void RunOnDestroy() => OnDestroy();

    /// <summary>Creates the environment table and runs the script when the object template gave one.</summary>
    protected override void Awake()
    {
        // A script running the creation step again gets a fresh table; the old one is released, not leaked.
        m_scriptEnv?.Dispose();
        m_scriptEnv = luaEnv.NewTable();
        using (LuaTable meta = luaEnv.NewTable())
        {
            meta.Set("__index", luaEnv.Globals);
            m_scriptEnv.SetMetatable(meta);
        }
        m_scriptEnv.Set("target", this);
        LoadRes("");
    }

    /// <summary>onEnter on the script object.</summary>
    protected override void Start() => m_InterfaceObject?.onEnter();

    /// <summary>Tells the script object onExit and forgets it; releases the environment table.</summary>
    protected override void OnDestroy()
    {
        Interface? scriptObject = m_InterfaceObject;
        m_InterfaceObject = null;
        try
        {
            scriptObject?.onExit();
        }
        finally
        {
            // A failing onExit still fails this step, but must not keep the environment table alive.
            if (m_scriptEnv is not null)
            {
                m_scriptEnv.Dispose();
                m_scriptEnv = null;
                luaScript = null;
            }
        }
    }

    /// <summary>The binding hook, run after every script run: subclasses read further functions from
    /// <see cref="m_scriptEnv"/> here.</summary>
    protected virtual void BindScriptFunctions()
    {
    }

    /// <summary>update on the script object while its bUpdate reads true; then the shared clean-up timer.</summary>
    protected override void Update()
    {
        if (m_InterfaceObject is { } scriptObject && scriptObject.bUpdate)
            scriptObject.update();
        float now = Time.GameTime;
        if (now - lastGCTime > GCInterval)
        {
            LuaEnvSingleton.singleton.CleanUp();
            lastGCTime = now;
        }
    }

    /// <summary>FixedUpdate on the script object when <see cref="m_FixedUpdate"/> is set.</summary>
    protected override void FixedUpdate()
    {
        if (m_InterfaceObject is { } scriptObject && m_FixedUpdate)
            scriptObject.FixedUpdate();
    }

    private void RunScript()
    {
        SGTextAsset script = luaScript!;
        string text = script.text ?? throw new InvalidOperationException(script.textAsset!.Name + " is not a text asset");
        luaEnv.DoString(text, "@" + script.textAsset!.Name, m_scriptEnv);
        object? factory = m_scriptEnv!.GetInPath(script.name + ".newObject");
        if (factory is LuaFunction newObject)
        {
            using (newObject)
                m_InterfaceObject = ToInterface(newObject.Call() is [var made, ..] ? made : null);
        }
        else
        {
            (factory as IDisposable)?.Dispose();
        }
        m_InterfaceObject?.onInitCtrl(this);
        BindScriptFunctions();
    }

    private Interface? ToInterface(object? value)
    {
        switch (value)
        {
            case Interface scriptObject:
                return scriptObject;
            case LuaTable table:
                return new InterfaceBridge(table, luaEnv);
            default:
                (value as IDisposable)?.Dispose();
                return null;
        }
    }
}

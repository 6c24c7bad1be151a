using AssetBundles;
using Vorn.Engine.Logging;
using Vorn.Engine.Resources;
using Vorn.Lua;
using Vorn.Lua.Bridge;
using Vorn.Shell.Core;
using Vorn.Shell.Core.Startup;

namespace Vorn.Shell.Lua;

/// <summary>
/// The process's one Lua environment, made on the first read of <see cref="Singleton{T}.singleton"/> and never
/// disposed: the standard libraries, the seven built-in modules (registered for <c>require</c> in the order of
/// <see cref="BuiltinModules"/>), the shell's classes exported as <see cref="LuaExportLists"/> lists them, and
/// <see cref="CustomLoaderMethod"/> as the script loader. Main thread only, construction included.
/// </summary>
public sealed class LuaEnvSingleton : Singleton<LuaEnvSingleton>
{
    /// <summary>The modules registered for <c>require</c> on creation, in registration order.</summary>
    internal static readonly string[] BuiltinModules = ["socket.core", "socket", "sproto.core", "lpeg", "crypt", "rapidjson", "cjson"];

    // The project's own C modules live in our native library; the others come from the system's Lua packages.
    private static readonly HashSet<string> s_projectModules = ["sproto.core", "crypt", "rapidjson"];
    private static readonly string s_moduleLibrary = Path.Combine(AppContext.BaseDirectory, "libvornluamods.so");
    private static readonly string s_luaLibrary = Path.Combine(AppContext.BaseDirectory, "lualib");

    /// <summary>The Lua environment.</summary>
    public readonly LuaEnv luaEnv;

    /// <summary>Creates the environment; see the class summary.</summary>
    public LuaEnvSingleton()
    {
        luaEnv = new LuaEnv(ShellSettings.LuaMemoryLimit);
        try
        {
            luaEnv.AllowBinaryChunks = ShellSettings.LuaAllowBinaryChunks;
            Bridge = new LuaBridge(luaEnv, LuaExportLists.Build());
            Bridge.RegisterInterface<Interface>(table => new InterfaceBridge(table, luaEnv));
            using (var package = (LuaTable)luaEnv.GetGlobal("package")!)
                package.Set("path", Path.Combine(s_luaLibrary, "?.lua") + ";" + package.Get("path"));
            RegisterBuiltinModules();
            luaEnv.AddLoader(Load);
        }
        catch
        {
            luaEnv.Dispose();
            throw;
        }
    }

    /// <summary>The environment (the shell's users read it as <c>LuaEnvSingleton.singleton.m_luaEnv</c>).</summary>
    public LuaEnv m_luaEnv => luaEnv;

    /// <summary>The bridge that shows the exported classes to the scripts; its <see cref="LuaBridge.Tick"/> is
    /// the environment's periodic clean-up.</summary>
    public LuaBridge Bridge { get; }

    /// <summary>How many periodic clean-ups (<see cref="CleanUp"/>) have run.</summary>
    public int CleanUpCount { get; private set; }

    /// <summary>The environment's periodic clean-up: releases what the scripts no longer reference (handles
    /// dropped by C#, objects Lua collected). The script behaviours run it at most once a minute.</summary>
    public void CleanUp()
    {
        Bridge.Tick();
        CleanUpCount++;
    }

    /// <summary>
    /// The script loader that <c>require</c> asks for modules not yet loaded: module a.b.c is the text asset
    /// c.lua of <c>src.ab</c>, from the loaded bundle or else through <see cref="AssetBundleManager.LoadAssetSync"/>.
    /// Found, <paramref name="fileName"/> becomes the path "Src/a/b/c.lua" (the chunk name in Lua messages)
    /// and the script's bytes are returned; otherwise null, so that the environment's other loaders apply.
    /// </summary>
    public byte[]? CustomLoaderMethod(ref string fileName)
    {
        string path = "Src/" + fileName.Replace('.', '/') + AppConst.LUA_SUFFIX_NAME;
        // Assets in src.ab are known by file name alone, whatever folder the module name implies.
        TextAsset? asset = LoadScript(path[(path.LastIndexOf('/') + 1)..]);
        if (asset is null)
            return null;
        fileName = path;
        return asset.Bytes;
    }

    /// <summary>The text asset <paramref name="assetName"/> of <c>src.ab</c>: from the loaded bundle, or else
    /// through <see cref="AssetBundleManager.LoadAssetSync"/>; null when neither has it.</summary>
    internal static TextAsset? LoadScript(string assetName)
    {
        LoadedAssetBundle? bundle = AssetBundleManager.GetLoadedAssetBundle(AppConst.SRC_NAME, out _);
        if (bundle?.m_AssetBundle?.LoadAsset(assetName, typeof(TextAsset)) is TextAsset loaded)
            return loaded;
        return AssetBundleManager.LoadAssetSync(AppConst.SRC_NAME, assetName, typeof(TextAsset)) as TextAsset;
    }

    private (byte[] bytes, string chunkName)? Load(string moduleName)
    {
        string fileName = moduleName;
        return CustomLoaderMethod(ref fileName) is { } bytes ? (bytes, fileName) : null;
    }

    // Every module goes to package.preload from the file that provides it, so that require finds exactly these
    // whatever package.cpath says. A missing one is logged: the scripts that need it fail on their require.
    private void RegisterBuiltinModules()
    {
        using var searchPath = (LuaFunction)luaEnv.GetInPath("package.searchpath")!;
        using var preload = (LuaTable)luaEnv.GetInPath("package.preload")!;
        string cpath = (string)luaEnv.GetInPath("package.cpath")!;
        string path = (string)luaEnv.GetInPath("package.path")!;
        foreach (string module in BuiltinModules)
        {
            try
            {
                if (s_projectModules.Contains(module))
                {
                    luaEnv.RegisterPreload(module, LuaNativeModule.FindOpenFunction(s_moduleLibrary, module));
                }
                else if (searchPath.Call(module, cpath) is [string library, ..])
                {
                    luaEnv.RegisterPreload(module, LuaNativeModule.FindOpenFunction(library, module));
                }
                else if (searchPath.Call(module, path) is [string script, ..])
                {
                    using LuaFunction chunk = luaEnv.Load(File.ReadAllBytes(script), "@" + script);
                    preload.Set(module, chunk);
                }
                else
                {
                    Log.Error("Lua module " + module + " is not installed");
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or LuaException)
            {
                Log.Error("Lua module " + module + " cannot be registered: " + e.Message);
            }
        }
    }
}

namespace Vorn.Shell.Core.Startup;

/// <summary>
/// Server addresses the shell's behaviours start from, filled by the host before the first scene loads (the
/// desktop app points them at its embedded content server). Behaviours copy them when they are created, so a
/// scene or a script may still override the copy. Main thread only.
/// </summary>
public static class ShellSettings
{
    /// <summary>Where the development content server listens when the host says nothing else.</summary>
    public const string DefaultContentHost = "http://127.0.0.1:8780";

    /// <summary>Scheme, host and port of the server that takes avatar uploads, without a final "/".</summary>
    public static string AvatarUploadHost { get; set; } = DefaultContentHost;

    /// <summary>Numeric IPv4 address of the game server the scripts connect to.</summary>
    public static string GameServerHost { get; set; } = "127.0.0.1";

    /// <summary>Port of that game server; 0 when the host knows of none.</summary>
    public static int GameServerPort { get; set; }

    /// <summary>The scripts' heap limit in bytes, taken when the Lua environment is created.</summary>
    public static long LuaMemoryLimit { get; set; } = Vorn.Lua.LuaEnv.DefaultMemoryLimit;

    /// <summary>Whether the scripts' own load() takes precompiled chunks, taken when the Lua environment is created.</summary>
    public static bool LuaAllowBinaryChunks { get; set; }
}

namespace Vorn.Shell.Core;

/// <summary>Fixed names of the asset bundles and script files the shell loads.</summary>
public static class AppConst
{
    /// <summary>Folder name of the read-only package assets directory, and the name of the manifest bundle.</summary>
    public const string AssetDirname = "StreamingAssets";

    /// <summary>File suffix of every asset bundle.</summary>
    public static readonly string SUFFIX = ".ab";

    /// <summary>The bundle holding every Lua script and the start-up object "read".</summary>
    public static readonly string SRC_NAME = "src.ab";

    /// <summary>World map data bundle.</summary>
    public static readonly string DATA_NAME = "data.ab";

    /// <summary>Copy-map data bundle.</summary>
    public static readonly string COPYDATA_NAME = "copydata.ab";

    /// <summary>PvE map data bundle.</summary>
    public static readonly string PVE_DATA_NAME = "pvedata.ab";

    /// <summary>Suffix of Lua script names.</summary>
    public static readonly string LUA_SUFFIX_NAME = ".lua";
}

using Vorn.Engine.Objects;
using Vorn.Engine.Resources;

namespace Vorn.Shell.Core;

/// <summary>
/// A serialisable holder of one Lua script: an engine object (normally a text asset) and the script name
/// derived from it. Main thread.
/// </summary>
[Serializable]
public sealed class SGTextAsset
{
    /// <summary>The script asset, set in an object template or by the script behaviours.</summary>
    public EngineObject? textAsset;

    /// <summary>The script's name, refreshed from the asset's name by every read of <see cref="text"/>.</summary>
    public string name = string.Empty;

    private TextAsset? asset;

    /// <summary>
    /// The script text, or null when there is no asset or it is not a text asset. Sets <see cref="name"/> to
    /// the asset's name, cut at its last "." when it contains ".lua" (login.lua gives login, a.lua.bytes a.lua).
    /// </summary>
    public string? text
    {
        get
        {
            if (textAsset == null)
                return null;
            string assetName = textAsset.Name;
            name = assetName.Contains(".lua", StringComparison.Ordinal)
                ? assetName[..assetName.LastIndexOf('.')]
                : assetName;
            if (textAsset is not TextAsset current)
                return null;
            // The view is kept in step with the field: scripts may assign another asset after the first read.
            asset = current;
            return asset.Text;
        }
    }
}

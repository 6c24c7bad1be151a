using Vorn.Engine.Assets;

namespace AssetBundles;

/// <summary>The 32-bit hash code that decides a bundle file's padding; shared by the release tool and the manager.</summary>
public static class BundleHashCode
{
    /// <summary>The four 32-bit words of the content hash combined by exclusive or, read as a signed number.</summary>
    public static int Of(Hash128 hash) => unchecked((int)(hash.Word0 ^ hash.Word1 ^ hash.Word2 ^ hash.Word3));
}

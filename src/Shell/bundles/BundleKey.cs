namespace AssetBundles;

/// <summary>
/// The starting key of the byte scrambler that encrypted bundles (the script bundle) are stored under. The
/// release tool packs with it and the bundle manager unpacks with it, so this is the one place it is written;
/// changing it means every encrypted bundle has to be built again.
/// </summary>
public static class BundleKey
{
    /// <summary>The 16-bit starting key handed to <c>CryptoUtils.EncryptBytes</c> and <c>DecryptBytes</c>.</summary>
    public const ushort Value = 0x6B1D;
}

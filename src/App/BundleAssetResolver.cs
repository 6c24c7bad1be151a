using AssetBundles;
using Vorn.Engine.Audio;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Resources;
using Vorn.Engine.Serialization;

namespace Vorn.App;

/// <summary>
/// The asset resolver of every scene and template the game builds: "builtin" references go to the package's
/// built-in resources, every other bundle name to the shell's bundle manager. A bundle already loaded is
/// asked directly, so that the script bundle, which start-up opened through the encrypted path, is never opened
/// a second time as an ordinary bundle. Main thread, while a document is built.
/// </summary>
internal static class BundleAssetResolver
{
    public static EngineObject? Resolve(AssetReference reference)
    {
        if (reference.Bundle == BuiltinResources.BundleName)
            return BuiltinResources.ResolveAsset(reference);
        Type type = reference.Kind switch
        {
            "text" => typeof(TextAsset),
            "texture" => typeof(Texture2D),
            "sprite" => typeof(Sprite),
            "audio" => typeof(AudioClip),
            "template" => typeof(ObjectTemplate),
            _ => typeof(EngineObject),
        };
        LoadedAssetBundle? loaded = AssetBundleManager.GetLoadedAssetBundle(reference.Bundle.ToLowerInvariant(), out _);
        if (loaded?.m_AssetBundle?.LoadAsset(reference.Name, type) is { } asset)
            return asset;
        return AssetBundleManager.LoadAssetSync(reference.Bundle, reference.Name, type);
    }
}

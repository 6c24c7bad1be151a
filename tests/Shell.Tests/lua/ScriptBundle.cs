using AssetBundles;
using Vorn.Engine.Assets;
using Vorn.Engine.Resources;
using Vorn.Shell.Tests.Bundles;

namespace Vorn.Shell.Tests.Lua;

/// <summary>
/// An encrypted src.ab holding the given scripts, loaded through the bundle manager as start-up loads it (bundle
/// mode, manifest, the encrypted path) and kept loaded. Dispose unloads it and resets the manager.
/// </summary>
internal sealed class ScriptBundle : IDisposable
{
    private readonly BundlePackage _package = new();

    public ScriptBundle(TestEngine engine, params (string name, string text)[] scripts)
    {
        _package.AddEncrypted("src.ab", writer =>
        {
            foreach (var (name, text) in scripts)
                writer.AddText(name, text);
        });
        _package.WriteManifest();
        AssetBundleManager.LoadFromAb = true;
        AssetBundleLoadManifestOperation? manifest = AssetBundleManager.Initialize();
        StepUntil(engine, () => manifest!.IsDone());
        AssetBundleLoadAssetOperation? first = AssetBundleManager.LoadAssetAsync("src.ab", scripts[0].name, typeof(TextAsset), isEncryption: true);
        StepUntil(engine, () => first!.IsDone());
        if (AssetBundleManager.GetLoadedAssetBundle("src.ab", out string? error) is null)
            throw new InvalidOperationException("src.ab did not load: " + error);
    }

    public void Dispose() => _package.Dispose();

    private static void StepUntil(TestEngine engine, Func<bool> done)
    {
        for (int i = 0; i < 500 && !done(); i++)
        {
            engine.Step();
            if (!done())
                Thread.Sleep(2);
        }
        if (!done())
            throw new TimeoutException("The bundle manager did not finish.");
    }
}

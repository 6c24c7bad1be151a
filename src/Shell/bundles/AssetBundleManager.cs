using Vorn.Engine.Assets;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Shell.Core;
using Vorn.Shell.Sdk;

namespace AssetBundles;

/// <summary>
/// Every bundle, asset and scene load of the shell. Bundles are looked for in the update cache first and in
/// the package otherwise, opened once however many users hold them, counted, and unloaded when the last user
/// lets go. Ordinary bundle files start with <see cref="GetOffset"/> bytes of padding; encrypted ones are
/// scrambled whole under <see cref="BundleKey"/>. All state is static; the scene object "AssetBundleManager"
/// carrying this behaviour advances the asynchronous operations once per frame. Main thread only.
/// </summary>
public class AssetBundleManager : Behaviour
{
    private const string ManifestMissing = "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()";

    /// <summary>Bundle mode. When false (development) every load gives nothing. Set at start-up; scripts may change it.</summary>
    public static bool LoadFromAb;

    private static LogMode m_LogMode = LogMode.All;
    private static string m_BaseLoadingURL = "";
    private static string m_BaseUpdateLoadingURL = "";
    private static string[] m_ActiveVariants = [];

    /// <summary>The manifest of every bundle; null until the manifest bundle has loaded.</summary>
    public static AssetBundleManifest? m_AssetBundleManifest;

    internal static readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, AssetBundleCreateOperation> m_loadingBundles = new(StringComparer.Ordinal);
    internal static readonly List<AssetBundleLoadOperation> m_InProgressOperations = [];
    internal static readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);

    /// <summary>Stored for the scripts; nothing reads it.</summary>
    public static LogMode logMode
    {
        get => m_LogMode;
        set => m_LogMode = value;
    }

    /// <summary>The package location prefix: a bundle not in the update cache is opened from here + its name.</summary>
    public static string BaseLoadingURL
    {
        get => m_BaseLoadingURL;
        set => m_BaseLoadingURL = value;
    }

    /// <summary>The update cache prefix: a bundle whose file exists at this + its name is opened from there.</summary>
    public static string BaseUpdateloadingURL
    {
        get => m_BaseUpdateLoadingURL;
        set => m_BaseUpdateLoadingURL = value;
    }

    /// <summary>Preferred variants, best first, for choosing among variant bundles.</summary>
    public static string[] ActiveVariants
    {
        get => m_ActiveVariants;
        set => m_ActiveVariants = value;
    }

    /// <summary>Sets the manifest (the manifest load does this when it has finished).</summary>
    public static AssetBundleManifest? AssetBundleManifestObject
    {
        set => m_AssetBundleManifest = value;
    }

    /// <summary>
    /// Padding length of an ordinary bundle file with the hash code <paramref name="hashcode"/>: twice the sum of
    /// the hundreds and the units digit of its absolute value (0 to 36). Not for the scripts: the export lists
    /// of the Lua bridge hide this member.
    /// </summary>
    public static int GetOffset(int hashcode)
    {
        // Widened first: the absolute value of int.MinValue does not fit in an int.
        long a = System.Math.Abs((long)hashcode);
        return (int)(2 * ((a / 100 % 10) + (a % 10)));
    }

    /// <summary>
    /// Points both locations at the device's roots (package and update cache), logs them, and initialises from
    /// the manifest bundle "StreamingAssets". See <see cref="Initialize(string)"/>.
    /// </summary>
    public static AssetBundleLoadManifestOperation? Initialize()
    {
        BaseLoadingURL = Util.GetLoadSysStreamingAssetsFilePath();
        Log.Info("BaseLoadingURL:" + BaseLoadingURL);
        BaseUpdateloadingURL = Util.GetSysRelativePath();
        Log.Info("BaseUpdateloadingURL:" + BaseUpdateloadingURL);
        return Initialize(AppConst.AssetDirname);
    }

    /// <summary>
    /// Creates a persistent scene object "AssetBundleManager" that runs the operations (every call makes another
    /// one) and, in bundle mode, starts loading the manifest from the bundle <paramref name="manifestAssetBundleName"/>.
    /// Returns the manifest load to wait for, or null in development mode.
    /// </summary>
    public static AssetBundleLoadManifestOperation? Initialize(string manifestAssetBundleName)
    {
        var go = new GameObject("AssetBundleManager");
        go.AddComponent<AssetBundleManager>();
        DontDestroyOnLoad(go);
        if (!LoadFromAb)
            return null;
        LoadAssetBundle(manifestAssetBundleName, true);
        var operation = new AssetBundleLoadManifestOperation(manifestAssetBundleName, AssetBundleManifest.AssetName, typeof(AssetBundleManifest));
        m_InProgressOperations.Add(operation);
        return operation;
    }

    /// <summary>
    /// The loaded bundle of exactly this name (no lower-casing), once its recorded dependencies have loaded too.
    /// Null while it or a dependency is still loading, and when it failed (its failure text in
    /// <paramref name="error"/>). A failed dependency does not hold the bundle back: it is given together with
    /// that dependency's failure text.
    /// </summary>
    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName, out string? error)
    {
        if (m_DownloadingErrors.TryGetValue(assetBundleName, out error))
            return null;
        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out LoadedAssetBundle? bundle))
            return null;
        if (!m_Dependencies.TryGetValue(assetBundleName, out string[]? dependencies))
            return bundle;
        foreach (string dependency in dependencies)
        {
            if (m_DownloadingErrors.TryGetValue(dependency, out error))
                return bundle;
            if (!m_LoadedAssetBundles.ContainsKey(dependency))
                return null;
        }
        return bundle;
    }

    /// <summary>
    /// Loads the bundle (lower-cased, except "StreamingAssets"), its dependencies and then the asset, in the
    /// background; <paramref name="isEncryption"/> reads the bundle file whole and unscrambles it. Null in
    /// development mode. Asked before the manifest has loaded, the operation is done at once and logs the
    /// manifest error as a warning when waited on (it would otherwise wait for a load that never starts).
    /// </summary>
    public static AssetBundleLoadAssetOperation? LoadAssetAsync(string assetBundleName, string assetName, Type type, bool isEncryption = false)
    {
        if (assetBundleName != AppConst.AssetDirname)
            assetBundleName = assetBundleName.ToLowerInvariant();
        if (!LoadFromAb)
            return null;
        assetBundleName = RemapVariantName(assetBundleName);
        LoadAssetBundle(assetBundleName, false, isEncryption);
        var operation = new AssetBundleLoadAssetOperationFull(assetBundleName, assetName, type);
        if (m_AssetBundleManifest is null)
            operation.m_DownloadingError = ManifestMissing;
        else
            m_InProgressOperations.Add(operation);
        return operation;
    }

    /// <summary>
    /// Loads the bundle (lower-cased) and its dependencies and then the scene <paramref name="levelName"/>, added
    /// to the loaded scenes or replacing them. Null in development mode; before the manifest has loaded, done at
    /// once as <see cref="LoadAssetAsync"/> is.
    /// </summary>
    public static AssetBundleLoadOperation? LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive)
    {
        assetBundleName = assetBundleName.ToLowerInvariant();
        if (!LoadFromAb)
            return null;
        assetBundleName = RemapVariantName(assetBundleName);
        LoadAssetBundle(assetBundleName, false, false);
        var operation = new AssetBundleLoadLevelOperation(assetBundleName, levelName, isAdditive);
        if (m_AssetBundleManifest is null)
            operation.m_DownloadingError = ManifestMissing;
        else
            m_InProgressOperations.Add(operation);
        return operation;
    }

    /// <summary>
    /// Opens the bundle (lower-cased) and its dependencies now, from the ordinary padded files. A bundle already
    /// loaded gains one reference and is given as it is. Null in development mode, before the manifest has
    /// loaded, or when the file does not open.
    /// </summary>
    public static LoadedAssetBundle? LoadAsset(string assetBundleName)
    {
        assetBundleName = assetBundleName.ToLowerInvariant();
        if (!LoadFromAb)
            return null;
        if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out LoadedAssetBundle? loaded))
        {
            loaded.m_ReferencedCount++;
            return loaded;
        }
        if (m_AssetBundleManifest is null)
        {
            // The padding follows from the manifest's hash, so without it no ordinary bundle can be opened.
            Log.Error(ManifestMissing);
            return null;
        }
        string path = BundlePath(assetBundleName, out _);
        AssetBundle? bundle = AssetBundle.LoadFromFile(path, GetOffset(HashCodeOf(assetBundleName)));
        LoadedAssetBundle? record = null;
        if (bundle is not null)
        {
            record = new LoadedAssetBundle(bundle);
            m_LoadedAssetBundles.Add(assetBundleName, record);
            m_DownloadingErrors.Remove(assetBundleName);
        }
        LoadAssetDependencies(assetBundleName);
        return record;
    }

    /// <summary>
    /// <see cref="LoadAsset(string)"/>, then the asset now; every call adds one reference to the bundle. With no
    /// <paramref name="type"/> any kind of asset is taken. Null when the bundle or the asset is missing.
    /// </summary>
    public static EngineObject? LoadAssetSync(string assetBundleName, string assetName, Type? type)
    {
        assetBundleName = assetBundleName.ToLowerInvariant();
        if (!LoadFromAb)
            return null;
        LoadedAssetBundle? bundle = LoadAsset(assetBundleName);
        if (bundle?.m_AssetBundle is null)
            return null;
        return bundle.m_AssetBundle.LoadAsset(assetName, type ?? typeof(EngineObject));
    }

    /// <summary>
    /// Releases one reference of the bundle (lower-cased) and, while its dependency record exists, one of each
    /// recorded dependency, and forgets that record. A bundle whose count reaches 0 is unloaded; the assets
    /// already loaded from it stay usable.
    /// </summary>
    public static void UnloadAssetBundle(string assetBundleName)
    {
        assetBundleName = assetBundleName.ToLowerInvariant();
        UnloadAssetBundleInternal(assetBundleName);
        UnloadDependencies(assetBundleName);
    }

    /// <summary>Back to the state of the first use (tests; a host that starts the game over).</summary>
    internal static void ResetState()
    {
        LoadFromAb = false;
        m_LogMode = LogMode.All;
        m_BaseLoadingURL = "";
        m_BaseUpdateLoadingURL = "";
        m_ActiveVariants = [];
        m_AssetBundleManifest = null;
        m_LoadedAssetBundles.Clear();
        m_DownloadingErrors.Clear();
        m_loadingBundles.Clear();
        m_InProgressOperations.Clear();
        m_Dependencies.Clear();
    }

    protected override void Update()
    {
        for (int i = 0; i < m_InProgressOperations.Count;)
        {
            AssetBundleLoadOperation operation = m_InProgressOperations[i];
            if (operation.Update())
            {
                i++;
            }
            else
            {
                m_InProgressOperations.RemoveAt(i);
                ProcessFinishedOperation(operation);
            }
        }
    }

    private static void LoadAssetBundle(string assetBundleName, bool isLoadingAssetBundleManifest = false, bool isEncryption = false)
    {
        if (!LoadFromAb)
            return;
        if (!isLoadingAssetBundleManifest && m_AssetBundleManifest is null)
        {
            Log.Error(ManifestMissing);
            return;
        }
        bool isAlreadyProcessed = LoadAssetBundleInternal(assetBundleName, isLoadingAssetBundleManifest, isEncryption);
        if (!isAlreadyProcessed && !isLoadingAssetBundleManifest)
            LoadDependencies(assetBundleName);
    }

    private static bool LoadAssetBundleInternal(string assetBundleName, bool isLoadingAssetBundleManifest, bool isEncryption)
    {
        if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out LoadedAssetBundle? loaded))
        {
            loaded.m_ReferencedCount++;
            return true;
        }
        if (m_loadingBundles.TryGetValue(assetBundleName, out AssetBundleCreateOperation? loading))
        {
            loading.m_assetBundle.m_ReferencedCount++;
            return true;
        }
        string path = BundlePath(assetBundleName, out bool fromUpdateCache);
        AssetBundleCreateRequest? request;
        if (!isEncryption)
        {
            int offset = isLoadingAssetBundleManifest ? 0 : GetOffset(HashCodeOf(assetBundleName));
            request = AssetBundle.LoadFromFileAsync(path, offset);
        }
        else
        {
            byte[]? scrambled = ReadScrambled(assetBundleName, path, fromUpdateCache);
            request = scrambled is null ? null : AssetBundle.LoadFromMemoryAsync(CryptoUtils.DecryptBytes(scrambled, BundleKey.Value));
        }
        var operation = new AssetBundleCreateOperation(assetBundleName, request);
        if (request is null)
            operation.error = string.Format("{0} is not a valid asset bundle.", assetBundleName);
        m_InProgressOperations.Add(operation);
        m_loadingBundles.Add(assetBundleName, operation);
        m_DownloadingErrors.Remove(assetBundleName);
        return false;
    }

    private static void LoadDependencies(string assetBundleName)
    {
        string[]? dependencies = RemappedDependencies(assetBundleName);
        if (dependencies is null)
            return;
        foreach (string dependency in dependencies)
            LoadAssetBundleInternal(dependency, false, false);
    }

    private static void LoadAssetDependencies(string assetBundleName)
    {
        string[]? dependencies = RemappedDependencies(assetBundleName);
        if (dependencies is null)
            return;
        foreach (string dependency in dependencies)
            LoadAsset(dependency);
    }

    /// <summary>The manifest's complete dependency list with variants chosen, recorded for the bundle; null when there is none.</summary>
    private static string[]? RemappedDependencies(string assetBundleName)
    {
        if (m_AssetBundleManifest is null)
        {
            Log.Error(ManifestMissing);
            return null;
        }
        string[] dependencies = m_AssetBundleManifest.GetAllDependencies(assetBundleName);
        if (dependencies.Length == 0)
            return null;
        for (int i = 0; i < dependencies.Length; i++)
            dependencies[i] = RemapVariantName(dependencies[i]);
        m_Dependencies[assetBundleName] = dependencies;
        return dependencies;
    }

    private static string RemapVariantName(string assetBundleName)
    {
        if (m_AssetBundleManifest is null)
            return assetBundleName;
        string baseName = assetBundleName.Split('.')[0];
        string[] bundlesWithVariant = m_AssetBundleManifest.GetAllAssetBundlesWithVariant();
        const int NoMatch = int.MaxValue - 1;
        int bestFit = int.MaxValue;
        int bestFitIndex = -1;
        for (int i = 0; i < bundlesWithVariant.Length; i++)
        {
            string[] parts = bundlesWithVariant[i].Split('.');
            if (parts[0] != baseName)
                continue;
            int found = parts.Length > 1 ? Array.IndexOf(m_ActiveVariants, parts[1]) : -1;
            if (found == -1)
                found = NoMatch;
            if (found < bestFit)
            {
                bestFit = found;
                bestFitIndex = i;
            }
        }
        if (bestFit == NoMatch)
            Log.Warning("Ambigious asset bundle variant chosen because there was no matching active variant: " + bundlesWithVariant[bestFitIndex]);
        return bestFitIndex != -1 ? bundlesWithVariant[bestFitIndex] : assetBundleName;
    }

    private static void UnloadDependencies(string assetBundleName)
    {
        if (!m_Dependencies.Remove(assetBundleName, out string[]? dependencies))
            return;
        foreach (string dependency in dependencies)
            UnloadAssetBundleInternal(dependency);
    }

    private static void UnloadAssetBundleInternal(string assetBundleName)
    {
        LoadedAssetBundle? bundle = GetLoadedAssetBundle(assetBundleName, out _);
        if (bundle is null)
            return;
        if (--bundle.m_ReferencedCount == 0)
        {
            bundle.m_AssetBundle?.Unload(false);
            m_LoadedAssetBundles.Remove(assetBundleName);
        }
    }

    private static void ProcessFinishedOperation(AssetBundleLoadOperation operation)
    {
        if (operation is not AssetBundleCreateOperation create)
            return;
        create.OnFinished();
        if (!string.IsNullOrEmpty(create.error))
            Log.Error(create.error);
        string name = create.m_AssetBundleName;
        if (string.IsNullOrEmpty(create.error))
        {
            if (m_LoadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? opened))
            {
                // A synchronous load opened the same bundle while this one ran: keep that copy, hand over the
                // references gathered here and close the duplicate, so the bundle stays opened once.
                opened.m_ReferencedCount += create.m_assetBundle.m_ReferencedCount;
                create.m_assetBundle.m_AssetBundle?.Unload(false);
            }
            else
            {
                m_LoadedAssetBundles.Add(name, create.m_assetBundle);
            }
        }
        else
        {
            m_DownloadingErrors[name] = string.Format("Failed loading bundle {0}: {1}", name, create.error);
        }
        m_loadingBundles.Remove(name);
    }

    /// <summary>The update cache copy when its file exists, else the package location (not tested: it need not be a plain path).</summary>
    private static string BundlePath(string assetBundleName, out bool fromUpdateCache)
    {
        string cached = m_BaseUpdateLoadingURL + assetBundleName;
        fromUpdateCache = File.Exists(cached);
        return fromUpdateCache ? cached : m_BaseLoadingURL + assetBundleName;
    }

    private static int HashCodeOf(string assetBundleName) =>
        BundleHashCode.Of(m_AssetBundleManifest?.GetAssetBundleHash(assetBundleName) ?? default);

    /// <summary>
    /// The scrambled bytes of an encrypted bundle: from the file, or from the SDK for a package copy on the
    /// device (inside the application package, where no plain file read reaches). Null, with the reason logged,
    /// when there are none; the load then fails at once and its waiters hear of it.
    /// </summary>
    private static byte[]? ReadScrambled(string assetBundleName, string path, bool fromUpdateCache)
    {
        if (!fromUpdateCache && Application.Platform == PlatformKind.Device)
        {
            byte[]? fromSdk = SDKPlugin.loadABbyByte(assetBundleName);
            if (fromSdk is null)
                Log.Error(string.Format("No bytes from the platform for the bundle {0}", assetBundleName));
            return fromSdk;
        }
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(string.Format("Cannot read the bundle {0} from {1}: {2}", assetBundleName, path, e.Message));
            return null;
        }
    }
}

using System.Text;
using Vorn.Engine.Audio;
using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Resources;
using Vorn.Engine.Scenes;
using Vorn.Engine.Serialization;

namespace Vorn.Engine.Assets;

/// <summary>
/// An open bundle of the engine's own format (see <see cref="AssetBundleWriter"/>). Opening checks the whole
/// bundle (header, checksum, entry table) so a damaged file is refused before anything is used; assets are
/// read and decoded when first asked for and the same object is handed out after that. Asset names match
/// without regard to case, by full name ("src/game/net/socket.lua") or by file name alone ("socket.lua"; the
/// first entry in table order wins when two share one). While open, the bundle's scenes load through
/// <see cref="SceneManager"/> under their file names without extension. Open and unload on the main thread;
/// the asynchronous loads read and decode on a worker thread and complete on the main thread.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly BundleSource _source;
    private readonly BundleEntry[] _entries;
    private readonly Dictionary<BundleEntry, EngineObject> _loaded = [];
    private readonly Dictionary<BundleEntry, ObjectDocument> _sceneDocuments = [];
    private readonly Func<string, Action<Scene>?> _sceneSource;
    private volatile bool _unloaded;
    private bool _scenesRegistered;

    private AssetBundle(BundleSource source, string name, BundleEntry[] entries)
    {
        _source = source;
        Name = name;
        _entries = entries;
        _sceneSource = ResolveScene;
    }

    /// <summary>Where the bundle was read from, as error texts name it.</summary>
    public string Source => _source.Description;

    /// <summary>True when the bundle holds scenes.</summary>
    public bool IsStreamedSceneAssetBundle => _entries.Any(e => e.Kind == AssetKind.Scene);

    /// <summary>
    /// Opens the bundle that starts <paramref name="offset"/> bytes into the file. Null (and the reason logged at
    /// error level, naming the file) when the file is missing or is not a sound bundle.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, long offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        AssetBundle? bundle = TryOpen(() => new BundleSource.File(path, offset), path, offset, out string? error);
        if (bundle is null)
            Log.Error(error!);
        bundle?.RegisterScenes();
        return bundle;
    }

    /// <summary>
    /// Opens a bundle held in memory; the array is used as it is, not copied, and must not change while the
    /// bundle is open. Null (reason logged) when the bytes are not a sound bundle.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        AssetBundle? bundle = TryOpen(() => new BundleSource.Memory(bytes), null, 0, out string? error);
        if (bundle is null)
            Log.Error(error!);
        bundle?.RegisterScenes();
        return bundle;
    }

    /// <summary>As <see cref="LoadFromFile"/>, reading and checking on a worker thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return OpenAsync(() => new BundleSource.File(path, offset), path, offset);
    }

    /// <summary>As <see cref="LoadFromMemory"/>, checking on a worker thread.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return OpenAsync(() => new BundleSource.Memory(bytes), null, 0);
    }

    private static AssetBundleCreateRequest OpenAsync(Func<BundleSource> open, string? path, long offset)
    {
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            AssetBundle? bundle = TryOpen(open, path, offset, out string? error);
            MainThread.Post(() =>
            {
                if (bundle is null)
                    Log.Error(error!);
                bundle?.RegisterScenes();
                request.Complete(bundle);
            });
        });
        return request;
    }

    private static AssetBundle? TryOpen(Func<BundleSource> open, string? path, long offset, out string? error)
    {
        BundleSource? source = null;
        try
        {
            if (offset < 0)
                throw new BundleFormatException($"negative offset {offset}");
            source = open();
            (string name, BundleEntry[] entries) = BundleFormat.ReadDirectory(source);
            error = null;
            return new AssetBundle(source, name, entries);
        }
        catch (Exception e)
        {
            // Whatever the bytes or the file system do, the caller gets null and one clear line, never a throw.
            source?.Dispose();
            string where = source?.Description ?? (path is null ? "(in memory)" : $"'{path}'");
            error = $"Unable to open the asset bundle {where}: {e.Message}";
            return null;
        }
    }

    /// <summary>The full names of every asset, scenes included, in table order.</summary>
    public string[] GetAllAssetNames() => _entries.Select(e => e.Name).ToArray();

    /// <summary>The full names of the scenes.</summary>
    public string[] GetAllScenePaths() => _entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Name).ToArray();

    /// <summary>Whether an asset of that full or file name is in the bundle.</summary>
    public bool Contains(string name) => Find(name, null) is not null;

    /// <summary>
    /// Loads the named asset of a kind: <see cref="TextAsset"/>, <see cref="Texture2D"/>, <see cref="Sprite"/>
    /// (the first sprite of the named texture, else the sprite of that name in one of the bundle's atlases),
    /// <see cref="AudioClip"/>, <see cref="ObjectTemplate"/>,
    /// <see cref="AssetBundleManifest"/>, or <see cref="EngineObject"/> (any of them). Null, silently, when no such
    /// asset of that kind exists; null with an error logged after <see cref="Unload"/> or for a damaged asset.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type kind)
    {
        EngineObject? asset = LoadCore(name, kind, out string? error);
        if (error is not null)
            Log.Error(error);
        return asset;
    }

    /// <inheritdoc cref="LoadAsset(string, Type)"/>
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>As <see cref="LoadAsset(string, Type)"/>, reading and decoding on a worker thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type kind)
    {
        var request = new AssetBundleRequest();
        Task.Run(() =>
        {
            EngineObject? asset = LoadCore(name, kind, out string? error);
            MainThread.Post(() =>
            {
                if (error is not null)
                    Log.Error(error);
                request.Complete(asset);
            });
        });
        return request;
    }

    /// <inheritdoc cref="LoadAssetAsync(string, Type)"/>
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Closes the bundle: its scenes can no longer be loaded and later asset loads fail with a logged error.
    /// With <paramref name="unloadAllLoadedObjects"/> false the assets already loaded stay usable; with true they
    /// are destroyed. The bundle object itself then compares equal to null. Main thread.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded)
            return;
        _unloaded = true;
        if (_scenesRegistered)
            SceneManager.RemoveSceneSource(_sceneSource);
        EngineObject[] loaded;
        lock (_loaded)
        {
            loaded = _loaded.Values.ToArray();
            _loaded.Clear();
            _sceneDocuments.Clear();
        }
        _source.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (EngineObject asset in loaded)
            {
                if (asset is Texture2D texture)
                {
                    foreach (Sprite sprite in texture.Sprites)
                        DestroyImmediate(sprite);
                }
                DestroyImmediate(asset);
            }
        }
        IsDestroyed = true;
    }

    private void RegisterScenes()
    {
        if (!IsStreamedSceneAssetBundle)
            return;
        SceneManager.AddSceneSource(_sceneSource);
        _scenesRegistered = true;
    }

    private EngineObject? LoadCore(string name, Type? kind, out string? error)
    {
        error = null;
        ArgumentNullException.ThrowIfNull(name);
        if (_unloaded)
        {
            error = $"Cannot load '{name}' from the asset bundle '{Name}': the bundle has been unloaded.";
            return null;
        }
        BundleEntry? entry = Find(name, kind);
        if (entry is null && kind != typeof(Sprite))
            return null;
        EngineObject? asset;
        try
        {
            if (entry is null)
                return SpriteInAtlas(name);
            asset = Decoded(entry);
        }
        catch (Exception e)
        {
            error = _unloaded
                ? $"Cannot load '{name}' from the asset bundle '{Name}': the bundle has been unloaded."
                : $"Cannot load '{name}' from the asset bundle '{Name}' {Source}: {e.Message}";
            return null;
        }
        return kind == typeof(Sprite) ? (asset as Texture2D)?.Sprites.FirstOrDefault() : asset;
    }

    /// <summary>
    /// The sprite of that name in one of the bundle's textures (an atlas packs many), the first texture in table
    /// order that has one; null when none has. The textures searched are decoded and kept, as a load would. A
    /// damaged texture does not hide the sprites of the others; its fault is raised only when no texture had one.
    /// </summary>
    private Sprite? SpriteInAtlas(string name)
    {
        BundleFormatException? damaged = null;
        foreach (BundleEntry e in _entries)
        {
            if (e.Kind != AssetKind.Texture)
                continue;
            EngineObject decoded;
            try
            {
                decoded = Decoded(e);
            }
            catch (BundleFormatException fault)
            {
                damaged ??= fault;
                continue;
            }
            if (decoded is not Texture2D texture)
                continue;
            foreach (Sprite sprite in texture.Sprites)
            {
                if (string.Equals(sprite.Name, name, StringComparison.OrdinalIgnoreCase))
                    return sprite;
            }
        }
        return damaged is null ? null : throw damaged;
    }

    private EngineObject Decoded(BundleEntry entry)
    {
        lock (_loaded)
        {
            if (_loaded.TryGetValue(entry, out EngineObject? cached) && !cached.IsDestroyed)
                return cached;
        }
        EngineObject asset = AssetCodec.Decode(entry, _source.ReadBytes(entry));
        lock (_loaded)
        {
            // Two loads racing on one entry hand out the same object.
            if (_loaded.TryGetValue(entry, out EngineObject? first) && !first.IsDestroyed)
                return first;
            _loaded[entry] = asset;
        }
        return asset;
    }

    private BundleEntry? Find(string name, Type? kind)
    {
        foreach (BundleEntry e in _entries)
        {
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase) && Accepts(e.Kind, kind))
                return e;
        }
        foreach (BundleEntry e in _entries)
        {
            if (string.Equals(e.FileName, name, StringComparison.OrdinalIgnoreCase) && Accepts(e.Kind, kind))
                return e;
        }
        return null;
    }

    private static bool Accepts(AssetKind stored, Type? kind)
    {
        if (kind is null)
            return true;
        if (stored == AssetKind.Scene)
            return false;
        if (kind == typeof(EngineObject) || kind == typeof(object))
            return true;
        Type type = stored switch
        {
            AssetKind.Text => typeof(TextAsset),
            AssetKind.Texture => kind == typeof(Sprite) ? typeof(Sprite) : typeof(Texture2D),
            AssetKind.AudioClip => typeof(AudioClip),
            AssetKind.ObjectTemplate => typeof(ObjectTemplate),
            _ => typeof(AssetBundleManifest),
        };
        return kind.IsAssignableFrom(type);
    }

    private Action<Scene>? ResolveScene(string sceneName)
    {
        BundleEntry? entry = _entries.FirstOrDefault(e => e.Kind == AssetKind.Scene &&
            (string.Equals(e.BaseName, sceneName, StringComparison.OrdinalIgnoreCase) ||
             string.Equals(e.Name, sceneName, StringComparison.OrdinalIgnoreCase)));
        if (entry is null || _unloaded)
            return null;
        ObjectDocument document;
        try
        {
            document = SceneDocument(entry);
        }
        catch (Exception e)
        {
            // Reported when the load runs, where the scene manager logs a failed build with the scene's name.
            string reason = $"asset bundle '{Name}' {Source}: {e.Message}";
            return _ => throw new ObjectDocumentException(reason);
        }
        return _ => document.Instantiate();
    }

    private ObjectDocument SceneDocument(BundleEntry entry)
    {
        lock (_loaded)
        {
            if (_sceneDocuments.TryGetValue(entry, out ObjectDocument? cached))
                return cached;
        }
        ObjectDocument document = ObjectDocument.Parse(entry.Name, Encoding.UTF8.GetString(_source.ReadBytes(entry)));
        lock (_loaded)
            _sceneDocuments[entry] = document;
        return document;
    }
}

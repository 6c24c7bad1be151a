using Raylib_cs;
using Vorn.Engine.Logging;
using EngineTexture = Vorn.Engine.Rendering.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Vorn.Engine.Desktop;

/// <summary>
/// GPU copies of the engine's textures: uploaded from their PNG bytes the first time they are drawn, released
/// once the engine texture is destroyed. A texture that does not decode is reported once and drawn as nothing.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, GpuTexture?> _textures = [];
    private readonly List<EngineTexture> _dead = [];

    /// <summary>How many engine textures have a GPU copy (or a failed attempt) now.</summary>
    public int Count => _textures.Count;

    /// <summary>The GPU texture, or null when this one cannot be drawn.</summary>
    public GpuTexture? Get(EngineTexture texture)
    {
        // A texture destroyed with its bundle is not brought back by a renderer that still points at it.
        if (texture.IsDestroyed)
            return null;
        if (_textures.TryGetValue(texture, out GpuTexture? gpu))
            return gpu;
        gpu = Upload(texture);
        _textures[texture] = gpu;
        return gpu;
    }

    private static GpuTexture? Upload(EngineTexture texture)
    {
        Image image = Raylib.LoadImageFromMemory(".png", texture.PngBytes);
        if (!Raylib.IsImageValid(image))
        {
            Log.Error($"Texture '{texture.Name}' could not be decoded as PNG ({texture.PngBytes.Length} bytes); it is not drawn.");
            return null;
        }
        GpuTexture gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(gpu))
        {
            Log.Error($"Texture '{texture.Name}' could not be uploaded; it is not drawn.");
            return null;
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }

    /// <summary>Releases the GPU copies of destroyed textures (a bundle unloaded with its objects); once a frame.</summary>
    public void ReleaseDestroyed()
    {
        foreach (EngineTexture t in _textures.Keys)
        {
            if (t.IsDestroyed)
                _dead.Add(t);
        }
        foreach (EngineTexture t in _dead)
        {
            if (_textures[t] is { } gpu)
                Raylib.UnloadTexture(gpu);
            _textures.Remove(t);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (GpuTexture? gpu in _textures.Values)
        {
            if (gpu is { } g)
                Raylib.UnloadTexture(g);
        }
        _textures.Clear();
    }
}

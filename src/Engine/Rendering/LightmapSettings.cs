namespace Vorn.Engine.Rendering;

/// <summary>
/// The current engine's lightmap records, which renderers name by <see cref="Renderer.LightmapIndex"/>, and the
/// mode they are read in. The list is copied in and out (replace it whole to change it); it starts empty and is
/// reset with the engine. Main thread.
/// </summary>
public static class LightmapSettings
{
    private static LightmapRecords Records => RenderPipeline.Current.Lightmaps;

    /// <summary>The records, in index order; setting null empties the list.</summary>
    public static LightmapData[] Lightmaps
    {
        get => Records.ToArray();
        set => Records.Set(value);
    }

    /// <summary>How the records are read; <see cref="LightmapsMode.NonDirectional"/> to start with.</summary>
    public static LightmapsMode LightmapsMode
    {
        get => Records.Mode;
        set => Records.Mode = value;
    }
}

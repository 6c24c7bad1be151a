namespace Vorn.Engine.Rendering;

/// <summary>
/// The lightmap records of one engine instance (<see cref="RenderPipeline.Lightmaps"/>), read by the drawers
/// without copying; scripts and behaviours change them through <see cref="LightmapSettings"/>. Main thread.
/// </summary>
public sealed class LightmapRecords
{
    private LightmapData[] _records = [];

    /// <summary>How the records are read (see <see cref="LightmapSettings.LightmapsMode"/>).</summary>
    public LightmapsMode Mode { get; set; }

    /// <summary>How many records there are.</summary>
    public int Count => _records.Length;

    /// <summary>The colour lightmap of record <paramref name="index"/>; null for an index outside the list or a record without one.</summary>
    public Texture2D? ColorAt(int index)
    {
        if ((uint)index >= (uint)_records.Length)
            return null;
        Texture2D? t = _records[index]?.LightmapColor;
        return t is null || t.IsDestroyed ? null : t;
    }

    internal LightmapData[] ToArray() => (LightmapData[])_records.Clone();

    internal void Set(LightmapData[]? records) => _records = records is null ? [] : (LightmapData[])records.Clone();
}

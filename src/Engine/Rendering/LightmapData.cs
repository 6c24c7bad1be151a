namespace Vorn.Engine.Rendering;

/// <summary>One of the scene's lightmap records: the colour lightmap and, optionally, the directional one.</summary>
public sealed class LightmapData
{
    /// <summary>The baked light, multiplied into the surfaces of the renderers that name this record.</summary>
    public Texture2D? LightmapColor { get; set; }

    /// <summary>The dominant light directions; kept with the record, not drawn by the non-directional mode.</summary>
    public Texture2D? LightmapDir { get; set; }
}

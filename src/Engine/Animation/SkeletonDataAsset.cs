using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Animation;

/// <summary>
/// A skeleton's data as an asset: its exported skeleton text, the atlases its attachments come from, the scale
/// it is loaded at and the default mix time between animations. The desktop stand-in keeps these values for the
/// components that name the asset and parses nothing. Main thread.
/// </summary>
public class SkeletonDataAsset : EngineObject
{
    /// <summary>The exported skeleton (JSON text); empty when none was given.</summary>
    public string SkeletonJson { get; set; } = string.Empty;

    /// <summary>The atlases the attachments are cut from.</summary>
    public AtlasAsset[] AtlasAssets { get; set; } = [];

    /// <summary>The scale the skeleton is loaded at.</summary>
    public float Scale { get; set; } = 0.01f;

    /// <summary>Seconds of blending between two animations when no mix of their own is set.</summary>
    public float DefaultMix { get; set; } = 0.2f;
}

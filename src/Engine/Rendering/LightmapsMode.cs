namespace Vorn.Engine.Rendering;

/// <summary>How the lightmap records are read.</summary>
public enum LightmapsMode
{
    /// <summary>The colour lightmap alone.</summary>
    NonDirectional = 0,

    /// <summary>The colour lightmap with its directional texture.</summary>
    CombinedDirectional = 1,
}

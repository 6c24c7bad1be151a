using Vorn.Engine.Objects;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A skeletal animation's texture atlas as data: the atlas text (page and region lines) and the materials its
/// pages are drawn with. The desktop draws no skeletons, so nothing reads the text; it is kept as the template
/// gave it. Main thread.
/// </summary>
public class AtlasAsset : EngineObject
{
    /// <summary>The atlas description; empty when none was given.</summary>
    public string AtlasText { get; set; } = string.Empty;

    /// <summary>One material per atlas page, in page order.</summary>
    public Material[] Materials { get; set; } = [];
}

namespace Vorn.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Only the part given by the fill amount, cut along the fill direction.</summary>
    Filled = 3,
}

namespace Vorn.Engine.UI;

/// <summary>How a scroll view's content behaves at its edges.</summary>
public enum MovementType
{
    /// <summary>The content moves freely, past the edges too.</summary>
    Unrestricted = 0,

    /// <summary>The content may be pulled past an edge, against a growing resistance, and springs back.</summary>
    Elastic = 1,

    /// <summary>The content stops at the edges.</summary>
    Clamped = 2,
}

namespace Vorn.Engine.UI.Layout;

/// <summary>What a <see cref="ContentSizeFitter"/> does on one axis.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained = 0,

    /// <summary>Takes the preferred size of what lies in the rectangle.</summary>
    PreferredSize = 2,
}

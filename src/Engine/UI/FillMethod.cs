namespace Vorn.Engine.UI;

/// <summary>The direction a filled image is cut along.</summary>
public enum FillMethod
{
    /// <summary>Fills across; origin 0 starts at the left edge, 1 at the right.</summary>
    Horizontal = 0,

    /// <summary>Fills upwards; origin 0 starts at the bottom edge, 1 at the top.</summary>
    Vertical = 1,
}

namespace Vorn.Engine.UI;

/// <summary>
/// Scales a root canvas so that a layout made for <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>
/// fits other screens. The scale factor blends (geometrically) between screen width over reference width and
/// screen height over reference height by <see cref="MatchWidthOrHeight"/>: 0 follows the width, 1 the height.
/// </summary>
public class CanvasScaler : Objects.Behaviour
{
    public float ReferenceWidth { get; set; } = 1280f;

    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>0 matches the width, 1 the height (the default), values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    /// <summary>The scale factor for a screen of the given size; 1 when the reference or the screen is empty.</summary>
    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        if (ReferenceWidth <= 0 || ReferenceHeight <= 0 || screenWidth <= 0 || screenHeight <= 0)
            return 1f;
        float match = System.Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screenWidth / ReferenceWidth);
        float logH = MathF.Log2(screenHeight / ReferenceHeight);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}

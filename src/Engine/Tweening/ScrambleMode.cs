namespace Vorn.Engine.Tweening;

/// <summary>Which characters a text tween scrambles with; kept for scripts that name it.</summary>
public enum ScrambleMode
{
    None = 0,
    All = 1,
    Uppercase = 2,
    Lowercase = 3,
    Numerals = 4,
    Custom = 5,
}

namespace Vorn.Engine.Tweening;

/// <summary>The kind of a path's segments; kept for scripts that name it (no path tweens are built).</summary>
public enum PathType
{
    Linear = 0,
    CatmullRom = 1,
    CubicBezier = 2,
}

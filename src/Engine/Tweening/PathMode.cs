namespace Vorn.Engine.Tweening;

/// <summary>How a path tween orients its target; kept for scripts that name it (no path tweens are built).</summary>
public enum PathMode
{
    Ignore = 0,
    Full3D = 1,
    TopDown2D = 2,
    Sidescroller2D = 3,
}

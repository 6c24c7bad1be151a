namespace Vorn.Engine.Tweening;

/// <summary>How a rotation tween reaches its Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end orientation (never more than 180 degrees).</summary>
    Fast = 0,

    /// <summary>Each angle runs to its end value as given, past 360 if asked.</summary>
    FastBeyond360 = 1,

    /// <summary>The angles are added to the current ones (the library treats both Add modes alike).</summary>
    WorldAxisAdd = 2,

    /// <summary>The angles are added to the current ones.</summary>
    LocalAxisAdd = 3,
}

namespace Vorn.Engine.Tweening;

/// <summary>In which step of the frame a tween advances.</summary>
public enum UpdateType
{
    /// <summary>With the per-frame step.</summary>
    Normal = 0,

    /// <summary>After all per-frame steps.</summary>
    Late = 1,

    /// <summary>With each physics step, by the fixed step.</summary>
    Fixed = 2,

    /// <summary>Only when <see cref="DOTween.ManualUpdate"/> is called.</summary>
    Manual = 3,
}

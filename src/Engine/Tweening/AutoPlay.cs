namespace Vorn.Engine.Tweening;

/// <summary>Which new tweens start playing by themselves (<see cref="DOTween.defaultAutoPlay"/>).</summary>
public enum AutoPlay
{
    None = 0,
    AutoPlaySequences = 1,
    AutoPlayTweeners = 2,
    All = 3,
}

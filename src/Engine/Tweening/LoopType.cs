namespace Vorn.Engine.Tweening;

/// <summary>What a tween does at the end of a loop when it has more to run.</summary>
public enum LoopType
{
    /// <summary>Starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Runs back to the start value, then forward again.</summary>
    Yoyo = 1,

    /// <summary>Goes on from where the loop ended by the same change (a sequence restarts instead).</summary>
    Incremental = 2,
}

namespace Vorn.Engine.Routines;

/// <summary>
/// Handle of a running frame routine. Yielding it from another routine waits until it has finished
/// (ended, stopped, or failed).
/// </summary>
public sealed class Coroutine
{
    internal Coroutine()
    {
    }

    /// <summary>True once the routine has ended, been stopped or failed.</summary>
    public bool IsFinished { get; internal set; }
}

namespace Vorn.Engine.Routines;

/// <summary>Waits a number of seconds of game time (scaled), counted from the frame it was yielded in.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

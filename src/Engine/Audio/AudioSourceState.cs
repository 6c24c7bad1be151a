namespace Vorn.Engine.Audio;

/// <summary>What an audio backend is doing with a source.</summary>
public enum AudioSourceState
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
}

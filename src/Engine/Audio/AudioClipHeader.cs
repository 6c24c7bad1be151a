namespace Vorn.Engine.Audio;

/// <summary>What a clip's headers say about it: how long it plays at pitch 1, its channels and sample rate.</summary>
/// <param name="Seconds">The playing time; 0 when the headers give none.</param>
/// <param name="Channels">1 mono, 2 stereo; 0 when the headers cannot be read.</param>
/// <param name="Frequency">Samples a second per channel; 0 when the headers cannot be read.</param>
public readonly record struct AudioClipHeader(double Seconds, int Channels, int Frequency)
{
    /// <summary>Headers that could not be read: the clip cannot be played.</summary>
    public static AudioClipHeader Unreadable => default;

    /// <summary>Whether the headers describe a sound that can be played.</summary>
    public bool IsReadable => Channels > 0 && Frequency > 0 && Seconds > 0;
}

using Vorn.Engine.Logging;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Audio;

/// <summary>
/// A sound as stored: encoded bytes and the name of their format. An audio backend decodes and plays it; what
/// the headers say (length, channels, rate) is read on first use without decoding. Main thread, except that the
/// header values may be read from any thread.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private AudioClipHeader? _header;
    private int _reported;

    public AudioClip(string name, string format, byte[] encodedBytes)
    {
        Name = name;
        Format = format ?? throw new ArgumentNullException(nameof(format));
        EncodedBytes = encodedBytes ?? throw new ArgumentNullException(nameof(encodedBytes));
    }

    /// <summary>The encoding, lower case: "wav", "ogg", "mp3".</summary>
    public string Format { get; }

    /// <summary>The file bytes in <see cref="Format"/>.</summary>
    public byte[] EncodedBytes { get; }

    /// <summary>How long the clip plays at pitch 1, in seconds, read from its headers; 0 when they cannot be read.</summary>
    public float Length => (float)LengthSeconds;

    /// <summary>1 mono, 2 stereo; 0 when the headers cannot be read.</summary>
    public int Channels => Header.Channels;

    /// <summary>Samples a second per channel; 0 when the headers cannot be read.</summary>
    public int Frequency => Header.Frequency;

    /// <summary>Whether the headers describe a playable sound; a clip that is not is never played.</summary>
    public bool IsReadable => Header.IsReadable;

    /// <summary>Everything the headers say.</summary>
    public AudioClipHeader Header => _header ??= AudioClipLength.Read(Format, EncodedBytes);

    internal double LengthSeconds => Header.Seconds;

    /// <summary>
    /// Logs, once for the clip's life whichever backend finds it, that it cannot be decoded and stays silent.
    /// Called by audio backends on the main thread.
    /// </summary>
    public void ReportUndecodable()
    {
        if (Interlocked.Exchange(ref _reported, 1) == 0)
            Log.Error($"Audio clip '{Name}' could not be decoded as {Format}; it stays silent.");
    }
}

using Vorn.Engine.Objects;

namespace Vorn.Engine.Audio;

/// <summary>A sound as stored: encoded bytes and the name of their format. An audio backend decodes and plays it.</summary>
public sealed class AudioClip : EngineObject
{
    private double? _length;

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

    internal double LengthSeconds => _length ??= AudioClipLength.Seconds(Format, EncodedBytes);
}

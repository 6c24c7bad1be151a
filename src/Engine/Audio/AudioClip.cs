using Vorn.Engine.Objects;

namespace Vorn.Engine.Audio;

/// <summary>A sound as stored: encoded bytes and the name of their format. The desktop backend decodes and plays it.</summary>
public sealed class AudioClip : EngineObject
{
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
}

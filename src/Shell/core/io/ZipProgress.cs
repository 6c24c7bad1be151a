namespace Vorn.Shell.Core.IO;

/// <summary>
/// The share of an archive unpacked so far, 0 to 1. The unzip worker writes it while the main thread reads it
/// every frame; a 32-bit float is read and written whole, and the volatile accesses keep the reader from
/// holding on to a stale value, so no lock is needed.
/// </summary>
public sealed class ZipProgress
{
    // A field (not only a property) so that the unpacker can write through a reference to it.
    internal float m_fValue;

    /// <summary>The current progress; safe to read from any thread while a worker unpacks.</summary>
    public float Value
    {
        get => Volatile.Read(ref m_fValue);
        set => Volatile.Write(ref m_fValue, value);
    }
}

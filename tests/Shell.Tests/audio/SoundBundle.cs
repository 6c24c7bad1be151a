using System.Buffers.Binary;
using AssetBundles;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Shell.Audio;
using Vorn.Shell.Tests.Bundles;

namespace Vorn.Shell.Tests.Audio;

/// <summary>
/// One test's sound set-up: a fresh engine (hand-driven clock, silent audio that ends clips after their length),
/// a package holding the bundle "sound/ui.ab" (click 0.5 s, alarm 1 s, theme 2 s, and "bad", which is no
/// sound at all), the bundle manager started on it, and the "Sound" object with its controller.
/// </summary>
internal sealed class SoundBundle : IDisposable
{
    private readonly BundlePackage _package;

    public SoundBundle()
    {
        Engine = new TestEngine();
        _package = new BundlePackage();
        _package.Add("sound/ui.ab", w => w
            .AddAudioClip("click", Wav(0.5), "wav")
            .AddAudioClip("alarm", Wav(1), "wav")
            .AddAudioClip("theme", Wav(2), "wav")
            .AddAudioClip("bad", [.. "RIFF"u8, 1, 2, 3, 4, 5, 6], "wav"));
        _package.WriteManifest();
        AssetBundleManager.LoadFromAb = true;
        AssetBundleLoadOperation? start = AssetBundleManager.Initialize();
        for (int i = 0; i < 500 && !start!.IsDone(); i++)
        {
            Engine.Step();
            Thread.Sleep(1);
        }
        Assert.NotNull(AssetBundleManager.m_AssetBundleManifest);
        Controller = NewController();
    }

    public TestEngine Engine { get; }

    public AudioController Controller { get; }

    public IReadOnlyList<string> Errors => Engine.Captured.Messages(LogLevel.Error);

    public static AudioController NewController() => new GameObject("Sound").AddComponent<AudioController>();

    /// <summary>The names of the controller's live children, in order.</summary>
    public string[] Children() => Controller.Transform.Children
        .Where(c => !c.GameObject.IsDestroyPending && !c.GameObject.IsDestroyed)
        .Select(c => c.GameObject.Name).ToArray();

    /// <summary>A mono 8-bit PCM WAV of <paramref name="seconds"/> at 8000 Hz.</summary>
    public static byte[] Wav(double seconds)
    {
        int data = (int)(seconds * 8000);
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 8);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        b.AsSpan(44).Fill(128);
        return b;
    }

    public void Dispose()
    {
        _package.Dispose();
        Engine.Dispose();
    }
}

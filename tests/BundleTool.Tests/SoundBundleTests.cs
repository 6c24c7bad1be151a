using AssetBundles;
using Vorn.ContentGen.Sounds;
using Vorn.Engine.Audio;
using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Shell.Audio;

namespace Vorn.BundleTool.Tests;

/// <summary>
/// The demo's sounds as the content build makes them: synthesised into a copy of content/bundles/sounds, packed by
/// the tool, then found by sound name and played by the audio controller from the package.
/// </summary>
public sealed class SoundBundleTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly Workspace _work = new();

    public SoundBundleTests() => AssetBundleManager.ResetState();

    public void Dispose()
    {
        foreach (LoadedAssetBundle loaded in AssetBundleManager.m_LoadedAssetBundles.Values)
            loaded.m_AssetBundle?.Unload(false);
        AssetBundleManager.ResetState();
        Application.Configure(ApplicationSetup.Default());
        _work.Dispose();
        _engine.Dispose();
    }

    private static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "VornShell.slnx")))
                    return dir.FullName;
            }
            throw new DirectoryNotFoundException("the repository root (VornShell.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    private void BuildAndOpen()
    {
        string folder = _work["content/sounds"];
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(RepositoryRoot, "content", "bundles", "sounds", "bundle.json"), Path.Combine(folder, "bundle.json"));
        DemoSounds.WriteAll(folder);
        (int code, _, string error) = Workspace.Run(["build", "--content", _work["content"], "--out", _work["package"]]);
        Assert.True(code == 0, error);

        Application.Configure(new ApplicationSetup { Platform = PlatformKind.Desktop, PackagePath = _work["package"], PersistentDataPath = _work["data"] });
        AssetBundleManager.LoadFromAb = true;
        var manifest = AssetBundleManager.Initialize();
        for (int i = 0; i < 500 && !manifest!.IsDone(); i++)
        {
            _engine.Step();
            Thread.Sleep(2);
        }
        Assert.NotNull(AssetBundleManager.m_AssetBundleManifest);
    }

    [Fact]
    public void The_synthesised_sounds_are_packed_with_their_lengths_channels_and_rate()
    {
        BuildAndOpen();
        var expected = new Dictionary<string, (double Min, double Max)>
        {
            ["click"] = (0.02, 0.2),
            ["confirm"] = (0.3, 1.5),
            ["error"] = (0.2, 1),
            ["march"] = (2, 10),
            ["theme"] = (8, 30), // a few bars: streamed on the desktop
        };
        foreach ((string name, (double min, double max)) in expected)
        {
            var clip = (AudioClip)AssetBundleManager.LoadAssetSync("sounds.ab", name, typeof(AudioClip))!;
            Assert.InRange(clip.Length, min, max);
            Assert.Equal((1, DemoSounds.Rate, "wav"), (clip.Channels, clip.Frequency, clip.Format));
        }
    }

    [Fact]
    public void The_controller_plays_them_by_sound_name()
    {
        BuildAndOpen();
        AudioController controller = new Vorn.Engine.Objects.GameObject("Sound").AddComponent<AudioController>();
        controller.BGMPlay("sounds/theme", 0.5f);
        Assert.Equal(1, controller.SoundPlay("sounds/march", 1f, true, 1));
        Assert.Equal(-1, controller.SoundPlay("sounds/click", 1f, false, 2));
        Assert.Equal(["LoopSound", "march1", "SoundClip"], controller.Transform.Children.Select(c => c.GameObject.Name).ToArray());
        Assert.True(controller.BGMAudioSource!.IsPlaying);
        _engine.Step(3, 0.1);
        Assert.Equal(["LoopSound", "march1"], controller.Transform.Children.Select(c => c.GameObject.Name).ToArray());
        Assert.Empty(_engine.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_same_recipe_gives_the_same_bytes() =>
        Assert.Equal(DemoSounds.Theme().ToWav(), DemoSounds.Theme().ToWav());

    [Theory]
    [InlineData(22050, 1)]
    [InlineData(44100, 3)]
    public void The_sounds_come_at_the_asked_rate_and_the_theme_with_its_passes(int rate, int passes)
    {
        string folder = _work["sounds-" + rate];
        DemoSounds.WriteAll(folder, rate, passes);

        byte[] theme = File.ReadAllBytes(Path.Combine(folder, "theme.wav"));
        Assert.Equal(rate, BitConverter.ToInt32(theme, 24));
        // Eight bars of four beats at 120 a minute, 16 s a pass, two bytes a sample.
        Assert.Equal(16 * passes * rate * 2, BitConverter.ToInt32(theme, 40));
        Assert.Equal(rate, BitConverter.ToInt32(File.ReadAllBytes(Path.Combine(folder, "click.wav")), 24));
    }
}

using AssetBundles;
using Vorn.Engine.Audio;
using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Settings;
using Vorn.Shell.Audio;
using Vorn.Shell.Lua;
using Vorn.Shell.Tests.Audio;
using Vorn.Shell.Tests.Core;

namespace Vorn.Shell.Tests.Lua;

/// <summary>
/// The demo's appevents.lua (with the prefs.lua and lang.lua it needs, from the content folder) in the shell's
/// Lua environment, hooked to a real "AppStart" and a real sound player with a theme to play: minimising the
/// window reaches it through the start-up behaviour's message hook, holds the music, and restoring goes on with
/// it; with the music switch off nothing starts and nothing is held.
/// </summary>
public sealed class AppEventsScriptTests : IDisposable
{
    private static readonly string[] Scripts = ["appevents.lua", "prefs.lua", "lang.lua"];

    private readonly AppStartHarness _harness = new();
    private readonly AudioController _sound;

    public AppEventsScriptTests()
    {
        _harness.Package.AddEncrypted("src.ab", w =>
        {
            foreach (string name in Scripts)
                w.AddText(name, File.ReadAllText(Path.Combine(ContentScripts(), name)));
        });
        _harness.Package.Add("sounds.ab", w => w.AddAudioClip("theme", SoundBundle.Wav(2), "wav"));
        _harness.Package.WriteManifest();
        AssetBundleManager.LoadFromAb = true;
        AssetBundleLoadManifestOperation? manifest = AssetBundleManager.Initialize();
        _harness.StepUntil(() => manifest!.IsDone());
        AssetBundleLoadAssetOperation? src = AssetBundleManager.LoadAssetAsync("src.ab", Scripts[0], typeof(Engine.Resources.TextAsset), isEncryption: true);
        _harness.StepUntil(() => src!.IsDone());
        _sound = SoundBundle.NewController();
        // Awake only: the behaviour's start (the boot into "Loading") is not what these tests are about, and the
        // engine is not stepped again, so it never runs.
        _harness.Create(loadABInfo: true, recordHook: false);
    }

    public void Dispose()
    {
        Env.DoString("for _, m in ipairs({ 'appevents', 'prefs', 'lang' }) do package.loaded[m] = nil end");
        AssetBundleManager.LoadFromAb = false;
        _harness.Dispose();
    }

    private static Vorn.Lua.LuaEnv Env => LuaEnvSingleton.singleton.m_luaEnv;

    private static string ContentScripts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VornShell.slnx")))
                return Path.Combine(dir.FullName, "content", "bundles", "src");
        }
        throw new DirectoryNotFoundException("the repository root (VornShell.slnx) is not above " + AppContext.BaseDirectory);
    }

    private static bool StartAndPlay() =>
        (bool)Env.DoString("local a = require 'appevents'; a.start(); return a.music()", "=appevents")[0]!;

    [Fact]
    public void Minimising_holds_the_music_through_the_message_hook_and_restoring_goes_on_with_it()
    {
        Assert.True(StartAndPlay());
        AudioSource music = _sound.BGMAudioSource!;
        Assert.True(music.IsPlaying);

        GameLoop.SetPaused(true);

        Assert.False(music.IsPlaying);
        Assert.Contains("Lua appevents: paused, music held", _harness.Infos);

        GameLoop.SetPaused(false);

        Assert.Same(music, _sound.BGMAudioSource);
        Assert.True(music.IsPlaying);
        Assert.Contains("Lua appevents: back, music playing true", _harness.Infos);
        Assert.Empty(_harness.Errors);
    }

    [Fact]
    public void With_the_music_switch_off_no_music_starts_and_a_pause_holds_none()
    {
        PersistentSettings.SetInt("music_on", 0);

        Assert.False(StartAndPlay());
        Assert.Null(_sound.BGMAudioSource);
        Assert.Contains(_harness.Infos, m => m.StartsWith("Lua appevents: listening; music false", StringComparison.Ordinal));

        GameLoop.SetPaused(true);
        GameLoop.SetPaused(false);

        Assert.Equal(["Lua appevents: paused", "Lua appevents: back"],
            _harness.Infos.Where(m => m.StartsWith("Lua appevents: paused", StringComparison.Ordinal) || m.StartsWith("Lua appevents: back", StringComparison.Ordinal)));
        Assert.Null(_sound.BGMAudioSource);
    }
}

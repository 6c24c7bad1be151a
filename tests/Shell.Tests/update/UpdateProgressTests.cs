using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Scenes;
using Vorn.Engine.Settings;
using Vorn.Shell.Core;
using Vorn.Shell.Lua;
using Vorn.Shell.Strings;
using Vorn.Shell.Update;
using static Vorn.Shell.Update.UpdateProgress;

namespace Vorn.Shell.Tests.Update;

public sealed class UpdateProgressTests : UpdateProgressTestsBase
{
    [Theory]
    [InlineData(1, "Logo_en")]
    [InlineData(2, "Logo_cn")]
    [InlineData(3, "Logo_tw")]
    [InlineData(6, "SceneLogo")] // Korean has no logo of its own
    [InlineData(15, "SceneLogo")]
    public void The_logo_follows_the_stored_display_language(int languageKey, string expected)
    {
        PersistentSettings.SetInt("g_LanguageKey", languageKey);

        ScreenParts screen = CreateScreen();

        Assert.Equal(expected, screen.Logo.Sprite!.Name);
        if (expected != "SceneLogo")
            Assert.Equal((512, 256), (screen.Logo.Sprite.Texture.Width, screen.Logo.Sprite.Texture.Height));
    }

    [Theory]
    [InlineData(15, "Loma")]
    [InlineData(1, null)]
    [InlineData(6, null)]
    public void Before_the_first_frame_a_Thai_display_language_gives_the_three_labels_the_Thai_font(int languageKey, string? expected)
    {
        PersistentSettings.SetInt("g_LanguageKey", languageKey);
        ScreenParts screen = CreateScreen();
        screen.Progress._fontSukhumvit = "Loma";
        Assert.Null(screen.Status.Font);

        Engine.Step();

        Assert.Equal(new[] { expected, expected, expected }, new[] { screen.AppVersion.Font, screen.ResVersion.Font, screen.Status.Font });
    }

    [Fact]
    public void Before_the_first_frame_the_versions_are_shown_and_no_network_counts_as_event_12()
    {
        CreateManager(run: false);
        Application.InternetReachability = NetworkReachability.NotReachable;
        ScreenParts screen = CreateScreen();
        screen.Progress._progressState = EProgressState.DownloadingRes;

        Engine.Step();

        Assert.Equal("App 1.2.3", screen.AppVersion.Value);
        Assert.Equal("Resources 1.0.0.0", screen.ResVersion.Value);
        Assert.Equal(GameStrings.Get("tid_res_bad_network"), screen.Status.Value);
        Assert.Equal(EProgressState.None, screen.Progress._progressState);
    }

    [Theory]
    // event, manager error, expected state (null: unchanged), expected status key (null: unchanged)
    [InlineData(EUpdateEvent.StartGetVersion, false, null, "tid_get_version")]
    [InlineData(EUpdateEvent.GetVersionFailed, false, EProgressState.None, "tid_get_version_failed")]
    [InlineData(EUpdateEvent.IsUptodate, false, EProgressState.Done, "tid_res_currentNewest")]
    [InlineData(EUpdateEvent.StartUpdateRes, false, EProgressState.DownloadingRes, null)]
    [InlineData(EUpdateEvent.StartUnzipRes, false, EProgressState.Unzipping, "tid_res_unzipping")]
    [InlineData(EUpdateEvent.StartUnzipRes, true, EProgressState.Unzipping, null)]
    [InlineData(EUpdateEvent.UpdateComplete, false, EProgressState.Done, "tid_res_updateComplete")]
    [InlineData(EUpdateEvent.UpdateFailed, false, EProgressState.None, "tid_res_update_failed")]
    [InlineData(EUpdateEvent.ShortOfSpace, false, EProgressState.None, "tid_res_shortof_space")]
    [InlineData(EUpdateEvent.CheckMd5, false, EProgressState.CheckingMd5, "tid_res_check_files")]
    [InlineData(EUpdateEvent.BadNetwork, false, EProgressState.None, "tid_res_bad_network")]
    public void Each_event_sets_its_state_and_status(EUpdateEvent evt, bool error, EProgressState? state, string? statusKey)
    {
        UpdateManager manager = CreateManager(run: false);
        manager.Error = error ? "disk full" : "";
        ScreenParts screen = CreateScreen();
        screen.Progress._progressState = EProgressState.CheckingMd5;
        screen.Status.Value = "before";

        Messenger.Broadcast((int)evt);

        Assert.Equal(state ?? EProgressState.CheckingMd5, screen.Progress._progressState);
        Assert.Equal(statusKey is null ? "before" : GameStrings.Get(statusKey), screen.Status.Value);
        Assert.NotEqual(statusKey, screen.Status.Value); // the text came from the table, not the key
        bool starts = evt is EUpdateEvent.IsUptodate or EUpdateEvent.UpdateComplete;
        Assert.Equal(starts, s_appStart != null);
    }

    [Fact]
    public void Starting_the_game_makes_one_persistent_AppStart_and_a_second_start_reuses_it()
    {
        CreateManager(run: false);
        ScreenParts screen = CreateScreen();

        Messenger.Broadcast((int)EUpdateEvent.IsUptodate);

        GameObject first = Assert.IsType<GameObject>(s_appStart);
        Assert.Equal("AppStart", first.Name);
        Assert.Same(SceneManager.PersistentScene, first.Scene);
        Assert.True(Assert.Single(EngineObject.FindObjectsOfType<AppStart>()).LoadABInfo);
        Assert.Equal(1f, screen.Bar.Size);

        File.WriteAllText(Path.Combine(Package, "resVersion.txt"), "flag,version,1.0.0.7\n");
        Messenger.Broadcast((int)EUpdateEvent.UpdateComplete);

        Assert.Same(first, s_appStart);
        AppStart[] starts = EngineObject.FindObjectsOfType<AppStart>();
        Assert.Equal(2, starts.Length);
        Assert.All(starts, s => Assert.Same(first, s.GameObject));
        Assert.All(starts, s => Assert.True(s.LoadABInfo));
        Assert.Equal("Resources 1.0.0.7", screen.ResVersion.Value);
    }

    [Fact]
    public void A_screen_that_is_gone_ignores_later_events()
    {
        CreateManager(run: false);
        ScreenParts screen = CreateScreen();
        EngineObject.DestroyImmediate(screen.Progress.GameObject);
        // Someone else still listens, so the broadcast itself is allowed; the screen is not among the listeners.
        Messenger.AddListener((int)EUpdateEvent.IsUptodate, () => { });

        Messenger.Broadcast((int)EUpdateEvent.IsUptodate);

        Assert.True(s_appStart == null);
        Assert.Empty(EngineObject.FindObjectsOfType<AppStart>());
    }

    [Fact]
    public void A_destroyed_screen_takes_back_every_listener_it_added()
    {
        CreateManager(run: false);
        ScreenParts screen = CreateScreen();
        Assert.True(MessengerInternal.eventTable.ContainsKey((int)EUpdateEvent.IsUptodate));

        EngineObject.DestroyImmediate(screen.Progress.GameObject);

        foreach (int evt in new[] { 1, 2, 3, 6, 7, 8, 9, 10, 11, 12 })
            Assert.False(MessengerInternal.eventTable.ContainsKey(evt), $"event {evt} still has a listener");
    }

    [Fact]
    public void A_screen_destroyed_after_the_messenger_was_cleared_goes_quietly()
    {
        CreateManager(run: false);
        ScreenParts screen = CreateScreen();
        MessengerInternal.eventTable.Clear();

        EngineObject.DestroyImmediate(screen.Progress.GameObject);

        Assert.Empty(MessengerInternal.eventTable);
    }

    [Fact]
    public void The_download_status_is_rewritten_only_when_a_size_changes()
    {
        UpdateManager manager = CreateManager(run: false);
        ScreenParts screen = CreateScreen();
        Engine.Step();
        UpdateProgressInfo info = manager.UpdateProgress;
        (info.sizeToDownload, info.sizeDownloaded, info.progress, info.speed) = (4 << 20, 1 << 20, 0.25f, 2047.9f);
        Messenger.Broadcast((int)EUpdateEvent.StartUpdateRes);

        Engine.Step();
        Assert.Equal("Downloading 1.0 MB / 4.0 MB (2.0 KB/s)", screen.Status.Value);
        Assert.Equal(0.25f, screen.Bar.Size);

        screen.Status.Value = "kept";
        info.progress = 0.5f;
        info.speed = 10;
        Engine.Step();
        Assert.Equal("kept", screen.Status.Value);
        Assert.Equal(0.25f, screen.Bar.Size);

        info.sizeDownloaded = 3 << 20;
        Engine.Step();
        Assert.Equal("Downloading 3.0 MB / 4.0 MB (10 B/s)", screen.Status.Value);
        Assert.Equal((4L << 20, 3L << 20), (screen.Progress._totlaSize, screen.Progress._currentSize));
    }

    [Theory]
    [InlineData(EUpdateEvent.StartUnzipRes)]
    [InlineData(EUpdateEvent.CheckMd5)]
    public void Unpacking_and_checking_move_the_bar_every_frame(EUpdateEvent evt)
    {
        UpdateManager manager = CreateManager(run: false);
        ScreenParts screen = CreateScreen();
        Messenger.Broadcast((int)evt);

        foreach (float progress in new[] { 0.1f, 0.6f, 0.6f, 1f })
        {
            manager.UpdateProgress.progress = progress;
            Engine.Step();
            Assert.Equal(progress, screen.Bar.Size);
        }
    }

    [Fact]
    public void Retry_does_nothing_while_the_manager_cannot_retry()
    {
        UpdateManager manager = CreateManager(run: false);
        ScreenParts screen = CreateScreen();
        List<EUpdateEvent> seen = Record(EUpdateEvent.StartGetVersion, EUpdateEvent.BadNetwork);

        Assert.False(manager.CanRetry);
        screen.Retry.OnClick.Invoke();
        screen.Progress.Retry();

        Assert.Empty(seen);
    }

    [Fact]
    public void The_retry_control_restarts_the_update_after_a_retryable_failure()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        UpdateManager manager = CreateManager(run: true);
        ScreenParts screen = CreateScreen();
        List<EUpdateEvent> seen = Record(EUpdateEvent.BadNetwork);
        Engine.Step();
        Assert.True(manager.CanRetry);
        Assert.Single(seen);

        screen.Retry.OnClick.Invoke();

        Assert.Equal([EUpdateEvent.BadNetwork, EUpdateEvent.BadNetwork], seen);
    }

    /// <summary>The languages the update screens are translated into, English aside.</summary>
    public static TheoryData<SystemLanguage> Translations =>
    [
        SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional, SystemLanguage.French, SystemLanguage.Korean,
        SystemLanguage.Japanese, SystemLanguage.Russian, SystemLanguage.German, SystemLanguage.Thai,
        SystemLanguage.Vietnamese, SystemLanguage.Turkish,
    ];

    /// <summary>Every language the update screens have texts in.</summary>
    public static TheoryData<SystemLanguage> Languages => [SystemLanguage.English, .. Translations];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_of_the_screens_has_a_text_that_takes_its_arguments(SystemLanguage language)
    {
        var table = new GameStringTable();
        Assert.True(table.Load("update", language));
        (string Key, int Args)[] keys =
        [
            ("tid_app_version", 1), ("tid_res_version", 1), ("tid_get_version", 0), ("tid_get_version_failed", 0),
            ("tid_res_bad_network", 0), ("tid_res_currentNewest", 0), ("tid_res_updateComplete", 0),
            ("tid_res_update_failed", 0), ("tid_res_shortof_space", 0), ("tid_res_check_files", 0),
            ("tid_res_unzipping", 0), ("tid_res_downloadProgress", 3), ("tid_enter", 0), ("tid_cancel", 0),
            ("tid_ui_commontip_title", 0), ("tid_res_app_newest_res", 1), ("tid_res_newest_res", 2),
        ];
        foreach ((string key, int args) in keys)
        {
            string text = table.Get(key) ?? throw new Xunit.Sdk.XunitException($"{key} has no text in {language}");
            for (int i = 0; i < 3; i++)
                Assert.Equal(i < args, text.Contains("{" + i + "}", StringComparison.Ordinal));
        }
        Assert.Equal(keys.Length, table.GetAll().Count);
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_language_has_its_own_texts_not_the_English_ones(SystemLanguage language)
    {
        var english = new GameStringTable();
        Assert.True(english.Load("update", SystemLanguage.English));
        var table = new GameStringTable();
        Assert.True(table.Load("update", language));

        // A language with no file of its own would load the English one; short words such as "OK" may stay.
        string[] same = table.GetAll().Where(e => english.Get(e.Key) == e.Value).Select(e => e.Key).ToArray();
        Assert.True(same.Length <= 1, $"{language} keeps the English texts of {string.Join(", ", same)}");
    }
}

using Vorn.ContentGen;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Settings;
using Vorn.Engine.UI;
using Vorn.Shell.Update;
using static Vorn.Shell.Update.EUpdateEvent;

namespace Vorn.Shell.Tests.Update;

/// <summary>The confirmation dialog against a real update: the questions come from the content server's answers.</summary>
public sealed class MessageBoxCheckUpdateTests : UpdateManagerTestsBase
{
    private readonly Action<string> _previousOpener = Application.UrlOpener;
    private readonly List<string> _opened = [];

    public MessageBoxCheckUpdateTests()
    {
        PackageContent.Build(UpdateProgressTestsBase.ContentPackage, Package);
        Application.UrlOpener = _opened.Add;
    }

    public override void Dispose()
    {
        Application.UrlOpener = _previousOpener;
        base.Dispose();
    }

    private sealed record Dialog(MessageBoxCheckUpdate Box, GameObject Root, Text Title, Text Tip, Text ConfirmLabel,
        Text CancelLabel, Button Confirm, Button Cancel, Button Close);

    private static Dialog CreateDialog()
    {
        var holder = new GameObject("MessageBoxCheckUpdate");
        holder.SetActive(false);
        var box = holder.AddComponent<MessageBoxCheckUpdate>();
        GameObject root = Child(holder, "Dialog");
        Button confirm = Child(root, "Confirm").AddComponent<Button>(), cancel = Child(root, "Cancel").AddComponent<Button>();
        var dialog = new Dialog(box, root, Child(root, "Title").AddComponent<Text>(), Child(root, "Tip").AddComponent<Text>(),
            Child(confirm.GameObject, "Label").AddComponent<Text>(), Child(cancel.GameObject, "Label").AddComponent<Text>(),
            confirm, cancel, Child(root, "Close").AddComponent<Button>());
        (box._titleTxt, box._tipTxt, box._confirmLabel, box._cancelLabel) = (dialog.Title, dialog.Tip, dialog.ConfirmLabel, dialog.CancelLabel);
        (box._confirmBtn, box._cancelBtn, box._closeBtn, box._messageBox) = (confirm, cancel, dialog.Close, root);
        holder.SetActive(true);
        return dialog;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    [Theory]
    [InlineData(15, "Loma")]
    [InlineData(1, null)]
    public void Before_the_first_frame_a_Thai_display_language_gives_the_four_labels_the_Thai_font(int languageKey, string? expected)
    {
        PersistentSettings.SetInt("g_LanguageKey", languageKey);
        Dialog dialog = CreateDialog();
        dialog.Box._fontSukhumvit = "Loma";

        Engine.Step();

        Assert.Equal(new[] { expected, expected, expected, expected },
            new[] { dialog.Title.Font, dialog.Tip.Font, dialog.ConfirmLabel.Font, dialog.CancelLabel.Font });
    }

    [Fact]
    public void Confirming_a_new_application_opens_the_store_page_each_time_and_leaves_the_dialog()
    {
        ServeConfig(PackageRes, version: "2.0.0");
        Dialog dialog = CreateDialog();
        Assert.False(dialog.Root.ActiveSelf);

        CreateManager();
        RunToRest();

        Assert.Equal(NeedUpdateApp, Events[^1]);
        Assert.True(dialog.Root.ActiveSelf);
        Assert.Equal(NeedUpdateApp, dialog.Box._eUpdateType);
        Assert.Equal("Version 2.0.0 of the game is out. Please get it from the store to keep playing.", dialog.Tip.Value);
        Assert.Equal(("Notice", "OK", "Quit"), (dialog.Title.Value, dialog.ConfirmLabel.Value, dialog.CancelLabel.Value));

        dialog.Confirm.OnClick.Invoke();
        Assert.Equal(["https://store.example/app"], _opened);
        Assert.True(dialog.Root.ActiveSelf);

        dialog.Confirm.OnClick.Invoke();
        Assert.Equal(["https://store.example/app", "https://store.example/app"], _opened);
        Assert.True(dialog.Root.ActiveSelf);
        Assert.False(GameLoop.QuitRequested);
    }

    [Fact]
    public void Confirming_a_large_download_on_mobile_data_starts_it_and_hides_the_dialog()
    {
        const long size = 10_485_760 + 5;
        string served = UpdateArchives.ServedPath(Served, PackageRes, NewRes);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        using (FileStream file = File.Create(served))
            file.SetLength(size);
        ServeConfig(NewRes);
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Dialog dialog = CreateDialog();

        CreateManager();
        RunToRest();

        Assert.Equal(NeedUpdateRes, Events[^1]);
        Assert.True(dialog.Root.ActiveSelf);
        Assert.Equal("Resources 1.0.0.5 are ready (10.0 MB). You are on mobile data. Download now?", dialog.Tip.Value);

        dialog.Confirm.OnClick.Invoke();

        Assert.Equal(StartUpdateRes, Events[^1]);
        Assert.False(dialog.Root.ActiveSelf);
        Assert.Empty(_opened);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("close")]
    public void Declining_quits_the_application(string control)
    {
        Dialog dialog = CreateDialog();

        (control == "cancel" ? dialog.Cancel : dialog.Close).OnClick.Invoke();

        Assert.True(GameLoop.QuitRequested);
    }
}

using System.Reflection;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Resources;
using Vorn.Engine.Serialization;
using Vorn.Engine.UI;
using Vorn.Shell.Strings;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

/// <summary>The update scene as the package holds it, built from its file.</summary>
public sealed class UpdateProgressSceneTests : UpdateProgressTestsBase
{
    private static GameObject[] BuildScene()
    {
        TextAsset scene = BuiltinResources.LoadText("Scenes/Update") ?? throw new FileNotFoundException("Scenes/Update");
        return ObjectDocument.Parse("Scenes/Update.json", scene.Text).Instantiate(resolver: BuiltinResources.ResolveAsset);
    }

    private static void AssertEveryReferenceSet(Behaviour behaviour)
    {
        foreach (FieldInfo field in behaviour.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (typeof(EngineObject).IsAssignableFrom(field.FieldType))
                Assert.True(field.GetValue(behaviour) is EngineObject o && o != null, $"{behaviour.GetType().Name}.{field.Name} is not set");
        }
    }

    [Fact]
    public void The_scene_builds_with_every_reference_resolved_and_runs_its_first_frame()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;

        GameObject[] roots = BuildScene();
        Engine.Step();

        Assert.Equal(4, roots.Length);
        Assert.NotNull(Camera.Main);
        Assert.NotNull(EventSystem.Current);
        Assert.NotNull(EngineObject.FindObjectOfType<PointerInputModule>());
        Assert.NotNull(ReportUtil.Get());
        Assert.NotNull(WebDownloader.Get());
        UpdateProgress progress = Assert.Single(EngineObject.FindObjectsOfType<UpdateProgress>());
        MessageBoxCheckUpdate box = Assert.Single(EngineObject.FindObjectsOfType<MessageBoxCheckUpdate>());
        AssertEveryReferenceSet(progress);
        AssertEveryReferenceSet(box);
        Assert.False(box._messageBox!.ActiveSelf);
        Assert.Equal("Logo_en", progress._logo!.Sprite!.Name);
        Assert.Equal(GameStrings.Get("tid_res_bad_network"), progress._tipsTxt!.Value);
        Assert.Equal("App 1.2.3", progress._appVersionTxt!.Value);
        // The bar's handle is laid out by the bar: empty until the first progress.
        Assert.Equal(0f, progress._scrollBar!.Size);
        Assert.Equal(0f, progress._scrollBar.HandleRect!.AnchorMax.X);
        Assert.Empty(Engine.Captured.Messages(Vorn.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void The_servers_come_from_the_package_settings_not_from_the_scene()
    {
        string scene = BuiltinResources.LoadText("Scenes/Update")!.Text;
        Assert.DoesNotContain("://", scene, StringComparison.Ordinal);

        BuildScene();

        UpdateManager manager = UpdateManager.Get()!;
        Assert.Equal(UpdateServerSettings.FromPackage().listA + "/clientversion", manager.VersionURI);
        Assert.StartsWith("http://", manager.VersionURI, StringComparison.Ordinal);
    }

    [Fact]
    public void The_retry_control_of_the_scene_is_wired_to_the_screen()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        BuildScene();
        List<EUpdateEvent> seen = Record(EUpdateEvent.BadNetwork);
        Engine.Step();

        UpdateProgress progress = EngineObject.FindObjectOfType<UpdateProgress>()!;
        progress._retryBtn!.OnClick.Invoke();

        Assert.Equal([EUpdateEvent.BadNetwork, EUpdateEvent.BadNetwork], seen);
    }
}

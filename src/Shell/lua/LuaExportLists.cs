using System.Collections;
using System.Numerics;
using AssetBundles;
using Vorn.Engine.Animation;
using Vorn.Engine.Audio;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Isometric;
using Vorn.Engine.Labels;
using Vorn.Engine.Logging;
using Vorn.Engine.Math;
using Vorn.Engine.Navigation;
using Vorn.Engine.Networking;
using Vorn.Engine.Physics;
using Vorn.Engine.Objects;
using Vorn.Engine.Particles;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Resources;
using Vorn.Engine.Routines;
using Vorn.Engine.Scenes;
using Vorn.Engine.Settings;
using Vorn.Engine.Timing;
using Vorn.Engine.Tweening;
using Vorn.Engine.UI;
using Vorn.Engine.Video;
using Vorn.Lua.Bridge;
using LinkedListExample;
using Vorn.Shell.Audio;
using Vorn.Shell.Cameras;
using Vorn.Shell.Core;
using Vorn.Shell.Map;
using Vorn.Shell.Net;
using Vorn.Shell.Scenes;
using Vorn.Shell.Sdk;

namespace Vorn.Shell.Lua;

/// <summary>
/// What the scripts may use: the engine kinds, the shell's classes, the callback shapes a Lua function may be
/// bound to and the members hidden from them. One entry a line; a class that the scripts should see is added
/// here and nowhere else. Read once, when <see cref="LuaEnvSingleton"/> is created.
/// </summary>
public static class LuaExportLists
{
    /// <summary>The engine's and the standard library's kinds. The root object kind is left out: exported, it
    /// would become the nearest exported base of every unlisted class and hide the callback lists' methods.</summary>
    public static readonly Type[] EngineKinds =
    [
        typeof(File),
        typeof(Directory),
        typeof(Path),
        typeof(EngineObject),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Color),
        typeof(Ray),
        typeof(Ray2D),
        typeof(Bounds),
        typeof(Time),
        typeof(GameObject),
        typeof(Component),
        typeof(Behaviour),
        typeof(Transform),
        typeof(BuiltinResources),
        typeof(TextAsset),
        // The engine's one text component, standing in for the 3D text the scripts write labels through.
        typeof(Text),
        typeof(Renderer),
        typeof(ParticleSystem),
        typeof(WebRequest),
        typeof(DownloadHandler),
        typeof(DownloadHandlerBuffer),
        typeof(List<int>),
        typeof(Action<string>),
        typeof(Log),
        typeof(Canvas),
        typeof(CanvasGroup),
        typeof(RectTransform),
        typeof(SpriteRenderer),
        typeof(Sprite),
        typeof(LineRenderer),
        typeof(SkeletonAnimation),
        typeof(NavMeshAgent),
        typeof(NavMesh),
        typeof(NavMeshData),
        typeof(NavMeshSourceTag),
        typeof(NavMeshBuilder),
        typeof(NavMeshBuildSettings),
        typeof(PointerEventData),
        typeof(SceneManager),
        typeof(Camera),
        typeof(AudioSource),
        typeof(Clipboard),
        // The frame rate the host paces to: the update holds it at 30, a game that wants more sets it.
        typeof(Screen),
        typeof(Physics),
        typeof(LayerMask),
        typeof(RaycastHit),
        // What RaycastAll answers: the scripts read Length and GetValue(i), from 0.
        typeof(RaycastHit[]),
        typeof(Collider),
        typeof(BoxCollider),
        typeof(SphereCollider),
        typeof(CapsuleCollider),
        typeof(MeshCollider),
        typeof(CharacterController),
        typeof(IsoWorld),
        typeof(IsoObject),
        typeof(TextMesh),
        typeof(Animator),
        typeof(AnimatorState),
        typeof(AnimationClip),
        typeof(AnimationEvent),
        typeof(AnimationEvent[]),
        typeof(Graphic),
        typeof(Image),
        typeof(Keyframe),
        typeof(Keyframe[]),
        typeof(AnimationCurve),
        typeof(ColorUtility),
        typeof(RectTransformUtility),
        typeof(Texture2D),
        typeof(DownloadHandlerTexture),
        typeof(WebRequestTexture),
        typeof(VideoPlayer),
        typeof(TrackEntry),
        // The player's own choices (name, switches, language) kept across starts in the data folder.
        typeof(PersistentSettings),
    ];

    /// <summary>The tweening library: its kinds, enumerations, settings and shortcut extensions, and its UI,
    /// sprite, audio and engine-version modules. Its physics modules have nothing to move: the engine's
    /// physics answers queries and has no bodies.</summary>
    public static readonly Type[] TweeningKinds =
    [
        typeof(DOTween),
        typeof(Tween),
        typeof(Tweener),
        typeof(Sequence),
        typeof(TweenParams),
        typeof(Ease),
        typeof(LoopType),
        typeof(PathMode),
        typeof(PathType),
        typeof(RotateMode),
        typeof(ScrambleMode),
        typeof(UpdateType),
        typeof(AutoPlay),
        typeof(EaseCurves),
        typeof(ShortcutExtensions),
        typeof(TweenSettingsExtensions),
        typeof(DOTweenModuleUI),
        typeof(DOTweenModuleSprite),
        typeof(DOTweenModuleAudio),
        typeof(DOTweenModuleEngineVersion),
    ];

    /// <summary>The second, smaller list: the timed wait and the legacy web request.</summary>
    public static readonly Type[] ExtraKinds =
    [
        typeof(WaitForSeconds),
        typeof(WWW),
        typeof(WWWForm),
    ];

    /// <summary>The shell's script-facing classes.</summary>
    public static readonly Type[] ShellClasses =
    [
        typeof(AppStart),
        typeof(SharedDefine),
        typeof(SGTextAsset),
        typeof(Util),
        typeof(GameObjectExtension),
        typeof(TransformExtension),
        typeof(RectTransformExtension),
        typeof(VornEngineObjectExtention),
        typeof(AssetBundleManager),
        typeof(LoadedAssetBundle),
        typeof(AssetBundleLoadAssetOperationFull),
        typeof(AssetBundleLoadLevelOperation),
        typeof(Coroutine_Runner),
        typeof(LuaBehaviour),
        typeof(LuaBehaviourHub),
        typeof(LuaEffectBehaviour),
        typeof(LuaObjectBaseBehaviour),
        typeof(LuaObjectBaseBehaviourHub),
        typeof(LuaModleBase),
        typeof(LuaModleBaseHub),
        typeof(LuaSpineModleBase),
        typeof(LuaSpineNavMeshModle),
        typeof(LuatLineBehaviour),
        typeof(Bullet),
        typeof(ParticleTarget),
        typeof(My_LocalNavMeshBuilder),
        typeof(My_LocalNavMeshBuilderHub),
        typeof(SDKPlugin),
        typeof(Vorn.Shell.Core.Startup.ShellSettings),
        typeof(LoginManager),
        typeof(MapDataLoad),
        typeof(ItemPreObject),
        typeof(StructMapItemInfoRes),
        typeof(MapItemInfo),
        typeof(MapItemInfoArr),
        typeof(ObjectPoolEx<ItemPreObject>),
        typeof(Dictionary<string, MapItemInfo>),
        typeof(List<MapItemInfo>),
        typeof(AreaPolygon),
        typeof(MapData),
        typeof(MapItemData),
        typeof(IntPoint),
        // What the outline and cell fields of the area model hold, so the scripts can walk them.
        typeof(Dictionary<int, MapData>),
        typeof(Dictionary<int, List<DoubleLinkedList<IntPoint>>>),
        typeof(Dictionary<int, List<List<IntPoint>>>),
        typeof(List<DoubleLinkedList<IntPoint>>),
        typeof(List<List<IntPoint>>),
        typeof(List<IntPoint>),
        typeof(DoubleLinkedList<IntPoint>),
        typeof(DoubleLinkedList<MapItemData>),
        typeof(Node<IntPoint>),
        typeof(Node<MapItemData>),
        typeof(AudioController),
        typeof(SceneTouchMove),
        typeof(SceneTouchMoveHub),
        typeof(BattleSceneTouchMove),
        typeof(BattleSceneTouchMoveHub),
        typeof(Vorn.Shell.Ui.DragItem),
        typeof(Vorn.Shell.Ui.DragBagItem),
        typeof(Vorn.Shell.Ui.LoopScrollItemBehaviour),
        typeof(Vorn.Shell.Ui.ScrollAdapter),
        typeof(Vorn.Shell.Ui.ContinueTipBehaviour),
        typeof(Vorn.Shell.Ui.SkeletonGraphicHub),
        // The platform components' named subclasses, so the scripts can attach them as the templates do.
        typeof(Vorn.Shell.Ui.SkeletonAnimationHub),
        typeof(Vorn.Shell.Ui.SkeletonDataAssetHub),
        typeof(Vorn.Shell.Ui.SkeletonRendererCustomMaterialsHub),
        typeof(Vorn.Shell.Ui.BoneFollowerHub),
        typeof(Vorn.Shell.Ui.BoneFollowerGraphicHub),
        typeof(Vorn.Shell.Ui.AtlasAssetHub),
        typeof(VisibleOrInvisible),
        typeof(ItemDataInfo),
        typeof(Dictionary<long, ItemDataInfo>),
        typeof(ObjectPoolEx<ItemDataInfo>),
        typeof(PveVisibleOrInvisible),
        typeof(Dictionary<string, ItemPreObject>),
        typeof(BigSceneTouchMove),
        typeof(BigSceneTouchMoveHub),
        typeof(PveSceneTouchMove),
    ];

    /// <summary>The callback shapes a Lua function may stand for; <see cref="IEnumerator"/> lets it be a frame routine.</summary>
    public static readonly Type[] CallbackShapes =
    [
        typeof(Action),
        typeof(Func<double, double, double>),
        typeof(Action<string>),
        typeof(Action<double>),
        typeof(Action<PointerEventData>),
        // The cameras' hit-record callback lists.
        typeof(Action<RaycastHit>),
        typeof(SelectGroundCallBack),
        typeof(Action<Transform, int>),
        typeof(Action<string, string>),
        typeof(Action<float>),
        typeof(Action<bool>),
        typeof(Action<int>),
        typeof(Action<Vector2>),
        typeof(SkeletonEventCallback),
        typeof(TrackEntryDelegate),
        typeof(TrackEntryEventDelegate),
        typeof(VideoPlayerEventHandler),
        typeof(VideoPlayerErrorEventHandler),
        typeof(SoundPlayActionCallback),
        typeof(SoundPlayPathCallBack),
        typeof(sendMsgErrorReturn),
        typeof(ConnectReturnMgs),
        typeof(SendMessageFuncCallback),
        typeof(TweenCallback),
        typeof(DOGetter<float>),
        typeof(DOSetter<float>),
        typeof(IEnumerator),
    ];

    /// <summary>Hidden members: declaring class's full name, member name, and for one overload its parameter types.</summary>
    public static readonly HiddenMember[] HiddenMembers =
    [
        // The bundle padding stays the shell's secret.
        new("AssetBundles.AssetBundleManager", "GetOffset", ["System.Int32"]),
    ];

    /// <summary>The bridge configuration made of the lists above.</summary>
    public static LuaExportConfiguration Build()
    {
        var configuration = new LuaExportConfiguration()
            .Export(EngineKinds)
            .Export(TweeningKinds)
            .Export(ExtraKinds)
            .Export(ShellClasses)
            .AllowCallbacks(CallbackShapes);
        configuration.HiddenMembers.AddRange(HiddenMembers);
        return configuration;
    }
}

using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Scenes;
using Vorn.Engine.Timing;

namespace Vorn.App;

/// <summary>The scene the executable runs until the update screen takes its place: one object that counts frames.</summary>
internal static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public static void Register() => SceneManager.RegisterScene(Name, _ => new GameObject("Heartbeat").AddComponent<Heartbeat>());

    private sealed class Heartbeat : Behaviour
    {
        protected override void Start() => Log.Info("Placeholder scene started.");

        protected override void Update()
        {
            if (Time.FrameCount % 600 == 0)
                Log.Info($"Frame {Time.FrameCount}, {Time.GameTime:F1} s of game time.");
        }
    }
}

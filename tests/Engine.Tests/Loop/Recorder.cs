using Vorn.Engine.Objects;

namespace Vorn.Engine.Tests.Loop;

/// <summary>A behaviour that writes "tag.Hook" into a shared journal for every hook it receives.</summary>
public class Recorder : Behaviour
{
    public static List<string> Journal { get; } = [];

    /// <summary>The tag the next recorder takes (creation hooks run before a test could set one).</summary>
    public static string NextTag { get; set; } = "r";

    public string Tag { get; set; } = NextTag;

    /// <summary>Runs inside the named hook, after it was journaled.</summary>
    public Dictionary<string, Action<Recorder>> On { get; } = [];

    private void Note(string hook)
    {
        Journal.Add($"{Tag}.{hook}");
        if (On.TryGetValue(hook, out Action<Recorder>? action))
            action(this);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected override void OnApplicationQuit() => Note("Quit");
}

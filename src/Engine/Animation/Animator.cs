using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Animation;

/// <summary>
/// A state machine over named states, each playing an <see cref="AnimationClip"/>: integer parameters that
/// behaviours and scripts set, transitions that fire when a parameter equals a value, and <see cref="Play"/> to
/// jump to a state. Once per frame, after every behaviour's per-frame step (so that what they set this frame
/// counts this frame), the animator takes a due transition, advances the playhead by the frame's game time
/// × <see cref="Speed"/> and raises the events the playhead passed, calling the named operations on the
/// behaviours of its own scene object. The first state added is the one it starts in. Main thread only.
/// </summary>
public class Animator : Behaviour
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorTransition> _transitions = [];
    private readonly Dictionary<string, int> _integers = [];
    private AnimatorState? _current;
    private float _time;
    private bool _ended;
    private float _loopPlayhead; // where a repeating clip's sweep stands, 0 to its length
    private int _generation; // changes with every state entered, so a Play from an event stops the old sweep

    /// <summary>How fast time runs for the playhead; 1 by default, negative counts as 0.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The states, in the order they were added.</summary>
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state playing, or null before a state was added.</summary>
    public AnimatorState? CurrentState => _current;

    /// <summary>The name of the state playing; empty when there is none.</summary>
    public string CurrentStateName => _current?.Name ?? string.Empty;

    /// <summary>Seconds since the state playing was entered (growing past the end of a non-repeating clip).</summary>
    public float StateTime => _time;

    /// <summary>The playhead as a fraction of the clip: 1 is one whole play (0 for a state without a clip of length).</summary>
    public float NormalizedTime => _current?.Clip is { Length: > 0 } clip ? _time / clip.Length : 0f;

    /// <summary>Adds a state; the first one added is entered at once. Names are unique.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null)
            throw new ArgumentException($"The animator already has a state named '{name}'.", nameof(name));
        var state = new AnimatorState(name, clip);
        _states.Add(state);
        if (_current is null)
            Enter(state, 0f);
        return state;
    }

    /// <summary>
    /// Goes from <paramref name="fromState"/> (null: from any state but the target itself) to
    /// <paramref name="toState"/> as soon as the integer parameter equals <paramref name="value"/>.
    /// </summary>
    public void AddTransition(string? fromState, string toState, string parameter, int value)
    {
        if (fromState is not null && FindState(fromState) is null)
            throw new ArgumentException($"The animator has no state named '{fromState}'.", nameof(fromState));
        if (FindState(toState) is null)
            throw new ArgumentException($"The animator has no state named '{toState}'.", nameof(toState));
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _transitions.Add(new AnimatorTransition(fromState, toState, parameter, value));
    }

    /// <summary>Sets an integer parameter (a parameter never set reads 0).</summary>
    public void SetInteger(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _integers[name] = value;
    }

    /// <summary>An integer parameter; 0 when it was never set.</summary>
    public int GetInteger(string name) => _integers.TryGetValue(name, out int value) ? value : 0;

    /// <summary>
    /// Enters the named state. With <paramref name="normalizedTime"/> 0 or more the playhead starts at that
    /// fraction of the clip (0: from its start, even when the state is playing already); without it a state
    /// that is playing goes on and another starts from the beginning. An unknown name is logged and changes
    /// nothing. <paramref name="layer"/> is accepted for the scripts' sake; there is one layer.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        _ = layer;
        AnimatorState? state = FindState(stateName);
        if (state is null)
        {
            Log.Warning($"Animator on '{Name}': no state named '{stateName}' to play");
            return;
        }
        if (float.IsNegativeInfinity(normalizedTime) || float.IsNaN(normalizedTime))
        {
            if (state != _current)
                Enter(state, 0f);
            return;
        }
        float length = state.Clip?.Length ?? 0f;
        Enter(state, MathF.Max(0f, normalizedTime) * length);
    }

    /// <summary>Whether a state of that name exists.</summary>
    public bool HasState(string stateName) => FindState(stateName) is not null;

    /// <summary>Runs the frame's transition, time and events; see the class remarks.</summary>
    protected override void LateUpdate() => Advance(Time.DeltaTime * MathF.Max(0f, Speed));

    /// <summary>Moves the playhead by <paramref name="seconds"/> of animation time and raises the events it passes.</summary>
    internal void Advance(float seconds)
    {
        TakeTransition();
        if (_current is null)
            return;
        AnimationClip? clip = _current.Clip;
        float from = _time;
        _time += seconds;
        if (clip is null)
            return;
        float length = clip.Length;
        if (clip.EventList.Count == 0)
        {
            if (clip.Loop && length > 0f)
                _loopPlayhead = (_loopPlayhead + seconds) % length;
            return;
        }
        int generation = _generation;

        if (!clip.Loop || length <= 0f)
        {
            if (_ended)
                return;
            float to = _time;
            if (to >= length)
            {
                _ended = true;
                RaiseBetween(clip, from, length, includeEnd: true, generation);
            }
            else
            {
                RaiseBetween(clip, from, to, includeEnd: false, generation);
            }
            return;
        }

        // A repeating clip: sweep to the end, wrap, and go on; at most a few whole plays per frame are swept.
        // The sweep keeps its own place in the clip, so rounding in the total time never sweeps a stretch twice.
        float local = _loopPlayhead;
        float remaining = seconds;
        for (int plays = 0; remaining > 0f && generation == _generation; plays++)
        {
            if (plays == 8)
            {
                local = (local + remaining) % length;
                break;
            }
            float end = local + remaining;
            if (end < length)
            {
                RaiseBetween(clip, local, end, includeEnd: false, generation);
                local = end;
                break;
            }
            RaiseBetween(clip, local, length, includeEnd: false, generation);
            remaining -= length - local;
            local = 0f; // the wrap lands on the start: its events are due again
        }
        if (generation == _generation)
            _loopPlayhead = local;
    }

    /// <summary>
    /// Raises the events in [from, to): each frame's stretch starts where the last one ended, so an event on a
    /// frame boundary is raised once. The end of a clip that does not repeat closes the last stretch.
    /// </summary>
    private void RaiseBetween(AnimationClip clip, float from, float to, bool includeEnd, int generation)
    {
        List<AnimationEvent> events = clip.EventList;
        for (int i = 0; i < events.Count && generation == _generation; i++)
        {
            AnimationEvent e = events[i];
            bool inside = e.Time >= from && (includeEnd ? e.Time <= to : e.Time < to);
            if (inside && AnimationEventDispatch.Send(GameObject, e, clip.Name) == 0)
                Log.Warning($"Animation event \"{e.FunctionName}\" of clip \"{clip.Name}\" on '{Name}' has no receiver");
        }
    }

    private void TakeTransition()
    {
        foreach (AnimatorTransition t in _transitions)
        {
            bool fromHere = t.From is null ? t.To != CurrentStateName : t.From == CurrentStateName;
            if (fromHere && GetInteger(t.Parameter) == t.Value)
            {
                Enter(FindState(t.To)!, 0f);
                return;
            }
        }
    }

    private void Enter(AnimatorState state, float time)
    {
        _current = state;
        _time = time;
        float length = state.Clip?.Length ?? 0f;
        _loopPlayhead = length > 0 ? time % length : 0f;
        _ended = false;
        _generation++;
    }

    private AnimatorState? FindState(string? name)
    {
        foreach (AnimatorState s in _states)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }
}

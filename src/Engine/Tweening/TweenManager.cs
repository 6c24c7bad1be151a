using Vorn.Engine.Objects;

namespace Vorn.Engine.Tweening;

/// <summary>
/// The live top-level tweens of one engine instance and the behaviour that advances them. Tweens made during
/// an update join the next one; killed tweens leave at the end of the update, so nothing is reordered or
/// allocated while the list is walked. Main thread only.
/// </summary>
internal sealed class TweenManager
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _joining = [];
    private int _removed;
    private bool _updating;

    public TweenManager(TweenRunner runner) => Runner = runner;

    /// <summary>The behaviour on the persistent object "[DOTween]" whose frame steps call <see cref="Update"/>.</summary>
    public TweenRunner Runner { get; }

    /// <summary>Active top-level tweens, those waiting to join included.</summary>
    public int Count => _tweens.Count - _removed + _joining.Count;

    public void Add(Tween tween)
    {
        tween.Manager = this;
        _joining.Add(tween);
    }

    /// <summary>Takes a tween out (killed, or moved into a sequence).</summary>
    public void Remove(Tween tween)
    {
        if (_joining.Remove(tween))
            return;
        int index = _tweens.IndexOf(tween);
        if (index < 0)
            return;
        _tweens[index] = null!;
        _removed++;
    }

    /// <summary>Advances the tweens of <paramref name="type"/>: scaled ones by <paramref name="delta"/>, the
    /// ones that ignore the time scale by <paramref name="unscaledDelta"/>.</summary>
    public void Update(UpdateType type, float delta, float unscaledDelta)
    {
        if (_updating)
            return;
        _updating = true;
        try
        {
            if (_joining.Count > 0)
            {
                _tweens.AddRange(_joining);
                _joining.Clear();
            }
            for (int i = 0; i < _tweens.Count; i++)
            {
                Tween tween = _tweens[i];
                if (tween is not null && tween.Update == type)
                    tween.Advance(tween.Unscaled ? unscaledDelta : delta);
            }
        }
        finally
        {
            _updating = false;
            if (_removed > 0)
            {
                _tweens.RemoveAll(static t => t is null);
                _removed = 0;
            }
        }
    }

    /// <summary>Every live top-level tween, for the operations by target or id (not a per-frame path).</summary>
    public List<Tween> Snapshot()
    {
        var all = new List<Tween>(_tweens.Count + _joining.Count);
        foreach (Tween tween in _tweens)
        {
            if (tween is not null)
                all.Add(tween);
        }
        all.AddRange(_joining);
        return all;
    }

    public void KillAll()
    {
        foreach (Tween tween in Snapshot())
            tween.Kill();
    }

    /// <summary>The manager of the running engine: made, with its object, on first use and again after the
    /// engine was reset (which destroyed the old object and, with it, the old tweens).</summary>
    public static TweenManager Current
    {
        get
        {
            TweenRunner? runner = TweenRunner.Running;
            if (runner is null || runner.IsDestroyed)
            {
                var host = new GameObject("[DOTween]");
                EngineObject.DontDestroyOnLoad(host);
                runner = host.AddComponent<TweenRunner>();
            }
            return runner.Manager;
        }
    }
}

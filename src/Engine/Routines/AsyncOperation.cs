namespace Vorn.Engine.Routines;

/// <summary>
/// Work that finishes on a later frame: a scene or bundle load, an HTTP request. A frame routine that yields
/// it resumes on the first frame step after <see cref="IsDone"/> became true. Completed on the main thread.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    /// <summary>True once the work has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>Runs once when the operation completes; added after completion it runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and runs the completion handlers; later calls do nothing.</summary>
    protected internal void SetDone()
    {
        if (IsDone)
            return;
        Progress = 1f;
        IsDone = true;
        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

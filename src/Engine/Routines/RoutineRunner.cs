using System.Collections;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Routines;

/// <summary>
/// Runs frame routines. A routine is an <see cref="IEnumerator"/>; what it yields says when it resumes:
/// <list type="bullet">
/// <item>null, or anything not listed: the next frame;</item>
/// <item><see cref="WaitForSeconds"/>: the first frame whose game time reaches the wait's end;</item>
/// <item><see cref="WaitForSecondsRealtime"/>: the same in real time;</item>
/// <item><see cref="AsyncOperation"/>: the first frame after the operation is done;</item>
/// <item><see cref="CustomYieldInstruction"/> (<see cref="WaitUntil"/>, <see cref="WaitWhile"/>): once it stops waiting;</item>
/// <item>another <see cref="IEnumerator"/>: runs it as a nested routine at once and resumes when it ends;</item>
/// <item>a <see cref="Coroutine"/> handle: when that routine has finished.</item>
/// </list>
/// Waiting routines are resumed once per frame, after every behaviour's update. A routine that throws is logged
/// and ends. Main thread only.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Clock _clock;
    private readonly List<Routine> _routines = [];

    public RoutineRunner(Clock clock)
    {
        _clock = clock;
    }

    /// <summary>Number of routines still running.</summary>
    public int Count => _routines.Count(r => !r.Handle.IsFinished);

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            return new Coroutine { IsFinished = true };
        }
        var r = new Routine(owner, routine, _clock.FrameCount);
        _routines.Add(r);
        Advance(r);
        return r.Handle;
    }

    public void Stop(Behaviour owner, Coroutine? handle)
    {
        if (handle is null)
            return;
        foreach (Routine r in _routines)
        {
            if (ReferenceEquals(r.Handle, handle) && ReferenceEquals(r.Owner, owner))
                Finish(r);
        }
    }

    public void StopAll(Behaviour owner)
    {
        foreach (Routine r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
                Finish(r);
        }
    }

    /// <summary>Resumes every routine whose wait is over; routines started during this call wait for the next frame.</summary>
    public void Step()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.Handle.IsFinished || r.LastStepFrame == _clock.FrameCount)
                continue;
            if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy)
            {
                Finish(r);
                continue;
            }
            if (IsWaitOver(r))
                Advance(r);
        }
        _routines.RemoveAll(r => r.Handle.IsFinished);
    }

    private bool IsWaitOver(Routine r) => r.Wait switch
    {
        null => true,
        WaitForSeconds => _clock.Time >= r.ResumeAt,
        WaitForSecondsRealtime => _clock.RealtimeSinceStartup >= r.ResumeAt,
        AsyncOperation op => op.IsDone,
        CustomYieldInstruction custom => !custom.KeepWaiting,
        Coroutine handle => handle.IsFinished,
        _ => true,
    };

    private void Advance(Routine r)
    {
        r.LastStepFrame = _clock.FrameCount;
        while (true)
        {
            IEnumerator top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {r.Owner.GetType().Name} on '{r.Owner.Name}' failed");
                Finish(r);
                return;
            }
            if (r.Handle.IsFinished)
                return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                continue; // the parent resumes in the same frame its child ended
            }
            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            r.Wait = yielded;
            r.ResumeAt = yielded switch
            {
                WaitForSeconds w => _clock.Time + w.Seconds,
                WaitForSecondsRealtime w => _clock.RealtimeSinceStartup + w.Seconds,
                _ => 0,
            };
            return;
        }
    }

    private static void Finish(Routine r)
    {
        r.Handle.IsFinished = true;
        r.Stack.Clear();
        r.Wait = null;
    }

    private sealed class Routine(Behaviour owner, IEnumerator body, int frame)
    {
        public readonly Behaviour Owner = owner;
        public readonly Stack<IEnumerator> Stack = new([body]);
        public readonly Coroutine Handle = new();
        public object? Wait;
        public double ResumeAt;
        public int LastStepFrame = frame;
    }
}

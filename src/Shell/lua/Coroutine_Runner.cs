using System.Collections;
using Vorn.Engine.Objects;

namespace Vorn.Shell.Lua;

/// <summary>Lets the scripts wait for native asynchronous work and then continue in a callback. Main thread.</summary>
public class Coroutine_Runner : Behaviour
{
    /// <summary>
    /// Starts a frame routine on this behaviour that waits for <paramref name="to_yield"/> and then runs
    /// <paramref name="callback"/> once: a routine (a C# enumerator, or a Lua function) is run on this behaviour
    /// to its end; anything else is waited on as a frame routine's yield would wait on it (a wait instruction,
    /// an asynchronous operation, or one frame for any other value).
    /// </summary>
    public void YieldAndCallback(object? to_yield, Action callback) => StartCoroutine(Wait(to_yield, callback));

    /// <summary>The same, for a routine; the bridge picks this one for a Lua function, which then runs as a routine.</summary>
    public void YieldAndCallback(IEnumerator to_yield, Action callback) => StartCoroutine(Wait(to_yield, callback));

    private IEnumerator Wait(object? to_yield, Action callback)
    {
        yield return to_yield is IEnumerator routine ? StartCoroutine(routine) : to_yield;
        callback();
    }
}

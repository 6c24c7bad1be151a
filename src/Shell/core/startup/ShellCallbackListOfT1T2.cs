using Vorn.Engine.Logging;

namespace Vorn.Shell.Core.Startup;

/// <summary>A script-facing callback list with two arguments; it behaves as <see cref="ShellCallbackList{T}"/>.</summary>
public sealed class ShellCallbackList<T1, T2>
{
    // Replaced, never changed in place: a run keeps iterating the array it started with.
    private Action<T1, T2>[] _handlers = [];

    /// <summary>Number of handlers registered.</summary>
    public int Count => _handlers.Length;

    /// <summary>Adds a handler at the end; the same handler may be added more than once.</summary>
    public void Add(Action<T1, T2> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers = [.. _handlers, handler];
    }

    /// <summary>Removes the latest registration of <paramref name="handler"/>; unknown handlers are ignored.</summary>
    public void Remove(Action<T1, T2> handler)
    {
        int index = Array.LastIndexOf(_handlers, handler);
        if (index >= 0)
            _handlers = [.. _handlers[..index], .. _handlers[(index + 1)..]];
    }

    /// <summary>Runs every handler with the two values; with none registered the event is dropped.</summary>
    public void Invoke(T1 first, T2 second)
    {
        foreach (Action<T1, T2> handler in _handlers)
        {
            try
            {
                handler(first, second);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Callback handler failed");
            }
        }
    }
}

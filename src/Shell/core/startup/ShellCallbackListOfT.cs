using Vorn.Engine.Logging;

namespace Vorn.Shell.Core.Startup;

/// <summary>
/// A script-facing callback list with one argument: handlers run in the order they were added, and an empty
/// list costs nothing. A handler that throws is logged and the ones after it still run, so one broken script
/// handler cannot keep the others from hearing the event. Handlers added or removed while the list runs take
/// effect from the next run. Main thread only.
/// </summary>
/// <remarks>
/// The engine's own list (<c>UIEvent</c>) exists for one argument only; the start-up hook needs two, and the
/// Lua bridge is better served by one family of script-facing lists than by two unrelated kinds.
/// </remarks>
public sealed class ShellCallbackList<T>
{
    // Replaced, never changed in place: a run keeps iterating the array it started with.
    private Action<T>[] _handlers = [];

    /// <summary>Number of handlers registered.</summary>
    public int Count => _handlers.Length;

    /// <summary>Adds a handler at the end; the same handler may be added more than once.</summary>
    public void Add(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers = [.. _handlers, handler];
    }

    /// <summary>Removes the latest registration of <paramref name="handler"/>, as removing from a delegate does; unknown handlers are ignored.</summary>
    public void Remove(Action<T> handler)
    {
        int index = Array.LastIndexOf(_handlers, handler);
        if (index >= 0)
            _handlers = [.. _handlers[..index], .. _handlers[(index + 1)..]];
    }

    /// <summary>Runs every handler with <paramref name="value"/>; with none registered the event is dropped.</summary>
    public void Invoke(T value)
    {
        foreach (Action<T> handler in _handlers)
        {
            try
            {
                handler(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Callback handler failed");
            }
        }
    }
}

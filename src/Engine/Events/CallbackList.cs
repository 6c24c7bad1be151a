using Vorn.Engine.Logging;

namespace Vorn.Engine.Events;

/// <summary>
/// Handlers of one callback shape, run in registration order. Invoking an empty list does nothing. A handler
/// that throws is logged and the rest still run, so one failing script handler cannot silence the others.
/// Handlers added or removed while the list runs take effect from the next run. Main thread only.
/// </summary>
public sealed class CallbackList<TDelegate> : ICallbackList
    where TDelegate : Delegate
{
    private TDelegate[] _handlers = [];

    /// <inheritdoc />
    public Type DelegateType => typeof(TDelegate);

    /// <inheritdoc />
    public int Count => _handlers.Length;

    /// <summary>Whether no handler is registered.</summary>
    public bool IsEmpty => _handlers.Length == 0;

    /// <summary>The handlers, oldest first.</summary>
    public IReadOnlyList<TDelegate> Handlers => _handlers;

    /// <summary>Appends <paramref name="handler"/>; the same handler may be added more than once.</summary>
    public void Add(TDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // Copy on write: a run in progress keeps iterating the array it started with.
        _handlers = [.. _handlers, handler];
    }

    /// <summary>Removes the last registration of a handler equal to <paramref name="handler"/>.</summary>
    public bool Remove(TDelegate handler)
    {
        int at = Array.LastIndexOf(_handlers, handler);
        if (at < 0)
            return false;
        _handlers = [.. _handlers.AsSpan(0, at), .. _handlers.AsSpan(at + 1)];
        return true;
    }

    /// <inheritdoc />
    public void Clear() => _handlers = [];

    /// <summary>Runs every handler through <paramref name="invoke"/> with <paramref name="argument"/>, e.g.
    /// <c>list.Invoke(text, static (h, t) => h(t))</c>; a static lambda keeps the call free of allocations.</summary>
    public void Invoke<TArgument>(TArgument argument, Action<TDelegate, TArgument> invoke)
    {
        TDelegate[] handlers = _handlers;
        foreach (TDelegate handler in handlers)
        {
            try
            {
                invoke(handler, argument);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"A {typeof(TDelegate).Name} handler failed");
            }
        }
    }

    /// <summary>Runs every handler through <paramref name="invoke"/>, e.g. <c>list.Invoke(static h => h())</c>.</summary>
    public void Invoke(Action<TDelegate> invoke) => Invoke(invoke, static (handler, run) => run(handler));

    void ICallbackList.Add(Delegate handler) =>
        Add(handler as TDelegate ?? throw new ArgumentException($"A {typeof(TDelegate).Name} handler is expected.", nameof(handler)));

    bool ICallbackList.Remove(Delegate handler) => handler is TDelegate typed && Remove(typed);
}

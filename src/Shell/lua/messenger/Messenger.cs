namespace Vorn.Shell.Lua;

/// <summary>
/// The static event hub for listeners with no argument, keyed by 32-bit event numbers (the update broadcasts its
/// update events here). Listeners run in the order they were added; one that fails stops the broadcast and its
/// failure reaches the broadcaster. Main thread only.
/// </summary>
/// <remarks>
/// A lambda whose body is a call returning a value (<c>() =&gt; set.Add(x)</c>) binds to the value-returning
/// overload, which is a different callback shape from <see cref="Action"/>.
/// </remarks>
public static class Messenger
{
    /// <summary>Adds a listener to <paramref name="eventType"/>.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event's listeners have another shape.</exception>
    public static void AddListener(int eventType, Action handler) => MessengerInternal.AddListener(eventType, handler);

    /// <summary>Adds a listener whose result goes to the return call of a broadcast.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event's listeners have another shape.</exception>
    public static void AddListener<TReturn>(int eventType, Func<TReturn> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    /// <summary>Removes the last occurrence of <paramref name="handler"/>.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event is unknown or its listeners have another shape.</exception>
    public static void RemoveListener(int eventType, Action handler) => MessengerInternal.RemoveListener(eventType, handler);

    /// <summary>Removes the last occurrence of a value-returning <paramref name="handler"/>.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event is unknown or its listeners have another shape.</exception>
    public static void RemoveListener<TReturn>(int eventType, Func<TReturn> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    /// <summary>Calls every listener of <paramref name="eventType"/> in order.</summary>
    /// <exception cref="MessengerInternal.BroadcastException">When a required listener is missing or the listeners have another shape.</exception>
    public static void Broadcast(int eventType, MessengerMode mode = MessengerInternal.DEFAULT_MODE)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        foreach (Action listener in MessengerInternal.GetInvocationList<Action>(eventType))
            listener();
    }

    /// <summary>Calls every value-returning listener in order and passes each result to <paramref name="returnCall"/>.</summary>
    /// <exception cref="MessengerInternal.BroadcastException">When a required listener is missing or the listeners have another shape.</exception>
    public static void Broadcast<TReturn>(int eventType, Action<TReturn> returnCall,
        MessengerMode mode = MessengerInternal.DEFAULT_MODE)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        foreach (Func<TReturn> listener in MessengerInternal.GetInvocationList<Func<TReturn>>(eventType))
            returnCall(listener());
    }
}

/// <summary>The event hub for listeners with one argument; see <see cref="Messenger"/>. Main thread only.</summary>
public static class Messenger<T>
{
    /// <summary>Adds a listener to <paramref name="eventType"/>.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event's listeners have another shape.</exception>
    public static void AddListener(int eventType, Action<T> handler) => MessengerInternal.AddListener(eventType, handler);

    /// <summary>Adds a listener whose result goes to the return call of a broadcast.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event's listeners have another shape.</exception>
    public static void AddListener<TReturn>(int eventType, Func<T, TReturn> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    /// <summary>Removes the last occurrence of <paramref name="handler"/>.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event is unknown or its listeners have another shape.</exception>
    public static void RemoveListener(int eventType, Action<T> handler) => MessengerInternal.RemoveListener(eventType, handler);

    /// <summary>Removes the last occurrence of a value-returning <paramref name="handler"/>.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event is unknown or its listeners have another shape.</exception>
    public static void RemoveListener<TReturn>(int eventType, Func<T, TReturn> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    /// <summary>Calls every listener of <paramref name="eventType"/> in order with <paramref name="arg1"/>.</summary>
    /// <exception cref="MessengerInternal.BroadcastException">When a required listener is missing or the listeners have another shape.</exception>
    public static void Broadcast(int eventType, T arg1, MessengerMode mode = MessengerInternal.DEFAULT_MODE)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        foreach (Action<T> listener in MessengerInternal.GetInvocationList<Action<T>>(eventType))
            listener(arg1);
    }

    /// <summary>Calls every value-returning listener in order and passes each result to <paramref name="returnCall"/>.</summary>
    /// <exception cref="MessengerInternal.BroadcastException">When a required listener is missing or the listeners have another shape.</exception>
    public static void Broadcast<TReturn>(int eventType, T arg1, Action<TReturn> returnCall,
        MessengerMode mode = MessengerInternal.DEFAULT_MODE)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        foreach (Func<T, TReturn> listener in MessengerInternal.GetInvocationList<Func<T, TReturn>>(eventType))
            returnCall(listener(arg1));
    }
}

/// <summary>The event hub for listeners with two arguments; see <see cref="Messenger"/>. Main thread only.</summary>
public static class Messenger<T, U>
{
    /// <summary>Adds a listener to <paramref name="eventType"/>.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event's listeners have another shape.</exception>
    public static void AddListener(int eventType, Action<T, U> handler) => MessengerInternal.AddListener(eventType, handler);

    /// <summary>Adds a listener whose result goes to the return call of a broadcast.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event's listeners have another shape.</exception>
    public static void AddListener<TReturn>(int eventType, Func<T, U, TReturn> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    /// <summary>Removes the last occurrence of <paramref name="handler"/>.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event is unknown or its listeners have another shape.</exception>
    public static void RemoveListener(int eventType, Action<T, U> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    /// <summary>Removes the last occurrence of a value-returning <paramref name="handler"/>.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event is unknown or its listeners have another shape.</exception>
    public static void RemoveListener<TReturn>(int eventType, Func<T, U, TReturn> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    /// <summary>Calls every listener of <paramref name="eventType"/> in order with the two arguments.</summary>
    /// <exception cref="MessengerInternal.BroadcastException">When a required listener is missing or the listeners have another shape.</exception>
    public static void Broadcast(int eventType, T arg1, U arg2, MessengerMode mode = MessengerInternal.DEFAULT_MODE)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        foreach (Action<T, U> listener in MessengerInternal.GetInvocationList<Action<T, U>>(eventType))
            listener(arg1, arg2);
    }

    /// <summary>Calls every value-returning listener in order and passes each result to <paramref name="returnCall"/>.</summary>
    /// <exception cref="MessengerInternal.BroadcastException">When a required listener is missing or the listeners have another shape.</exception>
    public static void Broadcast<TReturn>(int eventType, T arg1, U arg2, Action<TReturn> returnCall,
        MessengerMode mode = MessengerInternal.DEFAULT_MODE)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        foreach (Func<T, U, TReturn> listener in MessengerInternal.GetInvocationList<Func<T, U, TReturn>>(eventType))
            returnCall(listener(arg1, arg2));
    }
}

/// <summary>The event hub for listeners with three arguments; see <see cref="Messenger"/>. Main thread only.</summary>
public static class Messenger<T, U, V>
{
    /// <summary>Adds a listener to <paramref name="eventType"/>.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event's listeners have another shape.</exception>
    public static void AddListener(int eventType, Action<T, U, V> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    /// <summary>Adds a listener whose result goes to the return call of a broadcast.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event's listeners have another shape.</exception>
    public static void AddListener<TReturn>(int eventType, Func<T, U, V, TReturn> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    /// <summary>Removes the last occurrence of <paramref name="handler"/>.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event is unknown or its listeners have another shape.</exception>
    public static void RemoveListener(int eventType, Action<T, U, V> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    /// <summary>Removes the last occurrence of a value-returning <paramref name="handler"/>.</summary>
    /// <exception cref="MessengerInternal.ListenerException">When the event is unknown or its listeners have another shape.</exception>
    public static void RemoveListener<TReturn>(int eventType, Func<T, U, V, TReturn> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    /// <summary>Calls every listener of <paramref name="eventType"/> in order with the three arguments.</summary>
    /// <exception cref="MessengerInternal.BroadcastException">When a required listener is missing or the listeners have another shape.</exception>
    public static void Broadcast(int eventType, T arg1, U arg2, V arg3,
        MessengerMode mode = MessengerInternal.DEFAULT_MODE)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        foreach (Action<T, U, V> listener in MessengerInternal.GetInvocationList<Action<T, U, V>>(eventType))
            listener(arg1, arg2, arg3);
    }

    /// <summary>Calls every value-returning listener in order and passes each result to <paramref name="returnCall"/>.</summary>
    /// <exception cref="MessengerInternal.BroadcastException">When a required listener is missing or the listeners have another shape.</exception>
    public static void Broadcast<TReturn>(int eventType, T arg1, U arg2, V arg3, Action<TReturn> returnCall,
        MessengerMode mode = MessengerInternal.DEFAULT_MODE)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        foreach (Func<T, U, V, TReturn> listener in MessengerInternal.GetInvocationList<Func<T, U, V, TReturn>>(eventType))
            returnCall(listener(arg1, arg2, arg3));
    }
}

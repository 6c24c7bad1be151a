namespace Vorn.Shell.Lua;

/// <summary>
/// The messenger's process-wide table and the checks shared by every <see cref="Messenger"/> front end.
/// Main thread only: nothing here takes a lock.
/// </summary>
public static partial class MessengerInternal
{
    /// <summary>
    /// Event number to the combined callback of its listeners, in the order they were added. An event has an entry
    /// only while it has a listener, and all listeners of one event share one callback shape. The messenger's own
    /// operations keep that true; code that writes the table directly (a test resetting it) must too.
    /// </summary>
    public static readonly Dictionary<int, Delegate?> eventTable = [];

    /// <summary>The mode of a broadcast that names none.</summary>
    public const MessengerMode DEFAULT_MODE = MessengerMode.REQUIRE_LISTENER;

    /// <summary>Appends <paramref name="callback"/> to the listeners of <paramref name="eventType"/>; the same callback may be added more than once.</summary>
    /// <exception cref="ListenerException">When the event's listeners have another callback shape.</exception>
    public static void AddListener(int eventType, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        OnListenerAdding(eventType, callback);
        eventTable.TryGetValue(eventType, out Delegate? current);
        eventTable[eventType] = Delegate.Combine(current, callback);
    }

    /// <summary>
    /// Removes the last occurrence of <paramref name="handler"/> from the listeners of <paramref name="eventType"/>
    /// (a handler that is not registered changes nothing) and drops the event once it has no listener left.
    /// </summary>
    /// <exception cref="ListenerException">When the event is unknown, has no callback, or has another callback shape.</exception>
    public static void RemoveListener(int eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        OnListenerRemoving(eventType, handler);
        eventTable[eventType] = Delegate.Remove(eventTable[eventType], handler);
        OnListenerRemoved(eventType);
    }

    /// <summary>
    /// The listeners of <paramref name="eventType"/> as callbacks of shape <typeparamref name="TCallback"/>, in order;
    /// empty when the event has none. The array is a snapshot: listeners added or removed while it is being called
    /// take effect from the next broadcast.
    /// </summary>
    /// <exception cref="BroadcastException">When the listeners have another callback shape.</exception>
    public static TCallback[] GetInvocationList<TCallback>(int eventType)
        where TCallback : Delegate
    {
        if (!eventTable.TryGetValue(eventType, out Delegate? current) || current is null)
            return [];
        if (current is not TCallback)
            throw CreateBroadcastSignatureException(eventType);
        Delegate[] listeners = current.GetInvocationList();
        var typed = new TCallback[listeners.Length];
        for (int i = 0; i < listeners.Length; i++)
            typed[i] = (TCallback)listeners[i];
        return typed;
    }

    /// <summary>Refuses a listener whose callback shape differs from the event's current listeners.</summary>
    /// <exception cref="ListenerException">When the shapes differ.</exception>
    public static void OnListenerAdding(int eventType, Delegate listenerBeingAdded)
    {
        if (eventTable.TryGetValue(eventType, out Delegate? current) && current is not null
            && current.GetType() != listenerBeingAdded.GetType())
        {
            throw new ListenerException(
                $"Attempting to add listener with inconsistent signature for event type {eventType}. Current listeners have type {ShapeName(current.GetType())} and listener being added has type {ShapeName(listenerBeingAdded.GetType())}");
        }
    }

    /// <summary>Refuses a removal from an unknown event, an event with no callback, or listeners of another shape.</summary>
    /// <exception cref="ListenerException">When the removal cannot apply.</exception>
    public static void OnListenerRemoving(int eventType, Delegate listenerBeingRemoved)
    {
        if (!eventTable.TryGetValue(eventType, out Delegate? current))
            throw new ListenerException(
                $"Attempting to remove listener for type {eventType} but Messenger doesn't know about this event type.");
        if (current is null)
            throw new ListenerException(
                $"Attempting to remove listener with for event type {eventType} but current listener is null.");
        if (current.GetType() != listenerBeingRemoved.GetType())
            throw new ListenerException(
                $"Attempting to remove listener with inconsistent signature for event type {eventType}. Current listeners have type {ShapeName(current.GetType())} and listener being removed has type {ShapeName(listenerBeingRemoved.GetType())}");
    }

    /// <summary>Drops <paramref name="eventType"/> from the table when its last listener is gone.</summary>
    public static void OnListenerRemoved(int eventType)
    {
        if (eventTable.TryGetValue(eventType, out Delegate? current) && current is null)
            eventTable.Remove(eventType);
    }

    /// <summary>Refuses a broadcast in <see cref="MessengerMode.REQUIRE_LISTENER"/> mode of an event nobody listens to.</summary>
    /// <exception cref="BroadcastException">When a listener is required and there is none.</exception>
    public static void OnBroadcasting(int eventType, MessengerMode mode)
    {
        if (mode == MessengerMode.REQUIRE_LISTENER && !eventTable.ContainsKey(eventType))
            throw new BroadcastException($"Broadcasting message {eventType} but no listener found.");
    }

    /// <summary>The failure of a broadcast whose shape differs from the event's listeners.</summary>
    public static BroadcastException CreateBroadcastSignatureException(int eventType) =>
        new($"Broadcasting message {eventType} but listeners have a different signature than the broadcaster.");

    // "Action`1" would not tell Action<int> from Action<string>; the messages name the full shape.
    private static string ShapeName(Type type)
    {
        if (!type.IsGenericType)
            return type.Name;
        string name = type.Name[..type.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(ShapeName))}>";
    }
}

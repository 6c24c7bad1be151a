using Vorn.Shell.Lua;

namespace Vorn.Shell.Update;

/// <summary>
/// The update events one screen listens to, so that it can take back exactly what it registered when it goes.
/// Main thread (the messenger's).
/// </summary>
public sealed class UpdateEventListeners
{
    private readonly List<(int Event, Action Handler)> _added = [];

    /// <summary>Registers <paramref name="handler"/> for <paramref name="evt"/> and remembers it.</summary>
    public void Add(EUpdateEvent evt, Action handler)
    {
        Messenger.AddListener((int)evt, handler);
        _added.Add(((int)evt, handler));
    }

    /// <summary>
    /// Removes every handler registered through <see cref="Add"/>. One whose event the messenger no longer knows
    /// (its table was cleared in between) is already gone.
    /// </summary>
    public void RemoveAll()
    {
        foreach ((int evt, Action handler) in _added)
        {
            try
            {
                Messenger.RemoveListener(evt, handler);
            }
            catch (MessengerInternal.ListenerException)
            {
            }
        }
        _added.Clear();
    }
}

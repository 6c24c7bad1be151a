using Vorn.Engine.Logging;

namespace Vorn.Engine.UI;

/// <summary>
/// A callback list of a UI control: listeners run in the order they were added. A listener that throws is
/// logged and the ones after it still run; listeners added or removed during a call take effect at the next.
/// </summary>
public class UIEvent
{
    // Copied on change, so that a call runs over the listeners as they were when it began without copying them
    // (a scroll view reports its position every frame it moves).
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners = Array.FindAll(_listeners, l => l != listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (Action listener in _listeners)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener failed");
            }
        }
    }
}

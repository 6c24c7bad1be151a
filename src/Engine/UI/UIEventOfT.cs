using Vorn.Engine.Logging;

namespace Vorn.Engine.UI;

/// <summary>A callback list with one argument; it behaves as <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    // Copied on change, so that a call runs over the listeners as they were when it began without copying them
    // (a scroll view reports its position every frame it moves).
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<T> listener) => _listeners = Array.FindAll(_listeners, l => l != listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (Action<T> listener in _listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener failed");
            }
        }
    }
}

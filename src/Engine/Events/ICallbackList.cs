namespace Vorn.Engine.Events;

/// <summary>
/// A <see cref="CallbackList{TDelegate}"/> seen without its delegate type, for code (such as a script binding)
/// that learns the type at run time. Main thread only.
/// </summary>
public interface ICallbackList
{
    /// <summary>The delegate type the handlers have.</summary>
    Type DelegateType { get; }

    /// <summary>How many handlers are registered.</summary>
    int Count { get; }

    /// <summary>Appends a handler; it must be of <see cref="DelegateType"/>.</summary>
    void Add(Delegate handler);

    /// <summary>Removes the last registration of an equal handler; false when there was none.</summary>
    bool Remove(Delegate handler);

    /// <summary>Removes every handler.</summary>
    void Clear();
}

namespace Vorn.Engine.Events;

/// <summary>Runs the common callback-list shapes with their arguments, without allocating per call.</summary>
public static class CallbackListExtensions
{
    /// <summary>Runs every handler with <paramref name="argument"/>; an empty list does nothing.</summary>
    public static void Run<T>(this CallbackList<Action<T>> list, T argument) =>
        list.Invoke(argument, static (handler, a) => handler(a));

    /// <summary>Runs every handler with both arguments; an empty list does nothing.</summary>
    public static void Run<T1, T2>(this CallbackList<Action<T1, T2>> list, T1 first, T2 second) =>
        list.Invoke((first, second), static (handler, a) => handler(a.first, a.second));
}

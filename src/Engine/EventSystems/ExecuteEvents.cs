using Vorn.Engine.Logging;
using Vorn.Engine.Objects;

namespace Vorn.Engine.EventSystems;

/// <summary>Finds the receivers of a UI event and delivers it to them. Main thread.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// The object at or above <paramref name="start"/> (walking up the parents) that has a live handler of
    /// kind <typeparamref name="T"/>: a component that is not a behaviour, or an enabled behaviour of an active
    /// object. Null when there is none.
    /// </summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class
    {
        for (Transform? t = start == null ? null : start.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.GameObject))
                return t.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Calls <paramref name="call"/> on every live handler of kind <typeparamref name="T"/> on
    /// <paramref name="target"/>, in component order; a handler that throws is logged and the rest still run.
    /// Returns whether there was a handler.
    /// </summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class
    {
        ArgumentNullException.ThrowIfNull(call);
        if (target == null)
            return false;
        bool any = false;
        foreach (Component c in target.Components.ToArray())
        {
            if (c is not T handler || !IsLive(c))
                continue;
            any = true;
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{typeof(T).Name} on '{target.Name}' failed");
            }
        }
        return any;
    }

    /// <summary>
    /// As <see cref="Execute{T}(GameObject?, Action{T})"/>, handing <paramref name="argument"/> to a call that
    /// captures nothing, so that a static lambda serves and nothing is allocated when there is no handler.
    /// </summary>
    public static bool Execute<T, TArgument>(GameObject? target, TArgument argument, Action<T, TArgument> call) where T : class
    {
        ArgumentNullException.ThrowIfNull(call);
        if (target == null || !HasHandler<T>(target))
            return false;
        foreach (Component c in target.Components.ToArray())
        {
            if (c is not T handler || !IsLive(c))
                continue;
            try
            {
                call(handler, argument);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{typeof(T).Name} on '{target.Name}' failed");
            }
        }
        return true;
    }

    /// <summary>Delivers to the nearest handler at or above <paramref name="start"/>; returns that object or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class
    {
        GameObject? target = GetEventHandler<T>(start);
        Execute(target, call);
        return target;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsLive(components[i]))
                return true;
        }
        return false;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}

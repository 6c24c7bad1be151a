using System.Collections.Concurrent;
using System.Reflection;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;

namespace Vorn.Shell.Lua;

/// <summary>
/// Sends a frame event by name to the behaviours of one scene object: every behaviour whose kind has an
/// <c>onFrameEvent</c> operation taking one string (script behaviours and the callback behaviours, whatever
/// its visibility) is called with it. The operation of each kind is looked up once and kept. Main thread only.
/// </summary>
internal static class FrameEventMessage
{
    private const string Operation = "onFrameEvent";
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, MethodInfo?> s_operations = new();

    /// <summary>
    /// Calls <c>onFrameEvent(<paramref name="strActName"/>)</c> on every live behaviour of <paramref name="target"/>
    /// that has it, in component order; returns how many were called. A failing call is logged and the others
    /// still run.
    /// </summary>
    public static int Send(GameObject target, string strActName)
    {
        int called = 0;
        // A receiver may add or remove components; the ones present now are the ones told.
        Component[] components = [.. target.Components];
        object[] arguments = [strActName];
        foreach (Component component in components)
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed)
                continue;
            MethodInfo? operation = s_operations.GetOrAdd(behaviour.GetType(), static kind => Find(kind));
            if (operation is null)
                continue;
            called++;
            try
            {
                operation.Invoke(behaviour, arguments);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"{Operation}(\"{strActName}\") on '{target.Name}' failed");
            }
        }
        return called;
    }

    private static MethodInfo? Find(Type kind)
    {
        for (Type? t = kind; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (MethodInfo method in t.GetMethods(Instance))
            {
                if (method.Name != Operation || method.IsGenericMethodDefinition || method.IsAbstract)
                    continue;
                ParameterInfo[] parameters = method.GetParameters();
                if (parameters.Length == 1 && parameters[0].ParameterType == typeof(string))
                    return method;
            }
        }
        return null;
    }
}

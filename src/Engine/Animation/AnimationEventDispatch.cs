using System.Collections.Concurrent;
using System.Reflection;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Animation;

/// <summary>
/// Calls an animation event's operation by name on the behaviours of a scene object. The operation found for a
/// kind and a name is looked up once and kept (a lookup per event would be reflection on every call).
/// </summary>
internal static class AnimationEventDispatch
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type Kind, string Name), MethodInfo?> s_operations = new();

    /// <summary>
    /// Calls the event's operation on every live behaviour of <paramref name="target"/> that has one; returns
    /// how many were called. A failing operation is logged and the others still run.
    /// </summary>
    public static int Send(GameObject target, AnimationEvent animationEvent, string clipName)
    {
        int called = 0;
        Component[] components = [.. target.Components];
        foreach (Component component in components)
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed)
                continue;
            MethodInfo? operation = s_operations.GetOrAdd((behaviour.GetType(), animationEvent.FunctionName), static key => Find(key.Kind, key.Name));
            if (operation is null)
                continue;
            called++;
            try
            {
                operation.Invoke(behaviour, Arguments(operation, animationEvent));
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"Animation event \"{animationEvent.FunctionName}\" of clip \"{clipName}\" on '{target.Name}' failed");
            }
        }
        return called;
    }

    private static MethodInfo? Find(Type kind, string name)
    {
        for (Type? t = kind; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (MethodInfo method in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (method.Name != name || method.IsGenericMethodDefinition)
                    continue;
                ParameterInfo[] parameters = method.GetParameters();
                if (parameters.Length == 0 || (parameters.Length == 1 && Accepts(parameters[0].ParameterType)))
                    return method;
            }
        }
        return null;
    }

    private static bool Accepts(Type type) =>
        type == typeof(string) || type == typeof(int) || type == typeof(float) || type == typeof(AnimationEvent)
        || typeof(EngineObject).IsAssignableFrom(type);

    private static object?[]? Arguments(MethodInfo operation, AnimationEvent e)
    {
        ParameterInfo[] parameters = operation.GetParameters();
        if (parameters.Length == 0)
            return null;
        Type type = parameters[0].ParameterType;
        object? value = type == typeof(string) ? e.StringParameter
            : type == typeof(int) ? e.IntParameter
            : type == typeof(float) ? e.FloatParameter
            : type == typeof(AnimationEvent) ? e
            : type.IsInstanceOfType(e.ObjectReferenceParameter) ? e.ObjectReferenceParameter : null;
        return [value];
    }
}

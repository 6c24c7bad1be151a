using System.Collections.Concurrent;
using System.Reflection;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Loop;

/// <summary>
/// Which per-frame hooks a behaviour type overrides, found once per type, so the loop never calls the empty
/// base hooks of the thousands of behaviours that only react to events.
/// </summary>
internal sealed class HookSet
{
    private static readonly ConcurrentDictionary<Type, HookSet> s_cache = new();

    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool FixedUpdate { get; private init; }

    public static HookSet For(Type type) => s_cache.GetOrAdd(type, static t => new HookSet
    {
        Update = Overrides(t, "Update"),
        LateUpdate = Overrides(t, "LateUpdate"),
        FixedUpdate = Overrides(t, "FixedUpdate"),
    });

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
            binder: null, types: Type.EmptyTypes, modifiers: null);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
            && method.DeclaringType != typeof(Behaviour);
    }
}

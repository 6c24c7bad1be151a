using System.Reflection;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Serialization;

/// <summary>
/// Finds component types by the name a document gives: the full name, or the simple name when exactly one
/// loaded component type has it. Only assemblies that are loaded are searched (a type in an assembly not yet
/// loaded is not found); the index is rebuilt when more assemblies have loaded.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object s_gate = new();
    private static int s_assemblyCount = -1;
    private static Dictionary<string, Type> s_byFullName = [];
    private static Dictionary<string, List<Type>> s_bySimpleName = [];

    /// <summary>The type, or null with the reason in <paramref name="error"/>.</summary>
    public static Type? Resolve(string name, out string? error)
    {
        error = null;
        lock (s_gate)
        {
            Assembly[] assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (assemblies.Length != s_assemblyCount)
                Rebuild(assemblies);
            if (s_byFullName.TryGetValue(name, out Type? full))
                return full;
            if (s_bySimpleName.TryGetValue(name, out List<Type>? simple))
            {
                if (simple.Count == 1)
                    return simple[0];
                error = $"ambiguous component type (use one of {string.Join(", ", simple.Select(t => t.FullName))})";
                return null;
            }
        }
        error = "unknown component type";
        return null;
    }

    private static void Rebuild(Assembly[] assemblies)
    {
        Assembly engine = typeof(Component).Assembly;
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        var bySimple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (Assembly asm in assemblies)
        {
            if (asm != engine && !asm.GetReferencedAssemblies().Any(n => n.Name == engine.GetName().Name))
                continue;
            foreach (Type t in LoadableTypes(asm))
            {
                if (t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t))
                    continue;
                byFull[t.FullName!] = t;
                if (!bySimple.TryGetValue(t.Name, out List<Type>? list))
                    bySimple[t.Name] = list = [];
                list.Add(t);
            }
        }
        s_byFullName = byFull;
        s_bySimpleName = bySimple;
        s_assemblyCount = assemblies.Length;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}

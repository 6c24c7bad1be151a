using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vorn.Engine.Serialization;

/// <summary>
/// The public writable fields and properties of a type, by name, with compiled setters built on first use of the
/// type and kept for the process. A name matches exactly, or else without regard to case when only one member
/// fits.
/// </summary>
internal sealed class MemberSetters
{
    private static readonly ConcurrentDictionary<Type, MemberSetters> s_cache = new();

    private readonly Type _type;
    private readonly Dictionary<string, MemberInfo> _exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MemberInfo?> _loose = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<MemberInfo, MemberSetter> _compiled = new();

    private MemberSetters(Type type)
    {
        _type = type;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        IEnumerable<MemberInfo> members = type.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsLiteral)
            .Concat<MemberInfo>(type.GetProperties(flags).Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0));
        foreach (MemberInfo m in members)
        {
            // A member hidden by a derived one ("new") shows up twice; the most derived is listed first.
            if (!_exact.TryAdd(m.Name, m))
                continue;
            _loose[m.Name] = _loose.ContainsKey(m.Name) ? null : m;
        }
    }

    public static MemberSetters For(Type type) => s_cache.GetOrAdd(type, static t => new MemberSetters(t));

    public MemberSetter? Find(string name)
    {
        MemberInfo? m = _exact.GetValueOrDefault(name) ?? _loose.GetValueOrDefault(name);
        return m is null ? null : _compiled.GetOrAdd(m, Compile);
    }

    private MemberSetter Compile(MemberInfo member)
    {
        Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        // A struct is set inside its box, so the caller's boxed copy is the one that changes.
        Expression instance = _type.IsValueType ? Expression.Unbox(target, _type) : Expression.Convert(target, _type);
        MemberExpression access = Expression.MakeMemberAccess(instance, member);
        var set = Expression.Lambda<Action<object, object?>>(
            Expression.Assign(access, Expression.Convert(value, memberType)), target, value).Compile();
        return new MemberSetter(member.Name, memberType, set);
    }
}

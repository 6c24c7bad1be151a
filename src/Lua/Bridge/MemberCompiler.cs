using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Vorn.Lua.Bridge;

/// <summary>
/// Turns fields, properties, methods and constructors into <see cref="Invoker"/>s through expression trees,
/// once per member for the process: calls from Lua then run compiled code with typed reads and pushes, no
/// reflection and no boxing of numbers.
/// </summary>
internal static class MemberCompiler
{
    private enum Kind
    {
        Call,
        Get,
        Set,
    }

    private static readonly ConcurrentDictionary<(MemberInfo, Kind), Invoker> s_cache = new();
    private static readonly ConcurrentDictionary<Type, Invoker> s_structDefaults = new();

    private static readonly ParameterExpression s_bridge = Expression.Parameter(typeof(LuaBridge), "bridge");
    private static readonly ParameterExpression s_state = Expression.Parameter(typeof(nint), "L");
    private static readonly ParameterExpression s_first = Expression.Parameter(typeof(int), "first");

    public static Invoker Method(MethodBase method) => s_cache.GetOrAdd((method, Kind.Call), static key => CompileCall((MethodBase)key.Item1));

    public static Invoker Getter(MemberInfo member) => s_cache.GetOrAdd((member, Kind.Get), static key => CompileGet(key.Item1));

    public static Invoker Setter(MemberInfo member) => s_cache.GetOrAdd((member, Kind.Set), static key => CompileSet(key.Item1));

    /// <summary>The parameterless construction of a struct, which has no constructor to reflect on.</summary>
    public static Invoker StructDefault(Type type) => s_structDefaults.GetOrAdd(type, static t =>
        Compile(Expression.Block(Push(typeof(object), Expression.Convert(Expression.New(t), typeof(object))), Expression.Constant(1))));

    /// <summary>Whether a method's parameters can all cross (no pointers, no open generics).</summary>
    public static bool CanBind(MethodBase method) =>
        !method.ContainsGenericParameters &&
        method.GetParameters().All(p => !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike &&
                                        !(p.ParameterType.IsByRef && p.ParameterType.GetElementType()!.IsByRefLike)) &&
        (method is not MethodInfo info || (!info.ReturnType.IsByRef && !info.ReturnType.IsPointer && !info.ReturnType.IsByRefLike));

    /// <summary>The parameters Lua passes values for (out parameters only come back as results).</summary>
    public static ParameterInfo[] VisibleParameters(MethodBase method) =>
        method.GetParameters().Where(p => !p.IsOut || !p.ParameterType.IsByRef).ToArray();

    private static Invoker CompileCall(MethodBase method)
    {
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression? self = null;
        int position = 0;
        if (!method.IsStatic && method is MethodInfo)
        {
            self = ReadSelf(method.DeclaringType!, copy: true);
            position = 1;
        }
        ParameterExpression top = Expression.Variable(typeof(int), "top");
        ParameterInfo[] parameters = method.GetParameters();
        if (parameters.Any(p => p.IsOptional))
        {
            variables.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(typeof(Values), nameof(Values.Top), null, s_state)));
        }
        var arguments = new Expression[parameters.Length];
        var byRef = new List<ParameterExpression>();
        for (int i = 0; i < parameters.Length; i++)
        {
            ParameterInfo parameter = parameters[i];
            Type type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
            bool isOut = parameter.IsOut && parameter.ParameterType.IsByRef;
            Expression value = isOut ? Expression.Default(type) : ReadArgument(type, parameter, position++, top);
            if (parameter.ParameterType.IsByRef)
            {
                ParameterExpression local = Expression.Variable(type, parameter.Name);
                variables.Add(local);
                byRef.Add(local);
                body.Add(Expression.Assign(local, value));
                arguments[i] = local;
            }
            else
            {
                arguments[i] = value;
            }
        }
        int results = byRef.Count;
        if (method is ConstructorInfo constructor)
        {
            body.Add(Push(typeof(object), Expression.Convert(Expression.New(constructor, arguments), typeof(object))));
            results++;
        }
        else
        {
            var info = (MethodInfo)method;
            Expression call = Expression.Call(self, info, arguments);
            if (info.ReturnType == typeof(void))
            {
                body.Add(call);
            }
            else
            {
                body.Add(Push(info.ReturnType, call));
                results++;
            }
        }
        foreach (ParameterExpression local in byRef)
            body.Add(Push(local.Type, local));
        body.Add(Expression.Constant(results));
        return Compile(Expression.Block(typeof(int), variables, body));
    }

    private static Invoker CompileGet(MemberInfo member)
    {
        (Type type, bool isStatic) = Describe(member);
        Expression? self = isStatic ? null : ReadSelf(member.DeclaringType!, copy: true);
        Expression value = member is FieldInfo field
            ? (field.IsLiteral ? Expression.Constant(field.GetRawConstantValue(), type) : Expression.Field(self, field))
            : Expression.Property(self, (PropertyInfo)member);
        return Compile(Expression.Block(Push(type, value), Expression.Constant(1)));
    }

    private static Invoker CompileSet(MemberInfo member)
    {
        (Type type, bool isStatic) = Describe(member);
        Expression? self = isStatic ? null : ReadSelf(member.DeclaringType!, copy: false);
        Expression value = Read(type, isStatic ? s_first : Expression.Add(s_first, Expression.Constant(1)));
        Expression target = member is FieldInfo field ? Expression.Field(self, field) : Expression.Property(self, (PropertyInfo)member);
        return Compile(Expression.Block(Expression.Assign(target, value), Expression.Constant(0)));
    }

    private static (Type type, bool isStatic) Describe(MemberInfo member) => member switch
    {
        FieldInfo f => (f.FieldType, f.IsStatic),
        PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic),
        _ => throw new ArgumentException("Not a field or property.", nameof(member)),
    };

    // A struct's setters change the boxed value Lua holds, so they work on the box; everything else on a copy.
    private static Expression ReadSelf(Type declaring, bool copy)
    {
        if (declaring.IsValueType && !copy)
        {
            MethodInfo box = typeof(Values).GetMethod(nameof(Values.SelfBox))!.MakeGenericMethod(declaring);
            return Expression.Unbox(Expression.Call(box, s_bridge, s_state, s_first), declaring);
        }
        MethodInfo read = typeof(Values).GetMethod(nameof(Values.Self))!.MakeGenericMethod(declaring);
        return Expression.Call(read, s_bridge, s_state, s_first);
    }

    private static Expression ReadArgument(Type type, ParameterInfo parameter, int position, ParameterExpression top)
    {
        Expression index = Expression.Add(s_first, Expression.Constant(position));
        Expression read = Read(type, index);
        if (!parameter.IsOptional)
            return read;
        return Expression.Condition(Expression.LessThan(top, index), DefaultOf(parameter, type), read);
    }

    private static Expression DefaultOf(ParameterInfo parameter, Type type)
    {
        object? value = parameter.HasDefaultValue ? parameter.DefaultValue : null;
        if (value is null or DBNull or Missing)
            return Expression.Default(type);
        Type underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying.IsEnum)
            value = Enum.ToObject(underlying, value);
        return Expression.Convert(Expression.Constant(value, value.GetType()), type);
    }

    private static Expression Read(Type type, Expression index)
    {
        if (type == typeof(bool))
            return Call(nameof(Values.ReadBoolean), s_state, index);
        if (type.IsEnum)
            return Expression.Convert(Read(Enum.GetUnderlyingType(type), index), type);
        if (IntegerRange(type) is var (min, max))
            return Expression.Convert(Call(nameof(Values.ReadInteger), s_state, index, Expression.Constant(min), Expression.Constant(max)), type);
        if (type == typeof(double))
            return Call(nameof(Values.ReadNumber), s_state, index);
        if (type == typeof(float))
            return Expression.Convert(Call(nameof(Values.ReadNumber), s_state, index), type);
        if (type == typeof(string))
            return Call(nameof(Values.ReadString), s_state, index);
        if (type == typeof(byte[]))
            return Call(nameof(Values.ReadBytes), s_state, index);
        if (type == typeof(Vector2))
            return Call(nameof(Values.ReadVector2), s_state, index);
        if (type == typeof(Vector3))
            return Call(nameof(Values.ReadVector3), s_state, index);
        if (type == typeof(Vector4))
            return Call(nameof(Values.ReadVector4), s_state, index);
        if (type == typeof(Quaternion))
            return Call(nameof(Values.ReadQuaternion), s_state, index);
        MethodInfo read = typeof(Values).GetMethod(nameof(Values.ReadObject))!.MakeGenericMethod(type);
        return Expression.Call(read, s_bridge, s_state, index);
    }

    private static Expression Push(Type type, Expression value)
    {
        if (type == typeof(bool))
            return Call(nameof(Values.PushBoolean), s_state, value);
        if (type.IsEnum)
            return Push(Enum.GetUnderlyingType(type), Expression.Convert(value, Enum.GetUnderlyingType(type)));
        if (IntegerRange(type) is not null)
            return Call(nameof(Values.PushInteger), s_state, Expression.Convert(value, typeof(long)));
        if (type == typeof(double) || type == typeof(float))
            return Call(nameof(Values.PushNumber), s_state, Expression.Convert(value, typeof(double)));
        if (type == typeof(string))
            return Call(nameof(Values.PushString), s_state, value);
        if (type == typeof(byte[]))
            return Call(nameof(Values.PushBytes), s_state, value);
        if (type == typeof(Vector2))
            return Call(nameof(Values.PushVector2), s_state, value);
        if (type == typeof(Vector3))
            return Call(nameof(Values.PushVector3), s_state, value);
        if (type == typeof(Vector4))
            return Call(nameof(Values.PushVector4), s_state, value);
        if (type == typeof(Quaternion))
            return Call(nameof(Values.PushQuaternion), s_state, value);
        return Call(nameof(Values.PushObject), s_bridge, s_state, Expression.Convert(value, typeof(object)));
    }

    /// <summary>The range of an integral type as Lua integers; null for other types. 64-bit unsigned values
    /// above long.MaxValue have no Lua integer and are refused.</summary>
    public static (long min, long max)? IntegerRange(Type type) => Type.GetTypeCode(type) switch
    {
        _ when type.IsEnum => null,
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        TypeCode.UInt64 => (0, long.MaxValue),
        _ => null,
    };

    private static MethodCallExpression Call(string name, params Expression[] arguments) =>
        Expression.Call(typeof(Values), name, null, arguments);

    private static Invoker Compile(Expression body) =>
        Expression.Lambda<Invoker>(body, s_bridge, s_state, s_first).Compile();
}

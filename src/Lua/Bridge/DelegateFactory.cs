using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vorn.Lua.Bridge;

/// <summary>Makes delegates of a given type that call a Lua function; the maker is compiled once per delegate type.</summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> s_makers = new();
    private static readonly MethodInfo s_invoke = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Invoke))!;

    public static Delegate Create(Type delegateType, LuaDelegateTarget target) => s_makers.GetOrAdd(delegateType, Compile)(target);

    private static Func<LuaDelegateTarget, Delegate> Compile(Type delegateType)
    {
        MethodInfo signature = delegateType.GetMethod("Invoke")!;
        ParameterExpression target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        ParameterExpression[] parameters = signature.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression call = Expression.Call(target, s_invoke,
            Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object)))),
            Expression.Constant(signature.ReturnType));
        Expression body = signature.ReturnType == typeof(void)
            ? Expression.Block(typeof(void), call)
            : Expression.Convert(call, signature.ReturnType);
        LambdaExpression inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(inner, target).Compile();
    }
}

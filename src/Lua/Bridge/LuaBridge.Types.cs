using System.Reflection;
using System.Runtime.CompilerServices;
using Vorn.Engine.Events;
using Vorn.Lua.Interop;
using static Vorn.Lua.Interop.LuaApi;

namespace Vorn.Lua.Bridge;

// The tables built once per type: the metatable of its instances and the type table of its static side.
public sealed unsafe partial class LuaBridge
{
    // Member lookup runs in Lua: a method is a table read, a field or property one call into C#.
    private const string HelperChunk = """
        local setmetatable, error, tostring = setmetatable, error, tostring
        local create, resume, status = coroutine.create, coroutine.resume, coroutine.status
        local H = {}
        function H.instance_meta(mt, methods, getters, setters, name)
          -- Closed: the metatable holds the native finaliser, which must see only this bridge's userdata.
          mt.__metatable = false
          mt.__index = function(self, key)
            local m = methods[key]
            if m ~= nil then return m end
            local g = getters[key]
            if g ~= nil then return g(self) end
            return nil
          end
          mt.__newindex = function(self, key, value)
            local s = setters[key]
            if s == nil then error("cannot set '" .. tostring(key) .. "' on " .. name .. ": no such writable member", 2) end
            s(self, value)
          end
        end
        function H.type_meta(t, getters, setters, name, new)
          setmetatable(t, {
            __index = function(_, key)
              local g = getters[key]
              if g ~= nil then return g() end
              return nil
            end,
            __newindex = function(_, key, value)
              local s = setters[key]
              if s == nil then error("cannot set '" .. tostring(key) .. "' on " .. name .. ": no such writable static member", 2) end
              s(value)
            end,
            __call = new and function(_, ...) return new(...) end,
            __tostring = function() return name end,
            __metatable = false,
          })
        end
        function H.weak_values() return setmetatable({}, { __mode = "v" }) end
        function H.routine(f) return create(f) end
        function H.resume(co)
          local ok, value = resume(co)
          if not ok then error(value, 0) end
          return status(co) ~= "dead", value
        end
        return H
        """;

    private const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly LuaTable _helpers;
    private readonly LuaFunction _instanceMeta;
    private readonly LuaFunction _typeMeta;
    private readonly LuaFunction _toString;
    private readonly LuaFunction _equals;
    private readonly Dictionary<Type, LuaTable> _metatables = [];
    private readonly Dictionary<nint, Type> _typeTables = [];

    /// <summary>The exported type a Lua type table stands for.</summary>
    private Type? TypeOfTable(nint L, int idx) =>
        lua_type(L, idx) == TTable && _typeTables.TryGetValue(ObjectNative.lua_topointer(L, idx), out Type? type) ? type : null;

    /// <summary>The metatable for objects of <paramref name="runtimeType"/>: that of its nearest exported
    /// type; callback lists get Add/Remove; anything else an opaque one (tostring and equality only).</summary>
    private LuaTable MetatableOf(Type runtimeType)
    {
        if (_metatables.TryGetValue(runtimeType, out LuaTable? known))
            return known;
        Type? exported = runtimeType;
        while (exported is not null && !_configuration.Types.Contains(exported))
            exported = exported.BaseType;
        LuaTable metatable = exported is not null && exported != runtimeType
            ? MetatableOf(exported)
            : BuildMetatable(exported, runtimeType);
        _metatables[runtimeType] = metatable;
        return metatable;
    }

    private LuaTable BuildMetatable(Type? exported, Type runtimeType)
    {
        LuaTable metatable = Env.NewTable();
        using LuaTable methods = Env.NewTable();
        using LuaTable getters = Env.NewTable();
        using LuaTable setters = Env.NewTable();
        string name = TypeName(exported ?? runtimeType);
        if (exported is not null)
            AddInstanceMembers(exported, methods, getters, setters);
        else if (typeof(ICallbackList).IsAssignableFrom(runtimeType))
            AddCallbackListMembers(methods, getters);
        metatable.Set("__tostring", _toString);
        metatable.Set("__eq", _equals);
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            metatable.Push(Env, L);
            LuaStack.Reserve(L, 4);
            LuaStack.Check(L, ObjectNative.vorn_setobjectgc(L));
        }
        finally
        {
            lua_settop(L, top);
        }
        _instanceMeta.Call(metatable, methods, getters, setters, name);
        return metatable;
    }

    private void AddInstanceMembers(Type type, LuaTable methods, LuaTable getters, LuaTable setters)
    {
        string owner = TypeName(type);
        foreach (FieldInfo field in MostDerived(type.GetFields(InstanceMembers)))
        {
            getters.Set(field.Name, Accessor($"{owner}.{field.Name}", () => MemberCompiler.Getter(field)));
            if (!field.IsInitOnly)
                setters.Set(field.Name, Accessor($"{owner}.{field.Name}", () => MemberCompiler.Setter(field)));
        }
        foreach (PropertyInfo property in MostDerived(type.GetProperties(InstanceMembers).Where(p => p.GetIndexParameters().Length == 0)))
        {
            if (property.GetMethod is { IsPublic: true })
                getters.Set(property.Name, Accessor($"{owner}.{property.Name}", () => MemberCompiler.Getter(property)));
            if (property.SetMethod is { IsPublic: true })
                setters.Set(property.Name, Accessor($"{owner}.{property.Name}", () => MemberCompiler.Setter(property)));
        }
        IEnumerable<MethodInfo> instance = type.GetMethods(InstanceMembers).Where(m => !m.IsSpecialName);
        IEnumerable<MethodInfo> extensions = _configuration.Types
            .Where(t => t.IsAbstract && t.IsSealed)
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.IsDefined(typeof(ExtensionAttribute), false) && m.GetParameters() is [var self, ..] &&
                        !self.ParameterType.IsByRef && self.ParameterType.IsAssignableFrom(type));
        AddMethods(owner, instance.Concat(extensions), methods);
    }

    private void AddCallbackListMembers(LuaTable methods, LuaTable getters)
    {
        methods.Set("Add", (Func<LuaCallContext, int>)(context =>
        {
            nint L = Enter(context);
            var list = CallbackListOf(L);
            list.Add((Delegate)Argument(L, 2, list.DelegateType, "Add")!);
            return 0;
        }));
        methods.Set("Remove", (Func<LuaCallContext, int>)(context =>
        {
            nint L = Enter(context);
            var list = CallbackListOf(L);
            Delegate? handler = FindDelegate(L, 2, list.DelegateType) ??
                                (TryGetObject(L, 2, out object? value) ? value as Delegate : null);
            context.Push(handler is not null && list.Remove(handler));
            return 1;
        }));
        methods.Set("Clear", (Func<LuaCallContext, int>)(context =>
        {
            CallbackListOf(Enter(context)).Clear();
            return 0;
        }));
        getters.Set("Count", (Func<LuaCallContext, int>)(context =>
        {
            context.Push(CallbackListOf(Enter(context)).Count);
            return 1;
        }));
    }

    private ICallbackList CallbackListOf(nint L) =>
        TryGetObject(L, 1, out object? value) && value is ICallbackList list
            ? list
            : throw new LuaException("bad self: a callback list expected; call its methods with ':'");

    private object? Argument(nint L, int idx, Type type, string member)
    {
        try
        {
            return ToCs(L, idx, type);
        }
        catch (BridgeArgumentException exception)
        {
            throw new LuaException($"bad argument #{idx} to '{member}' ({exception.Message})");
        }
    }

    private void BuildTypeTables()
    {
        var simpleNames = _configuration.Types.GroupBy(LuaName).ToDictionary(g => g.Key, g => g.Count());
        // Outer types first, so a nested type finds its outer type's table to live in.
        foreach (Type type in _configuration.Types.OrderBy(t => t.FullName?.Length ?? 0))
        {
            LuaTable table = BuildTypeTable(type);
            LuaTable parent = Types;
            string[] path = [.. (type.Namespace?.Split('.') ?? []), .. DeclaringChain(type)];
            var owned = new List<LuaTable>();
            foreach (string part in path)
            {
                if (RawGet(parent, part) is not LuaTable next)
                {
                    next = Env.NewTable();
                    RawSet(parent, part, next);
                }
                owned.Add(next);
                parent = next;
            }
            RawSet(parent, LuaName(type), table);
            if (simpleNames[LuaName(type)] == 1 && RawGet(Types, LuaName(type)) is null)
                RawSet(Types, LuaName(type), table);
            foreach (LuaTable step in owned)
                step.Dispose();
            table.Dispose();
        }
    }

    private LuaTable BuildTypeTable(Type type)
    {
        LuaTable table = Env.NewTable();
        using LuaTable getters = Env.NewTable();
        using LuaTable setters = Env.NewTable();
        string owner = TypeName(type);
        LuaFunction? constructor = null;
        if (type.IsEnum)
        {
            foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => !_configuration.IsHidden(f)))
                table.Set(field.Name, Convert.ToInt64(field.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            foreach (FieldInfo field in MostDerived(type.GetFields(StaticMembers)))
            {
                getters.Set(field.Name, Accessor($"{owner}.{field.Name}", () => MemberCompiler.Getter(field)));
                if (!field.IsInitOnly && !field.IsLiteral)
                    setters.Set(field.Name, Accessor($"{owner}.{field.Name}", () => MemberCompiler.Setter(field)));
            }
            foreach (PropertyInfo property in MostDerived(type.GetProperties(StaticMembers).Where(p => p.GetIndexParameters().Length == 0)))
            {
                if (property.GetMethod is { IsPublic: true })
                    getters.Set(property.Name, Accessor($"{owner}.{property.Name}", () => MemberCompiler.Getter(property)));
                if (property.SetMethod is { IsPublic: true })
                    setters.Set(property.Name, Accessor($"{owner}.{property.Name}", () => MemberCompiler.Setter(property)));
            }
            AddMethods(owner, type.GetMethods(StaticMembers).Where(m => !m.IsSpecialName), table);
            List<MethodBase> constructors = [.. type.GetConstructors().Where(c => MemberCompiler.CanBind(c) && !_configuration.IsHidden(c))];
            if (constructors.Count > 0 || type.IsValueType)
            {
                constructor = Env.CreateFunction(Constructor(owner + ".New", type, constructors), owner + ".New");
                table.Set("New", constructor);
            }
        }
        _typeMeta.Call(table, getters, setters, owner, constructor);
        constructor?.Dispose();
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            table.Push(Env, L);
            _typeTables[ObjectNative.lua_topointer(L, -1)] = type;
        }
        finally
        {
            lua_settop(L, top);
        }
        return table;
    }

    private Func<LuaCallContext, int> Constructor(string name, Type type, List<MethodBase> constructors)
    {
        // A struct without a parameterless constructor of its own still has its default value.
        if (type.IsValueType && !constructors.Any(c => c.GetParameters().Length == 0))
        {
            Invoker zero = MemberCompiler.StructDefault(type);
            var overloads = constructors.Count > 0 ? new Overloads(name, constructors) : null;
            return context =>
            {
                nint L = Enter(context);
                return lua_gettop(L) == 0 || overloads is null ? zero(this, L, 1) : overloads.Call(this, L, 1);
            };
        }
        var all = new Overloads(name, constructors);
        return context => all.Call(this, Enter(context), 1);
    }

    private void AddMethods(string owner, IEnumerable<MethodInfo> candidates, LuaTable target)
    {
        var usable = candidates.Where(m => MemberCompiler.CanBind(m) && !_configuration.IsHidden(m));
        foreach (var group in usable.GroupBy(LuaMethodName))
        {
            // A method hiding a base one with the same parameters replaces it rather than competing with it.
            MethodInfo[] methods = group
                .GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + (m.IsStatic ? "s" : "i"))
                .Select(same => same.OrderByDescending(m => Depth(m.DeclaringType)).First())
                .ToArray();
            var overloads = new Overloads($"{owner}.{group.Key}", methods);
            target.Set(group.Key, (Func<LuaCallContext, int>)(context => overloads.Call(this, Enter(context), 1)));
        }
    }

    private static string LuaMethodName(MethodInfo method) =>
        method.GetCustomAttribute<LuaNameAttribute>()?.Name ?? method.Name;

    private Func<LuaCallContext, int> Accessor(string name, Func<Invoker> compile)
    {
        Invoker? invoker = null;
        return context =>
        {
            nint L = Enter(context);
            try
            {
                return (invoker ??= compile())(this, L, 1);
            }
            catch (BridgeArgumentException exception)
            {
                throw new LuaException($"bad value for '{name}' ({exception.Message})");
            }
        };
    }

    private IEnumerable<T> MostDerived<T>(IEnumerable<T> members)
        where T : MemberInfo =>
        members.Where(m => !_configuration.IsHidden(m))
            .GroupBy(m => m.Name)
            .Select(same => same.OrderByDescending(m => Depth(m.DeclaringType)).First());

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (; type is not null; type = type.BaseType)
            depth++;
        return depth;
    }

    private static IEnumerable<string> DeclaringChain(Type type)
    {
        var chain = new Stack<string>();
        for (Type? outer = type.DeclaringType; outer is not null; outer = outer.DeclaringType)
            chain.Push(LuaName(outer));
        return chain;
    }

    /// <summary>A type's name in Lua: generic types as List_Int32.</summary>
    private static string LuaName(Type type) => type.IsGenericType
        ? type.Name[..type.Name.IndexOf('`')] + "_" + string.Join("_", type.GetGenericArguments().Select(LuaName))
        : type.Name;

    private object? RawGet(LuaTable table, string key)
    {
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            table.Push(Env, L);
            LuaStack.PushString(L, key);
            ObjectNative.lua_rawget(L, -2);
            return LuaStack.ToObject(Env, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void RawSet(LuaTable table, string key, object? value)
    {
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            table.Push(Env, L);
            LuaStack.PushString(L, key);
            PushValue(L, value);
            LuaStack.Check(L, ObjectNative.vorn_rawset(L, -3));
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}

using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Lua.Interop;
using static Vorn.Lua.Interop.LuaApi;

namespace Vorn.Lua.Bridge;

/// <summary>
/// Shows C# types to the scripts of one <see cref="LuaEnv"/>, as a <see cref="LuaExportConfiguration"/> lists
/// them. Exported types are reached from a global table (by default <c>CS</c>) by full name
/// (<c>CS.Vorn.Engine.Objects.GameObject</c>) and, when the simple name is unique, directly (<c>CS.GameObject</c>);
/// a type table holds the static members, <c>New</c> and a call for the constructors (<c>CS.Foo(1)</c>), and the
/// enum values as integers. Objects cross as one userdata per live object (pushing it again gives the same
/// userdata while Lua holds it; a destroyed engine object crosses as nil), whose fields, properties and methods
/// (inherited ones, and extension methods of exported static classes) are reached with <c>.</c> and <c>:</c>.
/// Numbers, strings, byte arrays (Lua strings of the same bytes), enums (integers) and System.Numerics
/// vectors and quaternions (tables with x, y, z, w) cross by value; Lua functions become delegates of the
/// listed callback types, and Lua tables the interfaces with a registered factory.
/// One bridge per environment, used on the main thread only.
/// </summary>
public sealed unsafe partial class LuaBridge : IObjectMarshaller
{
    private static readonly ConcurrentDictionary<long, WeakReference<LuaBridge>> s_bridges = new();
    private static readonly object s_nativeGate = new();
    private static long s_nextToken;
    private static bool s_nativeReady;

    private readonly long _token;
    private readonly LuaExportConfiguration _configuration;
    private readonly ObjectTable _objects = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, Func<LuaTable, object>> _interfaces = [];
    private readonly Dictionary<(nint function, Type type), WeakReference<Delegate>> _delegates = [];
    private readonly ConditionalWeakTable<Delegate, LuaDelegateTarget> _delegateTargets = [];
    private readonly LuaTable _cache;
    private readonly LuaFunction _createRoutine;
    private readonly LuaFunction _resume;

    /// <summary>Exports the configured types to <paramref name="env"/> under the global <paramref name="globalName"/>
    /// and adds the global function <c>typeof(typeTable)</c>, which gives the System.Type.</summary>
    public LuaBridge(LuaEnv env, LuaExportConfiguration configuration, string globalName = "CS")
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(globalName);
        if (env.Marshaller is not null)
            throw new InvalidOperationException("This Lua environment already has a bridge.");
        CheckThread();
        EnsureNative();
        Env = env;
        _configuration = configuration;
        _token = Interlocked.Increment(ref s_nextToken);
        s_bridges[_token] = new WeakReference<LuaBridge>(this);

        _helpers = (LuaTable)env.DoString(HelperChunk, "=bridge")[0]!;
        _instanceMeta = Helper("instance_meta");
        _typeMeta = Helper("type_meta");
        _createRoutine = Helper("routine");
        _resume = Helper("resume");
        using (LuaFunction weak = Helper("weak_values"))
            _cache = (LuaTable)weak.Call()[0]!;
        _toString = env.CreateFunction(ToStringMeta, "__tostring");
        _equals = env.CreateFunction(EqualsMeta, "__eq");

        env.Marshaller = this;
        Types = env.NewTable();
        env.SetGlobal(globalName, Types);
        env.RegisterFunction("typeof", TypeOf);
        BuildTypeTables();
    }

    /// <summary>The environment the types are exported to.</summary>
    public LuaEnv Env { get; }

    /// <summary>The table of exported types (the global <c>CS</c>).</summary>
    public LuaTable Types { get; }

    /// <summary>How many C# objects Lua holds userdata for right now.</summary>
    public int LiveObjectCount => _objects.Count;

    /// <summary>Makes a Lua table passed where <typeparamref name="TInterface"/> is expected become the object
    /// <paramref name="factory"/> makes of it (for the script objects: <c>Interface</c> -> <c>InterfaceBridge</c>).</summary>
    public void RegisterInterface<TInterface>(Func<LuaTable, TInterface> factory)
        where TInterface : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        CheckThread();
        _interfaces[typeof(TInterface)] = factory;
    }

    /// <summary>
    /// The periodic clean-up, on the main thread: releases the references of collected handles and of
    /// delegates made from Lua functions that C# dropped, then runs one incremental step of Lua's collector,
    /// which frees the C# objects whose userdata Lua no longer reaches.
    /// </summary>
    public void Tick()
    {
        CheckThread();
        Env.Tick();
        foreach (var (key, weak) in _delegates)
        {
            if (!weak.TryGetTarget(out _))
                _delegates.Remove(key);
        }
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            LuaStack.Reserve(L, 4);
            int ignored;
            LuaStack.Check(L, NativeBridge.vorn_gc(L, GcStep, 0, &ignored));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Throws unless called on the main thread: the environment is not thread-safe, and a call from
    /// another thread would corrupt it rather than fail.</summary>
    internal static void CheckThread()
    {
        if (!MainThread.IsCurrent)
            throw new InvalidOperationException(
                $"The Lua environment is used from the main thread only; this call came from thread {Environment.CurrentManagedThreadId}.");
    }

    /// <summary>Pushes any C# value as Lua sees it.</summary>
    internal void PushValue(nint L, object? value) => LuaStack.Push(Env, L, value);

    void IObjectMarshaller.Push(nint L, object value)
    {
        switch (value)
        {
            case EngineObject { IsDestroyed: true }:
                Values.PushNil(L);
                break;
            case Enum:
                Values.PushInteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case decimal number:
                Values.PushNumber(L, (double)number);
                break;
            case Vector2 v2:
                Values.PushVector2(L, v2);
                break;
            case Vector3 v3:
                Values.PushVector3(L, v3);
                break;
            case Vector4 v4:
                Values.PushVector4(L, v4);
                break;
            case Quaternion q:
                Values.PushQuaternion(L, q);
                break;
            case ILuaTableBacked backed:
                backed.Table.Push(Env, L);
                break;
            case Delegate handler when _delegateTargets.TryGetValue(handler, out LuaDelegateTarget? target):
                target.Function.Push(Env, L);
                break;
            default:
                PushObject(L, value);
                break;
        }
    }

    bool IObjectMarshaller.TryGetObject(nint L, int idx, out object? value) => TryGetObject(L, idx, out value);

    /// <summary>The C# object behind the userdata at <paramref name="idx"/>, when it is one of this bridge's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryGetObject(nint L, int idx, out object? value)
    {
        value = null;
        if (lua_type(L, idx) != TUserData || lua_rawlen(L, idx) != (nuint)sizeof(Payload))
            return false;
        var payload = (Payload*)lua_touserdata(L, idx);
        if (payload->Token != _token)
            return false;
        value = _objects.Get(payload->Id);
        return value is not null;
    }

    /// <summary>Converts the Lua value at <paramref name="idx"/> to <paramref name="type"/>, or throws a
    /// <see cref="BridgeArgumentException"/> saying what was expected.</summary>
    internal object? ToCs(nint L, int idx, Type type)
    {
        int luaType = lua_type(L, idx);
        if (luaType <= TNil)
        {
            // No member that takes a System.Type does anything useful with null: it would fail deep inside
            // with a bare null reference instead of naming the argument.
            if ((!type.IsValueType || Nullable.GetUnderlyingType(type) is not null) && type != typeof(Type))
                return null;
            throw Values.Mismatch(L, idx, TypeName(type));
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(object))
            return LuaStack.ToObject(Env, L, idx);
        switch (luaType)
        {
            case TUserData:
                if (TryGetObject(L, idx, out object? value) && type.IsInstanceOfType(value))
                    return value;
                break;
            case TTable:
                if (type == typeof(LuaTable))
                    return new LuaTable(Env, LuaStack.MakeRef(L, idx));
                if (type == typeof(Type) && TypeOfTable(L, idx) is { } exported)
                    return exported;
                if (_interfaces.TryGetValue(type, out var factory))
                    return factory(new LuaTable(Env, LuaStack.MakeRef(L, idx)));
                if (type == typeof(Vector2))
                    return Values.ReadVector2(L, idx);
                if (type == typeof(Vector3))
                    return Values.ReadVector3(L, idx);
                if (type == typeof(Vector4))
                    return Values.ReadVector4(L, idx);
                if (type == typeof(Quaternion))
                    return Values.ReadQuaternion(L, idx);
                if (type.IsArray && type != typeof(byte[]))
                    return ReadArray(L, idx, type.GetElementType()!);
                if (ReadCollection(L, idx, type) is { } collection)
                    return collection;
                break;
            case TFunction:
                if (type == typeof(LuaFunction))
                    return new LuaFunction(Env, LuaStack.MakeRef(L, idx));
                if (typeof(Delegate).IsAssignableFrom(type) || type == typeof(IEnumerator))
                    return BindFunction(L, idx, type);
                break;
            case TBoolean:
                if (type == typeof(bool))
                    return lua_toboolean(L, idx) != 0;
                break;
            case TNumber:
            case TString:
                if (type == typeof(string))
                    return Values.ReadString(L, idx);
                if (type == typeof(byte[]) && luaType == TString)
                    return Values.ReadBytes(L, idx);
                if (luaType != TNumber)
                    break;
                if (type.IsEnum)
                    return Enum.ToObject(type, Values.ReadInteger(L, idx, long.MinValue, long.MaxValue));
                if (MemberCompiler.IntegerRange(type) is var (min, max))
                    return Convert.ChangeType(Values.ReadInteger(L, idx, min, max), type, System.Globalization.CultureInfo.InvariantCulture);
                if (type == typeof(double))
                    return Values.ReadNumber(L, idx);
                if (type == typeof(float))
                    return (float)Values.ReadNumber(L, idx);
                break;
        }
        throw Values.Mismatch(L, idx, TypeName(type));
    }

    /// <summary>How well the Lua value at <paramref name="idx"/> fits <paramref name="type"/>: 0 not at all,
    /// 1 by conversion, 2 exactly, 3 an object of exactly that type.</summary>
    internal int Fit(nint L, int idx, Type type)
    {
        int luaType = lua_type(L, idx);
        if (type == typeof(object))
            return 1;
        if (luaType <= TNil)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null || type == typeof(bool) ? 1 : 0;
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool))
            return luaType == TBoolean ? 2 : 0;
        if (type.IsEnum || MemberCompiler.IntegerRange(type) is not null)
        {
            if (luaType != TNumber)
                return 0;
            if (lua_isinteger(L, idx) != 0)
                return 2;
            int ok;
            lua_tointegerx(L, idx, &ok);
            return ok;
        }
        if (type == typeof(double) || type == typeof(float))
            return luaType != TNumber ? 0 : lua_isinteger(L, idx) != 0 ? 1 : 2;
        if (type == typeof(string))
            return luaType == TString ? 2 : luaType == TNumber ? 1 : 0;
        if (type == typeof(byte[]))
            return luaType == TString ? 1 : 0;
        switch (luaType)
        {
            case TUserData:
                return TryGetObject(L, idx, out object? value) && type.IsInstanceOfType(value) ? (value!.GetType() == type ? 3 : 2) : 0;
            case TTable:
                if (type == typeof(Type))
                    return TypeOfTable(L, idx) is not null ? 2 : 0;
                return type == typeof(LuaTable) || _interfaces.ContainsKey(type) ||
                       type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
                    ? 2
                    : type.IsArray || ShapeOf(type, out _, out _) != CollectionShape.None ? 1 : 0;
            case TFunction:
                return type == typeof(LuaFunction) || _configuration.CallbackTypes.Contains(type) ? 2 : 0;
            default:
                return 0;
        }
    }

    /// <summary>The Lua type name of a value, or the C# type name for our userdata, for messages.</summary>
    internal string Describe(nint L, int idx) =>
        TryGetObject(L, idx, out object? value) ? value!.GetType().Name : LuaStack.TypeName(lua_type(L, idx));

    /// <summary>Calls a Lua function on behalf of a delegate and converts its first result.</summary>
    internal object? CallFunction(LuaFunction function, object?[] arguments, Type returnType)
    {
        CheckThread();
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            function.Push(Env, L);
            LuaStack.Reserve(L, arguments.Length + 4);
            foreach (object? argument in arguments)
                PushValue(L, argument);
            bool hasResult = returnType != typeof(void);
            LuaStack.Check(L, NativeBridge.vorn_pcall(L, arguments.Length, hasResult ? 1 : 0));
            if (!hasResult)
                return null;
            if (lua_type(L, -1) == TNil && returnType.IsValueType && Nullable.GetUnderlyingType(returnType) is null)
                return RuntimeHelpers.GetUninitializedObject(returnType);
            try
            {
                return ToCs(L, top + 1, returnType);
            }
            catch (BridgeArgumentException exception)
            {
                throw new LuaException($"a Lua callback returned a bad value: {exception.Message}");
            }
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Resumes a routine's coroutine: (true, yielded value) while it runs, (false) once it ended.</summary>
    internal object?[] Resume(LuaRef coroutine)
    {
        CheckThread();
        return _resume.Call(coroutine);
    }

    private void PushObject(nint L, object value)
    {
        bool cached = !value.GetType().IsValueType;
        LuaStack.Reserve(L, 8);
        if (cached && _ids.TryGetValue(value, out int known))
        {
            _cache.Push(Env, L);
            lua_rawgeti(L, -1, known);
            if (lua_type(L, -1) == TUserData)
            {
                lua_rotate(L, -2, 1);
                lua_pop(L, 1);
                return;
            }
            // Collected but not yet finalized: that userdata's __gc frees its own slot, so this one gets a new one.
            lua_pop(L, 2);
        }
        LuaTable metatable = MetatableOf(value.GetType());
        int id = _objects.Add(value);
        if (cached)
            _ids[value] = id;
        _cache.Push(Env, L);
        metatable.Push(Env, L);
        int status = ObjectNative.vorn_newobject(L, _token, id);
        if (status != 0)
        {
            Release(id);
            throw LuaStack.PopError(L);
        }
    }

    private void Release(int id)
    {
        object? value = _objects.Free(id);
        if (value is not null && _ids.TryGetValue(value, out int current) && current == id)
            _ids.Remove(value);
    }

    private object BindFunction(nint L, int idx, Type type)
    {
        if (!_configuration.CallbackTypes.Contains(type))
            throw new BridgeArgumentException(idx, $"a Lua function cannot stand for {TypeName(type)}: it is not one of the exported callback types");
        if (type == typeof(IEnumerator))
        {
            using var function = new LuaFunction(Env, LuaStack.MakeRef(L, idx));
            return new LuaRoutine(this, (LuaRef)_createRoutine.Call(function)[0]!);
        }
        // One delegate per function and type, so that removing a function from a callback list finds the
        // delegate its adding made. A live delegate keeps its function alive, so the address stays its own.
        var key = (ObjectNative.lua_topointer(L, idx), type);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out Delegate? existing))
            return existing;
        var target = new LuaDelegateTarget(this, new LuaFunction(Env, LuaStack.MakeRef(L, idx)));
        Delegate made = DelegateFactory.Create(type, target);
        _delegates[key] = new WeakReference<Delegate>(made);
        _delegateTargets.Add(made, target);
        return made;
    }

    /// <summary>The delegate an earlier binding made of the Lua function at <paramref name="idx"/>, if it lives.</summary>
    private Delegate? FindDelegate(nint L, int idx, Type type) =>
        lua_type(L, idx) == TFunction && _delegates.TryGetValue((ObjectNative.lua_topointer(L, idx), type), out var weak) &&
        weak.TryGetTarget(out Delegate? existing)
            ? existing
            : null;

    private Array ReadArray(nint L, int idx, Type elementType)
    {
        int length = checked((int)lua_rawlen(L, idx));
        Array array = Array.CreateInstance(elementType, length);
        LuaStack.Reserve(L, 6);
        for (int i = 0; i < length; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                array.SetValue(ToCs(L, lua_gettop(L), elementType), i);
            }
            catch (BridgeArgumentException exception)
            {
                throw new BridgeArgumentException(idx, $"element {i + 1}: {exception.Message}");
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
        return array;
    }

    private int ToStringMeta(LuaCallContext context)
    {
        nint L = Enter(context);
        context.Push(TryGetObject(L, 1, out object? value) ? value!.ToString() ?? string.Empty : "(released object)");
        return 1;
    }

    // Userdata are one per object, so this runs only for two userdata of one object made across a collection
    // (see PushObject) or for engine objects, where every destroyed object equals every other.
    private int EqualsMeta(LuaCallContext context)
    {
        nint L = Enter(context);
        bool equal = TryGetObject(L, 1, out object? a) && TryGetObject(L, 2, out object? b) &&
                     (a is EngineObject ea && b is EngineObject eb ? ea == eb : Equals(a, b));
        context.Push(equal);
        return 1;
    }

    private int TypeOf(LuaCallContext context)
    {
        nint L = Enter(context);
        Type type = TypeOfTable(L, 1) ?? throw new LuaException("bad argument #1 to 'typeof' (exported type table expected)");
        context.PushValue(type);
        return 1;
    }

    private static nint Enter(LuaCallContext context)
    {
        CheckThread();
        return context.Env.State;
    }

    private static string TypeName(Type type) => type.IsGenericType
        ? type.Name[..type.Name.IndexOf('`')] + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">"
        : type.Name;

    private LuaFunction Helper(string name) => (LuaFunction)_helpers.Get(name)!;

    private static void EnsureNative()
    {
        lock (s_nativeGate)
        {
            if (s_nativeReady)
                return;
            if ((int)ObjectNative.vorn_objectsize() != sizeof(Payload))
                throw new InvalidOperationException("The native library's object layout does not match this build.");
            ObjectNative.vorn_initobjects(&FreeObject);
            s_nativeReady = true;
        }
    }

    [UnmanagedCallersOnly]
    private static void FreeObject(long token, int id)
    {
        // Runs inside a Lua collection, possibly nested in any call: only C# bookkeeping, and nothing may escape.
        try
        {
            if (s_bridges.TryGetValue(token, out var weak) && weak.TryGetTarget(out LuaBridge? bridge))
                bridge.Release(id);
        }
        catch
        {
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Payload
    {
        public long Token;
        public int Id;
        public int Pad;
    }
}

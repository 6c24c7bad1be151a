using System.Collections;
using static Vorn.Lua.Interop.LuaApi;

namespace Vorn.Lua.Bridge;

// Lua tables passed where a member takes a list or a dictionary: copied into a new C# collection at the
// call, element by element with the same conversions as single arguments. The copy is the script's snapshot;
// changes the member makes to it do not reach the table.
public sealed unsafe partial class LuaBridge
{
    private enum CollectionShape
    {
        None,
        List,
        Dictionary,
    }

    /// <summary>Whether <paramref name="type"/> is a list or dictionary kind a Lua table can be copied into,
    /// and its element (or key and value) types.</summary>
    private static CollectionShape ShapeOf(Type type, out Type first, out Type second)
    {
        first = second = typeof(object);
        if (!type.IsGenericType)
            return CollectionShape.None;
        Type definition = type.GetGenericTypeDefinition();
        Type[] arguments = type.GetGenericArguments();
        if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>) ||
            definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyList<>) ||
            definition == typeof(IReadOnlyCollection<>))
        {
            first = arguments[0];
            return CollectionShape.List;
        }
        if (definition == typeof(Dictionary<,>) || definition == typeof(IDictionary<,>) ||
            definition == typeof(IReadOnlyDictionary<,>))
        {
            first = arguments[0];
            second = arguments[1];
            return CollectionShape.Dictionary;
        }
        return CollectionShape.None;
    }

    /// <summary>The table at <paramref name="idx"/> as a new collection of <paramref name="type"/>, or null
    /// when <paramref name="type"/> is no list or dictionary kind.</summary>
    private object? ReadCollection(nint L, int idx, Type type)
    {
        switch (ShapeOf(type, out Type first, out Type second))
        {
            case CollectionShape.List:
                return ReadList(L, idx, first);
            case CollectionShape.Dictionary:
                return ReadDictionary(L, idx, first, second);
            default:
                return null;
        }
    }

    // The sequence 1..#t, as the length operator without metamethods sees it.
    private IList ReadList(nint L, int idx, Type elementType)
    {
        int length = checked((int)lua_rawlen(L, idx));
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), length)!;
        LuaStack.Reserve(L, 6);
        for (int i = 0; i < length; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                list.Add(ToCs(L, lua_gettop(L), elementType));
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
        return list;
    }

    // Every pair of the table, in the order next() gives them. A key is converted from a copy: turning a
    // number key into text in place would break the walk.
    private IDictionary ReadDictionary(nint L, int idx, Type keyType, Type valueType)
    {
        idx = lua_absindex(L, idx);
        var dictionary = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, valueType))!;
        LuaStack.Reserve(L, 8);
        int top = lua_gettop(L);
        try
        {
            lua_pushnil(L);
            while (ObjectNative.lua_next(L, idx) != 0)
            {
                int value = lua_gettop(L);
                lua_pushvalue(L, value - 1);
                object key;
                try
                {
                    key = ToCs(L, value + 1, keyType) ??
                          throw new BridgeArgumentException(value + 1, "a dictionary key cannot be nil");
                }
                catch (BridgeArgumentException exception)
                {
                    throw new BridgeArgumentException(idx, $"key {LuaStack.TypeName(lua_type(L, value - 1))}: {exception.Message}");
                }
                try
                {
                    if (dictionary.Contains(key))
                        throw new BridgeArgumentException(idx, $"two keys become the same {TypeName(keyType)} '{key}'");
                    dictionary[key] = ToCs(L, value, valueType);
                }
                catch (BridgeArgumentException exception) when (exception.Position != idx)
                {
                    throw new BridgeArgumentException(idx, $"value at key '{key}': {exception.Message}");
                }
                lua_settop(L, value - 1);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return dictionary;
    }
}

namespace Vorn.Lua.Bridge;

/// <summary>The environment's way out to the bridge for values its own conversions do not cover.</summary>
internal interface IObjectMarshaller
{
    /// <summary>Pushes <paramref name="value"/> onto <paramref name="L"/>; throws when it cannot cross.</summary>
    void Push(nint L, object value);

    /// <summary>The C# object a userdata at <paramref name="idx"/> stands for, when it is one of ours.</summary>
    bool TryGetObject(nint L, int idx, out object? value);
}

namespace Vorn.Lua.Bridge;

/// <summary>
/// The C# objects Lua holds userdata for, by slot id (ids start at 1; 0 marks a userdata that holds nothing).
/// A freed id is reused. Main thread only.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _slots = new object?[64];
    private readonly Stack<int> _free = new();
    private int _next = 1;

    /// <summary>How many slots hold an object.</summary>
    public int Count { get; private set; }

    public int Add(object value)
    {
        int id = _free.Count > 0 ? _free.Pop() : _next++;
        if (id >= _slots.Length)
            Array.Resize(ref _slots, _slots.Length * 2);
        _slots[id] = value;
        Count++;
        return id;
    }

    public object? Get(int id) => (uint)id < (uint)_slots.Length ? _slots[id] : null;

    /// <summary>Empties the slot and returns what it held.</summary>
    public object? Free(int id)
    {
        object? value = Get(id);
        if (value is null)
            return null;
        _slots[id] = null;
        _free.Push(id);
        Count--;
        return value;
    }
}

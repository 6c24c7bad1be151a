using System.Collections;

namespace Vorn.Lua.Bridge;

/// <summary>
/// A Lua function run as a frame routine: each MoveNext resumes its coroutine, and what the coroutine yields
/// becomes <see cref="Current"/> (nothing yielded waits one frame). The routine ends when the function returns;
/// a Lua error in it is thrown from MoveNext as <see cref="LuaException"/>.
/// </summary>
internal sealed class LuaRoutine(LuaBridge bridge, LuaRef coroutine) : IEnumerator
{
    private bool _done;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_done)
            return false;
        object?[] results = bridge.Resume(coroutine);
        if (results.Length == 0 || results[0] is not true)
        {
            _done = true;
            Current = null;
            coroutine.Dispose();
            return false;
        }
        Current = results.Length > 1 ? results[1] : null;
        return true;
    }

    public void Reset() => throw new NotSupportedException("A Lua routine cannot be restarted.");
}

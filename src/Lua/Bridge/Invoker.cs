namespace Vorn.Lua.Bridge;

/// <summary>
/// A compiled accessor: reads its arguments from the Lua stack starting at <paramref name="first"/> (an
/// instance member's object first), calls the member and pushes the results; returns how many it pushed.
/// </summary>
internal delegate int Invoker(LuaBridge bridge, nint L, int first);

namespace Vorn.Lua.Bridge;

/// <summary>A Lua value that does not fit the C# parameter at a stack position; the member's entry point
/// turns it into Lua's "bad argument" wording with the member's name.</summary>
internal sealed class BridgeArgumentException(int position, string problem) : Exception(problem)
{
    public int Position { get; } = position;
}

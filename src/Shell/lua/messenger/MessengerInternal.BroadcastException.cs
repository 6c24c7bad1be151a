namespace Vorn.Shell.Lua;

public static partial class MessengerInternal
{
    /// <summary>A broadcast that found no listener where one was required, or listeners of another shape.</summary>
    public sealed class BroadcastException(string message) : Exception(message);
}

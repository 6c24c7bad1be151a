namespace Vorn.Shell.Lua;

public static partial class MessengerInternal
{
    /// <summary>An add or remove of a listener that the messenger refused; the table is as it was before the call.</summary>
    public sealed class ListenerException(string message) : Exception(message);
}

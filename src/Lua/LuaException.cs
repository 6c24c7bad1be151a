namespace Vorn.Lua;

/// <summary>
/// A failed Lua call: a script error, a syntax error, or a C# failure that crossed a Lua frame. <see
/// cref="Exception.Message"/> is the Lua error text; <see cref="LuaStackTrace"/> the Lua traceback when the
/// failure happened while running Lua code.
/// </summary>
public sealed class LuaException : Exception
{
    private const string TracebackMarker = "\nstack traceback:";

    /// <summary>Wraps an error text as the message handler produced it (message, then the traceback).</summary>
    public LuaException(string text)
        : base(MessageOf(text))
    {
        int at = text.IndexOf(TracebackMarker, StringComparison.Ordinal);
        LuaStackTrace = at < 0 ? null : text[(at + 1)..];
    }

    /// <summary>The Lua traceback ("stack traceback:" and its lines), or null when no Lua code was running.</summary>
    public string? LuaStackTrace { get; }

    /// <inheritdoc />
    public override string ToString() =>
        LuaStackTrace is null ? base.ToString() : base.ToString() + Environment.NewLine + LuaStackTrace;

    private static string MessageOf(string text)
    {
        int at = text.IndexOf(TracebackMarker, StringComparison.Ordinal);
        return at < 0 ? text : text[..at];
    }
}

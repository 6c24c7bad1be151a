namespace Vorn.Engine.Platform;

/// <summary>
/// The system clipboard's text. The desktop backend connects the real clipboard with <see cref="SetBackend"/>;
/// until then (and in tests) the text lives in memory. Main thread only.
/// </summary>
public static class Clipboard
{
    private static string s_memory = string.Empty;
    private static Func<string> s_get = static () => s_memory;
    private static Action<string> s_set = static text => s_memory = text;

    /// <summary>The clipboard's text; empty when it holds none.</summary>
    public static string GetText() => s_get() ?? string.Empty;

    /// <summary>Replaces the clipboard's text; null clears it.</summary>
    public static void SetText(string? text) => s_set(text ?? string.Empty);

    /// <summary>Routes reads and writes to a platform clipboard; null for both returns to the in-memory one.</summary>
    public static void SetBackend(Func<string>? get, Action<string>? set)
    {
        if (get is null != set is null)
            throw new ArgumentException("Give both the reader and the writer, or neither.");
        s_memory = string.Empty;
        s_get = get ?? (static () => s_memory);
        s_set = set ?? (static text => s_memory = text);
    }
}

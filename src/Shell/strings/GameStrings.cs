using System.Globalization;
using Vorn.Engine.Logging;

namespace Vorn.Shell.Strings;

/// <summary>
/// The loaded string categories and lookups across all of them: the first category in load order that has a
/// key answers it, and a key no category has answers itself, so a missing text shows its key. Main thread.
/// </summary>
public static class GameStrings
{
    private static readonly OrderedDictionary<string, GameStringTable> s_tables = new(StringComparer.Ordinal);

    /// <summary>Loads category <paramref name="cat"/> in the display language; false when already loaded or not loadable.</summary>
    public static bool LoadCategory(string cat)
    {
        if (s_tables.ContainsKey(cat))
        {
            Log.Warning($"LoadCategory() - {cat} is already loaded");
            return false;
        }
        var table = new GameStringTable();
        if (!table.Load(cat))
        {
            Log.Error($"LoadCategory() - {cat} failed to load");
            return false;
        }
        foreach (string key in table.GetAll().Keys)
        {
            foreach ((string oldCat, GameStringTable old) in s_tables)
            {
                if (old.Get(key) is not null)
                    Log.Warning($"CheckConflicts() - Tag {key} is used in {cat} and {oldCat}. All tags must be unique.");
            }
        }
        s_tables.Add(cat, table);
        return true;
    }

    /// <summary>Forgets category <paramref name="cat"/>; false (and a warning) when it was never loaded.</summary>
    public static bool UnloadCategory(string cat)
    {
        if (s_tables.Remove(cat))
            return true;
        Log.Warning($"UnloadCategory() - {cat} was never loaded");
        return false;
    }

    /// <summary>Forgets every category.</summary>
    public static void OnReset() => s_tables.Clear();

    /// <summary>Whether any loaded category has <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Find(key) is not null;

    /// <summary>The text of <paramref name="key"/>, or the key itself when no category has it.</summary>
    public static string Get(string key) => Find(key) ?? key;

    /// <summary>
    /// The text of <paramref name="key"/> used as a composite format ("{0}", "{1}" … replaced by the arguments,
    /// invariant culture), or the key itself, unformatted, when no category has it.
    /// </summary>
    /// <exception cref="FormatException">The text's placeholders do not match <paramref name="args"/>.</exception>
    public static string Format(string key, params object?[] args)
    {
        string? text = Find(key);
        return text is null ? key : string.Format(CultureInfo.InvariantCulture, text, args);
    }

    private static string? Find(string key)
    {
        foreach (GameStringTable table in s_tables.Values)
        {
            if (table.Get(key) is { } text)
                return text;
        }
        return null;
    }
}

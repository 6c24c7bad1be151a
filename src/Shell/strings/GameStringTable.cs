using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Engine.Resources;
using Vorn.Shell.Core;

namespace Vorn.Shell.Strings;

/// <summary>
/// The texts of one string category in one language, read from a tab-separated built-in resource: a header
/// line naming the key column ("TAG") and the text column ("TEXT"), then one entry per line. Main thread.
/// </summary>
public sealed class GameStringTable
{
    /// <summary>Header name of the key column.</summary>
    public const string KEY_FIELD_NAME = "TAG";

    /// <summary>Header name of the text column.</summary>
    public const string VALUE_FIELD_NAME = "TEXT";

    private const string PathFormat = "Language/{0}/{1}";

    private static readonly string[] s_lineBreaks = ["\r\n", "\n", "\r"];

    private readonly Dictionary<string, string> m_table = new(StringComparer.Ordinal);

    private string? m_category;

    /// <summary>The folders of the string files; a folder's name is the member's name.</summary>
    public enum LocalLanguage
    {
        enUS = 0,
        zhCN = 1,
        zhTW = 2,
        frFr = 3,
        krKO = 4,
        jpJA = 5,
        ruRU = 6,
        deGE = 7,
        thTH = 8,
        viVI = 9,
        trTU = 10,
    }

    /// <summary>Where the header stands: lines read up to and including it, and the key and text columns (-1 when absent).</summary>
    public readonly record struct Header(int lineNum, int keyIndex, int valueIndex);

    /// <summary>One entry of a file.</summary>
    public readonly record struct Entry(string key, string value);

    /// <summary>Loads category <paramref name="cat"/> in the display language (<see cref="Util.GetDisplayLanguage"/>).</summary>
    public bool Load(string cat) => Load(cat, Util.GetDisplayLanguage());

    /// <summary>Loads category <paramref name="cat"/> in <paramref name="language"/>.</summary>
    public bool Load(string cat, SystemLanguage language) => Load(cat, GetFilePathFromCategory(cat, language));

    /// <summary>
    /// Replaces the texts with those of the resource at <paramref name="path"/> and names them <paramref name="cat"/>.
    /// On failure the table is left empty with no category, and false is returned (all logged).
    /// </summary>
    public bool Load(string cat, string path)
    {
        m_table.Clear();
        m_category = null;
        List<Entry>? entries = LoadFile(path);
        if (entries is null)
        {
            Log.Error($"GameStringTable.Load() - There are no entries for cat {cat}.");
            return false;
        }
        if (entries.Count > 0)
            CheckConflicts(entries, path);
        foreach (Entry entry in entries)
            m_table[entry.key] = entry.value;
        m_category = cat;
        return true;
    }

    /// <summary>The text of <paramref name="key"/> (compared exactly), or null.</summary>
    public string? Get(string key) => m_table.GetValueOrDefault(key);

    /// <summary>Every key and text of the table.</summary>
    public IReadOnlyDictionary<string, string> GetAll() => m_table;

    /// <summary>The category of the loaded file; null until a load succeeds.</summary>
    public string? GetCategory() => m_category;

    /// <summary>String files are built-in resources, never bundled, so this has nothing to do.</summary>
    public bool LoadFromAssetBundle() => true;

    /// <summary>The resource path of category <paramref name="cat"/> in <paramref name="language"/>: "Language/{folder}/{cat}".</summary>
    public static string GetFilePathFromCategory(string cat, SystemLanguage language) =>
        string.Format(PathFormat, Util.GetLanguageFolder(language), cat);

    /// <summary>Decodes the two escapes a text may hold: backslash + "n" (line feed), then backslash + "t" (TAB).</summary>
    public static string DecodeWhitespaces(string text) =>
        text.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal);

    // The entries in file order, or null when the file could not be read or its header is malformed.
    private static List<Entry>? LoadFile(string path)
    {
        try
        {
            TextAsset asset = BuiltinResources.LoadText(path)
                ?? throw new FileNotFoundException($"There is no built-in resource \"{path}\".");
            string[] lines = asset.Text.Split(s_lineBreaks, StringSplitOptions.None);
            Header? header = ReadHeader(lines);
            if (header is not { } found || (found.keyIndex < 0 && found.valueIndex < 0))
            {
                Log.Warning($"GameStringTable.LoadFile() - \"{path}\" had a malformed header.");
                return null;
            }
            return LoadFileEntries(lines, found, path);
        }
        catch (Exception e)
        {
            Log.Warning($"GameStringTable.LoadFile() - Failed to read \"{path}\".\n\nException: {e.Message}");
            return null;
        }
    }

    private static bool IsComment(string line) => line.Length == 0 || line[0] == '#';

    private static Header? ReadHeader(string[] lines)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            if (IsComment(lines[i]))
                continue;
            string[] fields = lines[i].Split('\t');
            int keyIndex = -1;
            int valueIndex = -1;
            for (int f = 0; f < fields.Length && (keyIndex < 0 || valueIndex < 0); f++)
            {
                if (keyIndex < 0 && fields[f] == KEY_FIELD_NAME)
                    keyIndex = f;
                else if (valueIndex < 0 && fields[f] == VALUE_FIELD_NAME)
                    valueIndex = f;
            }
            return new Header(i + 1, keyIndex, valueIndex);
        }
        return null;
    }

    private static List<Entry> LoadFileEntries(string[] lines, Header header, string path)
    {
        var entries = new List<Entry>();
        int minFields = Math.Max(header.keyIndex, header.valueIndex) + 1;
        for (int i = header.lineNum; i < lines.Length; i++)
        {
            string line = lines[i];
            if (IsComment(line))
                continue;
            if (header.keyIndex < 0 || header.valueIndex < 0)
            {
                string missing = header.keyIndex < 0 ? KEY_FIELD_NAME : VALUE_FIELD_NAME;
                throw new FormatException($"line {i + 1} has an entry but the header names no \"{missing}\" column.");
            }
            string[] fields = line.Split('\t');
            if (fields.Length < minFields)
            {
                Log.Error($"GameStringTable.LoadFileEntries() - line {i + 1} in \"{path}\" is malformed");
                continue;
            }
            entries.Add(new Entry(fields[header.keyIndex], DecodeWhitespaces(fields[header.valueIndex])));
        }
        return entries;
    }

    // Reports each pair of entries whose keys are equal ignoring case, in the order a pairwise scan finds
    // them (earlier entry first), without the quadratic scan: an entry is reported once per later match.
    private static void CheckConflicts(List<Entry> entries, string path)
    {
        var laterMatches = new int[entries.Count];
        var seen = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            string key = entries[i].key;
            int count = seen.GetValueOrDefault(key);
            laterMatches[i] = count;
            seen[key] = count + 1;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            for (int n = 0; n < laterMatches[i]; n++)
                Log.Error($"GameStringTable.CheckConflicts() - Tag {entries[i].key} appears more than once in {path}. All tags must be unique.");
        }
    }
}

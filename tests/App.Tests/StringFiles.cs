using System.Text.RegularExpressions;

namespace Vorn.App.Tests;

/// <summary>The demo's string files (content/package/Resources/Language/&lt;folder&gt;/&lt;category&gt;.txt) as the tests read them.</summary>
public static partial class StringFiles
{
    /// <summary>The language folders besides English.</summary>
    public static readonly string[] OtherFolders = ["zhCN", "zhTW", "frFr", "krKO", "jpJA", "ruRU", "deGE", "thTH", "viVI", "trTU"];

    /// <summary>
    /// Each key of one file in file order with the distinct "{n}" arguments of its text, sorted; fails on a line
    /// that is not one key, one TAB and a text.
    /// </summary>
    public static List<(string Key, string Args)> Entries(string category, string folder)
    {
        var entries = new List<(string, string)>();
        string file = Path.Combine(SanitizedScript.RepositoryRoot(), "content", "package", "Resources", "Language", folder, category + ".txt");
        foreach (string line in File.ReadAllLines(file))
        {
            if (line.Length == 0 || line[0] == '#' || line.StartsWith("TAG\t", StringComparison.Ordinal))
                continue;
            string[] columns = line.Split('\t');
            Assert.True(columns.Length == 2 && columns[1].Length > 0, $"{folder}/{category}: '{line}'");
            entries.Add((columns[0], string.Join(" ", Argument().Matches(columns[1]).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal))));
        }
        return entries;
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Argument();
}

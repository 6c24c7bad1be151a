using System.Text.RegularExpressions;

namespace Vorn.App.Tests;

/// <summary>
/// The city's string category "city": every language folder has every key of the English file with the same
/// "{n}" arguments, and every key the city script asks for is in it (a missing one would show its key).
/// </summary>
public sealed partial class CityStringsTests
{
    // What the script puts after "tid_city_" and "tid_city_amount_".
    private static readonly string[] s_kinds = ["hall", "farm", "mill", "mine", "barracks", "tower", "hut"];
    private static readonly string[] s_resources = ["food", "wood", "gold"];

    private static string RepositoryRoot()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "VornShell.slnx")))
            root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("No repository root above " + AppContext.BaseDirectory);
        return root;
    }

    // Keys mapped to their "{n}" arguments, in file order, of one language's city strings.
    private static List<(string Key, string Args)> CityStrings(string folder)
    {
        var entries = new List<(string, string)>();
        foreach (string line in File.ReadAllLines(Path.Combine(RepositoryRoot(), "content", "package", "Resources", "Language", folder, "city.txt")))
        {
            if (line.Length == 0 || line[0] == '#' || line.StartsWith("TAG\t", StringComparison.Ordinal))
                continue;
            string[] columns = line.Split('\t');
            Assert.True(columns.Length == 2 && columns[1].Length > 0, $"{folder}: '{line}'");
            entries.Add((columns[0], string.Join(" ", Argument().Matches(columns[1]).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal))));
        }
        return entries;
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Argument();

    // A key written out whole in the script, or one put together from a prefix and a kind or resource name.
    [GeneratedRegex(@"""(tid_city_[a-z_]*)""")]
    private static partial Regex ScriptKey();

    [Theory]
    [InlineData("zhCN")]
    [InlineData("zhTW")]
    [InlineData("frFr")]
    [InlineData("krKO")]
    [InlineData("jpJA")]
    [InlineData("ruRU")]
    [InlineData("deGE")]
    [InlineData("thTH")]
    [InlineData("viVI")]
    [InlineData("trTU")]
    public void Every_language_has_every_city_string_with_the_same_arguments_as_English(string folder) =>
        Assert.Equal(CityStrings("enUS"), CityStrings(folder));

    [Fact]
    public void Every_key_the_city_script_asks_for_is_in_the_English_file()
    {
        string script = File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "bundles", "src", "city.lua"));
        HashSet<string> keys = [.. CityStrings("enUS").Select(e => e.Key)];

        var asked = new List<string>();
        foreach (Match m in ScriptKey().Matches(script))
        {
            string key = m.Groups[1].Value;
            if (key == "tid_city_")
                asked.AddRange(s_kinds.Select(kind => key + kind));
            else if (key == "tid_city_amount_")
                asked.AddRange(s_resources.Select(resource => key + resource));
            else
                asked.Add(key);
        }

        Assert.True(asked.Count > 40, string.Join(" ", asked));
        Assert.All(asked, key => Assert.Contains(key, keys));
    }
}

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

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Argument();

    // A key written out whole in the script, or one put together from a prefix and a kind or resource name.
    [GeneratedRegex(@"""(tid_city_[a-z_]*)""")]
    private static partial Regex ScriptKey();

    [Fact]
    public void Every_key_the_city_script_asks_for_is_in_the_English_file()
    {
        string script = File.ReadAllText(Path.Combine(SanitizedScript.RepositoryRoot(), "content", "bundles", "src", "city.lua"));
        HashSet<string> keys = [.. StringFiles.Entries("city", "enUS").Select(e => e.Key)];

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

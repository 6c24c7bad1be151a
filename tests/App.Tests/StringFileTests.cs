namespace Vorn.App.Tests;

/// <summary>
/// The scripts' string categories: every language folder has every key of the English file, in the same order,
/// with the same "{n}" arguments (a missing key shows as the key itself, a missing argument as "{n}").
/// </summary>
public sealed class StringFileTests
{
    public static TheoryData<string, string> Files()
    {
        var data = new TheoryData<string, string>();
        foreach (string category in new[] { "start", "menu", "city", "world" })
        {
            foreach (string folder in StringFiles.OtherFolders)
                data.Add(category, folder);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_language_has_every_string_with_the_same_arguments_as_English(string category, string folder) =>
        Assert.Equal(StringFiles.Entries(category, "enUS"), StringFiles.Entries(category, folder));
}

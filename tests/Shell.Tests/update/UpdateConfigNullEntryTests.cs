using System.Text.Json;
using Vorn.Engine.Logging;
using Vorn.Shell.Update;
using static Vorn.Shell.Update.EUpdateEvent;

namespace Vorn.Shell.Tests.Update;

/// <summary>A version configuration or a package settings file with a null or malformed entry is refused by name.</summary>
public sealed class UpdateConfigNullEntryTests : UpdateManagerTestsBase
{
    [Theory]
    [InlineData("""{"versions":[null]}""", "versions[0] is null")]
    [InlineData("""{"versions":[{"bundleId":"com.other"},null]}""", "versions[1] is null")]
    [InlineData("""{"versions":[{"bundleId":"com.other"},7]}""", "$.versions[1]")]
    [InlineData("""{"versions":[{"bundleId":"com.other"},{"server":"2"}]}""", "$.versions[1].server")]
    public void A_null_or_malformed_entry_fails_the_version_check_naming_the_entry(string config, string named)
    {
        Server.VersionConfig = config;

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, GetVersionFailed], Events);
        Assert.Contains(named, manager.Error);
        Assert.DoesNotContain("Object reference", manager.Error);
        Assert.True(manager.CanRetry);
        Assert.True(Engine.Captured.Contains(LogLevel.Error, $"Parse update config Failed! ({manager.Error})"));
    }

    [Fact]
    public void A_null_entry_is_refused_by_the_reader_itself()
    {
        var e = Assert.Throws<JsonException>(() => VersionInfos.Parse("""{"versions":[null]}"""));
        Assert.Equal("versions[0] is null", e.Message);
    }

    [Fact]
    public void A_settings_file_with_a_null_list_server_is_refused_with_one_clear_line()
    {
        string path = Path.Combine(Root, "settings.json");
        File.WriteAllText(path, """{ "servers": { "listA": "http://a", "globalList": ["http://n", null] } }""");

        UpdateServerSettings settings = UpdateServerSettings.Load(path);

        Assert.Empty(settings.globalList);
        Assert.Equal("", settings.listA);
        Assert.Contains(string.Format("Bad server settings {0}: servers.globalList[1] is null", path), Engine.Captured.Messages(LogLevel.Error));
    }
}

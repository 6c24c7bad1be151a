using System.Text.Json;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

public sealed class VersionInfosTests
{
    [Fact]
    public void Parse_ReadsEveryFieldOfEveryEntryInOrder()
    {
        VersionInfos infos = VersionInfos.Parse("""
            {"versions":[
              {"bundleId":"com.a","version":"1.2.0","res":"1.0.0.3","appUrl":"https://store/a","review":"1.3.0","server":2,"encrypt":true},
              {"bundleId":"com.b","version":"2.0","res":"2.0.0.0","appUrl":"","review":"","server":0,"encrypt":false}
            ]}
            """);

        Assert.Equal(["com.a", "com.b"], infos.versions.Select(v => v.bundleId));
        VersionInfo first = infos.versions[0];
        Assert.Equal(("1.2.0", "1.0.0.3", "https://store/a", "1.3.0", 2, true),
            (first.version, first.res, first.appUrl, first.review, first.server, first.encrypt));
    }

    [Fact]
    public void Parse_DefaultsMissingAndMiscasedKeysAndIgnoresUnknownOnes()
    {
        VersionInfos infos = VersionInfos.Parse("""{"extra":1,"versions":[{"bundleId":"com.a","Res":"9.9","mirror":"x"}]}""");

        VersionInfo entry = Assert.Single(infos.versions);
        Assert.Equal("com.a", entry.bundleId);
        Assert.Equal(("", "", "", "", 0, false),
            (entry.version, entry.res, entry.appUrl, entry.review, entry.server, entry.encrypt));
    }

    [Fact]
    public void Parse_ReadsArchiveDigestsByNameAndDefaultsThemToNone()
    {
        VersionInfos infos = VersionInfos.Parse("""
            {"versions":[{"bundleId":"a","archives":{"update_1_2.zip":"sha-256=:AAAA:"}},{"bundleId":"b"}]}
            """);

        Assert.Equal("sha-256=:AAAA:", infos.versions[0].archives["update_1_2.zip"]);
        Assert.Empty(infos.versions[1].archives);
    }

    [Fact]
    public void Parse_WithoutVersionsGivesNoEntries()
    {
        Assert.Empty(VersionInfos.Parse("{}").versions);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("<html>")]
    [InlineData("""{"versions":[{"server":"2"}]}""")]
    [InlineData("""{"versions":[{"res":null}]}""")]
    [InlineData("""{"versions":{}}""")]
    public void Parse_FailsOnTextThatIsNotAVersionConfiguration(string json)
    {
        Assert.Throws<JsonException>(() => VersionInfos.Parse(json));
    }
}

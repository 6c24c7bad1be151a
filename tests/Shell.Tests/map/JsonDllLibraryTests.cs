using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

public sealed class JsonDllLibraryTests
{
    private static readonly Dictionary<string, Action<JsonDllLibrary>> s_calls = new()
    {
        ["initMap"] = l => l.initMap(1, 1),
        ["initMapDataByStr"] = l => l.initMapDataByStr("x", 1),
        ["getCopyMapItemInfo"] = l => l.getCopyMapItemInfo(new byte[94], 1, 1),
        ["CallbackFunc"] = l => l.CallbackFunc(MapDataLoad.PrintLogCallFunc),
    };

    [Theory]
    [InlineData("initMap")]
    [InlineData("initMapDataByStr")]
    [InlineData("getCopyMapItemInfo")]
    [InlineData("CallbackFunc")]
    public void AMissingLibraryFailsTheCallNamingItsEntryPoint(string entry)
    {
        var library = new JsonDllLibrary("vorn-no-such-map-library");
        Action<JsonDllLibrary> call = s_calls[entry];

        var error = Assert.Throws<EntryPointNotFoundException>(() => call(library));

        Assert.Contains($"'{entry}'", error.Message);
        Assert.Contains("vorn-no-such-map-library", error.Message);
    }

    [Fact]
    public void ALibraryWithoutTheEntryPointFailsTheCallNamingIt()
    {
        // The Lua bridge's own library opens, but it is not a map library.
        var library = new JsonDllLibrary("vornlua");

        var error = Assert.Throws<EntryPointNotFoundException>(() => library.initMapEffectIndexData("x"));

        Assert.Contains("no entry point 'initMapEffectIndexData'", error.Message);
    }
}

using Vorn.Engine.Platform;
using Vorn.Engine.Tests.Settings;

namespace Vorn.Engine.Tests.Platform;

public sealed class DesktopIdentityTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void TheIdIsStableAndHidesTheMachineId()
    {
        string machineIdFile = _temp.File("machine-id");
        const string machineId = "3d1219c7c4c5404aaa1f6d2a48adfda4";
        File.WriteAllText(machineIdFile, machineId + "\n");

        string first = DesktopIdentity.DeviceId("com.example.a", _temp.File("data"), machineIdFile);
        string second = DesktopIdentity.DeviceId("com.example.a", _temp.File("data"), machineIdFile);
        string other = DesktopIdentity.DeviceId("com.example.b", _temp.File("data"), machineIdFile);

        Assert.Equal(first, second);
        Assert.NotEqual(machineId, first, StringComparer.OrdinalIgnoreCase);
        Assert.DoesNotContain(machineId[..8], first, StringComparison.OrdinalIgnoreCase);
        Assert.NotEqual(first, other);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.False(Directory.Exists(_temp.File("data")));
    }

    [Fact]
    public void WithoutAMachineIdARandomIdIsKeptInTheDataFolder()
    {
        string data = _temp.File("data");
        string missing = _temp.File("no-machine-id");

        string first = DesktopIdentity.DeviceId("com.example.a", data, missing);
        string second = DesktopIdentity.DeviceId("com.example.a", data, missing);
        string elsewhere = DesktopIdentity.DeviceId("com.example.a", _temp.File("other"), missing);

        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllText(Path.Combine(data, DesktopIdentity.DeviceIdFileName)));
        Assert.NotEqual(first, elsewhere);
        Assert.Matches("^[0-9a-f]{32}$", first);
    }

    [Fact]
    public void TheRealMachineGivesTheSameIdTwice()
    {
        ApplicationSetup a = ApplicationSetup.ForDesktop(_temp.File("pkg"), _temp.File("data"));
        ApplicationSetup b = ApplicationSetup.ForDesktop(_temp.File("pkg"), _temp.File("data"));

        Assert.Equal(a.DeviceId, b.DeviceId);
        if (File.Exists(DesktopIdentity.MachineIdPath))
            Assert.NotEqual(File.ReadAllText(DesktopIdentity.MachineIdPath).Trim(), a.DeviceId, StringComparer.OrdinalIgnoreCase);
        Assert.False(string.IsNullOrWhiteSpace(a.DeviceModel));
    }

    [Theory]
    [InlineData("  ThinkPad X1 Carbon\n", "ThinkPad X1 Carbon")]
    [InlineData("\n", "Desktop")]
    [InlineData(null, "Desktop")]
    public void TheModelIsTheTrimmedProductName(string? content, string expected)
    {
        string file = _temp.File("product_name");
        if (content is not null)
            File.WriteAllText(file, content);
        Assert.Equal(expected, DesktopIdentity.DeviceModel(file));
    }
}

namespace Vorn.DevServer.Tests.Game;

public sealed class GameDataSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("game-data-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_game_data_folder_is_beside_the_root_unless_the_command_line_or_the_file_names_one()
    {
        string root = Path.Combine(_folder, "served");
        string file = Path.Combine(_folder, "devserver.json");
        File.WriteAllText(file, """{"root": "served", "gameData": "state/game"}""");

        Assert.Equal(Path.Combine(_folder, "game-server"), DevServerSettings.Load(["--root", root]).GameDataFolder);
        Assert.Equal(Path.Combine(_folder, "state", "game"), DevServerSettings.Load(["--settings", file]).GameDataFolder);
        Assert.Equal(Path.GetFullPath("elsewhere"), DevServerSettings.Load(["--settings", file, "--game-data", "elsewhere"]).GameDataFolder);
        Assert.Contains("--game-data", DevServerSettings.Usage);
    }
}

namespace Vorn.DevServer.Tests.Game;

public sealed class GamePortSettingsTests
{
    [Theory]
    [InlineData(new string[0], 8781)]
    [InlineData(new[] { "--game-port", "0" }, 0)]
    [InlineData(new[] { "--game-port", "9100" }, 9100)]
    public void The_game_port_comes_from_the_command_line_or_the_default(string[] args, int port)
    {
        Assert.Equal(port, DevServerSettings.Load(args).GamePort);
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("65536")]
    [InlineData("game")]
    public void A_bad_game_port_is_refused(string value)
    {
        Assert.Throws<ArgumentException>(() => DevServerSettings.Load(["--game-port", value]));
    }
}

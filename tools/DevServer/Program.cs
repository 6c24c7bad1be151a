using Vorn.DevServer;
using Vorn.DevServer.Content;
using Vorn.DevServer.Game;

DevServerSettings settings;
try
{
    if (args.Contains("--help") || args.Contains("-h"))
    {
        Console.WriteLine(DevServerSettings.Usage);
        return 0;
    }
    settings = DevServerSettings.Load(args);
}
catch (Exception e) when (e is ArgumentException or IOException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(DevServerSettings.Usage);
    return 2;
}

await using var content = await ContentServer.StartAsync(settings.ToContentOptions(Console.WriteLine));
Console.WriteLine(content.BytesPerSecond > 0
    ? $"Content server on {content.BaseAddress} serving {content.Root} at {content.BytesPerSecond} bytes a second"
    : $"Content server on {content.BaseAddress} serving {content.Root}, unpaced");
using var demo = new DemoGameHandler(settings.GameDataFolder);
await using var game = await GameServer.StartAsync(new GameServerOptions { Port = settings.GamePort, Handler = demo, Log = Console.WriteLine });
Console.WriteLine($"Game server on {game.EndPoint} keeping its state in {settings.GameDataFolder}");

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.TrySetResult();
};
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, signal =>
    {
        signal.Cancel = true;
        stop.TrySetResult();
    });
await stop.Task;
return 0;

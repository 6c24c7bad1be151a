namespace Vorn.DevServer.Game;

/// <summary>How a <see cref="DemoGameHandler"/> keeps and runs the game. Read once, when the handler starts.</summary>
public sealed class DemoGameHandlerOptions
{
    /// <summary>Folder of the game's database (created when missing); null keeps the state in memory only.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The clock the rules read as <c>now</c>; the system's by default.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// Lua files loaded after the rule modules, each returning a <c>function(game)</c> like them; for tests
    /// and local experiments (a handler replaced, a ticker added).
    /// </summary>
    public IReadOnlyList<string> ExtraModules { get; init; } = [];

    /// <summary>Receives a line when a tick or one of its tickers fails; called on the protocol thread. Null writes to standard error.</summary>
    public Action<string>? Log { get; init; }
}

using Vorn.Engine.Settings;

namespace Vorn.SettingsKillChild;

/// <summary>
/// Writes settings as fast as it can until it is killed, for the test that kills it at random moments.
/// Each round stores "counter" = n, then "text" = Text(n), then "half" = n / 2, so any file left behind must hold
/// one of the states between two whole rounds. It goes on from the stored counter and prints "start n" and,
/// once a first round is on disk, "ready".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Vorn.SettingsKillChild <settings file>");
            return 2;
        }
        PersistentSettings.Open(args[0]);
        int n = PersistentSettings.GetInt("counter");
        Console.Out.WriteLine("start " + n);
        Console.Out.Flush();
        for (long round = 0; ; round++)
        {
            n++;
            PersistentSettings.SetInt("counter", n);
            PersistentSettings.SetString("text", Text(n));
            PersistentSettings.SetFloat("half", n / 2f);
            if (round == 0)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }

    /// <summary>The long string stored in round <paramref name="n"/>; long so that a kill often lands inside a write.</summary>
    public static string Text(int n) => n + ":" + new string((char)('a' + n % 26), 64 * 1024);
}

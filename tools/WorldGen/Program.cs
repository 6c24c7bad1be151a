namespace Vorn.WorldGen;

internal static class Program
{
    private const string Usage = """
        Usage: WorldGen --out <folder> [--seed <n>] [--size <cells>] [--chunks <n>]

        Generates the demo world (default 1330 x 1330 cells, seed 1330, 10 chunks) and writes the source folders
        of data.ab, copydata.ab and pvedata.ab under <folder> (data/, copydata/, pvedata/, each with its
        bundle.json) for BundleTool, and tiles.txt, the picture names they use. The same arguments always give
        the same files.
        """;

    private static int Main(string[] args)
    {
        string? output = null;
        int seed = 1330, size = 1330, chunks = 10;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed):
                case "--size" when i + 1 < args.Length && int.TryParse(args[i + 1], out size) && size is >= 16 and <= 4096:
                case "--chunks" when i + 1 < args.Length && int.TryParse(args[i + 1], out chunks) && chunks is >= 1 and <= 1000:
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"WorldGen: unexpected \"{args[i]}\"\n{Usage}");
                    return 2;
            }
        }
        if (output is null)
        {
            Console.Error.WriteLine("WorldGen: --out is required\n" + Usage);
            return 2;
        }
        try
        {
            WorldOptions o = WorldOptions.Demo(seed) with { Rows = size, Columns = size, Chunks = chunks };
            WorldContent.Write(o, output, line => Console.Error.WriteLine("[worldgen] " + line));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("WorldGen: " + e.Message);
            return 1;
        }
    }
}

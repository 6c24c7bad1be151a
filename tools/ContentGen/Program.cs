namespace Vorn.ContentGen;

internal static class Program
{
    private const string Usage = """
        Usage: ContentGen --content <contentPackageDir> --out <packageDir>
               ContentGen --tiles <namesFile> --bundle <bundleName> --out <bundleSourceDir>

        Copies the content's built-in package files (settings.json, Resources/...) into the package folder and
        draws the loading logos Resources/UIRes/Loading/Logo_en|cn|tw.png there. Run it after BundleTool, which
        wants the package folder to itself.
        With --tiles it draws one tile picture per line of <namesFile> (the map's picture names) into the source
        folder of the tile bundle <bundleName> for BundleTool, with its bundle.json.
        """;

    private static int Main(string[] args)
    {
        string? content = null, output = null, tiles = null, bundle = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--tiles" when i + 1 < args.Length:
                    tiles = args[++i];
                    break;
                case "--bundle" when i + 1 < args.Length:
                    bundle = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"ContentGen: unexpected \"{args[i]}\"\n{Usage}");
                    return 2;
            }
        }
        if (tiles is not null && bundle is not null && output is not null)
        {
            try
            {
                string[] names = File.ReadAllLines(tiles).Where(l => l.Length > 0).ToArray();
                Console.WriteLine($"Drew {TilePictures.Write(names, output, bundle)} tile picture(s) into {output}");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("ContentGen: " + e.Message);
                return 1;
            }
        }
        if (content is null || output is null)
        {
            Console.Error.WriteLine("ContentGen: --content and --out are required\n" + Usage);
            return 2;
        }
        try
        {
            int files = PackageContent.Build(content, output);
            Console.WriteLine($"Wrote {files} file(s) into {output}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("ContentGen: " + e.Message);
            return 1;
        }
    }
}

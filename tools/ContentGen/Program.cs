namespace Vorn.ContentGen;

internal static class Program
{
    private const string Usage = """
        Usage: ContentGen --content <contentPackageDir> --out <packageDir>

        Copies the content's built-in package files (settings.json, Resources/...) into the package folder and
        draws the loading logos Resources/UIRes/Loading/Logo_en|cn|tw.png there. Run it after BundleTool, which
        wants the package folder to itself.
        """;

    private static int Main(string[] args)
    {
        string? content = null, output = null;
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
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"ContentGen: unexpected \"{args[i]}\"\n{Usage}");
                    return 2;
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

namespace Vorn.ContentGen;

internal static class Program
{
    private const string Usage = """
        Usage: ContentGen --content <contentPackageDir> --out <packageDir>
               ContentGen --tiles <namesFile> --bundle <bundleName> --out <bundleSourceDir>
               ContentGen --sounds <folder> [--rate <Hz>] [--theme-passes <n>]
               ContentGen --lightmaps <bundleSourceDir>

        Copies the content's built-in package files (settings.json, Resources/...) into the package folder and
        draws the loading logos Resources/UIRes/Loading/Logo_en|cn|tw.png there. Run it after BundleTool, which
        wants the package folder to itself.
        With --tiles it draws one tile picture per line of <namesFile> (the map's picture names) into the source
        folder of the tile bundle <bundleName> for BundleTool: its bundle.json and the atlas folder ground.atlas,
        which BundleTool packs into one texture with a sprite per name (plus the city pictures city@1 to 3).

        --sounds synthesises the demo's sounds (click, confirm, error, march, theme) as WAV files into the
        folder, for the sounds bundle that BundleTool packs from it: at 22050 samples a second and the theme's
        eight bars once unless --rate and --theme-passes ask for more.

        --lightmaps bakes the ambient-occlusion lightmaps that the object templates of the folder name, from
        their stored meshes, into the paths they name, for BundleTool to pack with the templates.
        """;

    private static int Main(string[] args)
    {
        string? content = null, output = null, tiles = null, bundle = null, sounds = null, lightmaps = null;
        int rate = Sounds.DemoSounds.Rate, themePasses = 1;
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
                case "--sounds" when i + 1 < args.Length:
                    sounds = args[++i];
                    break;
                case "--rate" when i + 1 < args.Length && int.TryParse(args[i + 1], out rate) && rate >= 8000:
                    i++;
                    break;
                case "--theme-passes" when i + 1 < args.Length && int.TryParse(args[i + 1], out themePasses) && themePasses > 0:
                    i++;
                    break;
                case "--lightmaps" when i + 1 < args.Length:
                    lightmaps = args[++i];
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine("ContentGen: " + e.Message);
                return 1;
            }
        }
        if (sounds is not null && content is null && output is null)
            return WriteSounds(sounds, rate, themePasses);
        if (lightmaps is not null && content is null && output is null)
            return WriteLightmaps(lightmaps);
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

    private static int WriteSounds(string folder, int rate, int themePasses)
    {
        try
        {
            IReadOnlyList<string> written = Sounds.DemoSounds.WriteAll(folder, rate, themePasses);
            Console.WriteLine($"Wrote {written.Count} sound(s) into {folder}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("ContentGen: " + e.Message);
            return 1;
        }
    }

    private static int WriteLightmaps(string folder)
    {
        try
        {
            List<string> written = Lightmaps.TemplateLightmaps.Bake(folder);
            Console.WriteLine($"Baked {written.Count} lightmap(s) into {folder}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException or InvalidOperationException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine("ContentGen: " + e.Message);
            return 1;
        }
    }
}

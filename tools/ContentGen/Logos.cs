namespace Vorn.ContentGen;

/// <summary>
/// The loading screen's logos, one per language the screen has its own logo for: a rounded badge in the
/// language's colours with the game's name in blocky letters and the language's tag underneath.
/// </summary>
public static class Logos
{
    /// <summary>Logo size in pixels.</summary>
    public const int Width = 512, Height = 256;

    /// <summary>Where the logos go, below the package's "Resources" folder.</summary>
    public const string Folder = "UIRes/Loading";

    /// <summary>The logos: file suffix, tag and the badge's top and bottom colours.</summary>
    public static readonly IReadOnlyList<(string Suffix, string Tag, Rgb Top, Rgb Bottom)> Styles =
    [
        ("en", "EN", Rgb.Parse("#2B6CB0"), Rgb.Parse("#1A365D")),
        ("cn", "CN", Rgb.Parse("#C53030"), Rgb.Parse("#63171B")),
        ("tw", "TW", Rgb.Parse("#2C7A7B"), Rgb.Parse("#1D4044")),
    ];

    /// <summary>Draws one logo.</summary>
    public static Picture Draw(string tag, Rgb top, Rgb bottom)
    {
        var white = new Rgb(255, 255, 255);
        var shadow = new Rgb(0, 0, 0);
        var gold = Rgb.Parse("#F6E05E");
        var picture = new Picture(Width, Height);
        picture.RoundedRect(8, 8, Width - 16, Height - 16, 40, top, bottom);
        picture.RoundedRect(18, 18, Width - 36, Height - 36, 30, gold, Rgb.Lerp(gold, bottom, 0.5f), 0.9f, ring: 4);
        const float centre = Width / 2f;
        picture.Text("VORN", centre + 5, 46, 13, shadow, 0.45f);
        picture.Text("VORN", centre, 41, 13, white);
        picture.Text("EXCHANGE", centre + 3, 151, 5, shadow, 0.4f);
        picture.Text("EXCHANGE", centre, 148, 5, gold);
        picture.RoundedRect(centre - 34, 194, 68, 31, 15, Rgb.Lerp(bottom, shadow, 0.35f), Rgb.Lerp(bottom, shadow, 0.5f));
        picture.Text(tag, centre, 199, 3, white);
        return picture;
    }

    /// <summary>Writes every logo as "Logo_{suffix}.png" into the package's resource folder <paramref name="resources"/>; returns the files.</summary>
    public static List<string> WriteAll(string resources)
    {
        string folder = Path.Combine(resources, Folder);
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach ((string suffix, string tag, Rgb top, Rgb bottom) in Styles)
        {
            string file = Path.Combine(folder, "Logo_" + suffix + ".png");
            File.WriteAllBytes(file, Draw(tag, top, bottom).ToPng());
            files.Add(file);
        }
        return files;
    }
}

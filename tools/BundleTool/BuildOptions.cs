using Vorn.Shell.Update;

namespace Vorn.BundleTool;

/// <summary>What one "build" run is asked to do.</summary>
/// <param name="Content">The content folder holding the bundle folders.</param>
/// <param name="Out">The package folder to write.</param>
/// <param name="Version">The resource version of the package, dotted.</param>
/// <param name="Previous">A package folder built before, to compare against; null for no update archive.</param>
/// <param name="UpdateOut">Where the update archive goes; set exactly when <paramref name="Previous"/> is.</param>
/// <param name="SignKey">The private key (PEM) that signs the update archive's manifest; null for unsigned.</param>
internal sealed record BuildOptions(string Content, string Out, string Version, string? Previous, string? UpdateOut,
    string? SignKey = null)
{
    public const string DefaultVersion = "1.0.0.0";

    public const string Usage = """
        Usage: BundleTool build --content <dir> --out <packageDir> [--version <v>] [--previous <oldPackageDir> --update-out <dir>]
                                [--sign-key <private.pem>]
               BundleTool keygen --out <private.pem>

        Builds the asset bundles described by the bundle.json files under the content folder into a package folder:
        every bundle, the manifest bundle "StreamingAssets", resVersion.txt and files.txt (the list of files that
        the next build compares against). With --previous it also writes the update archive
        "update_<old>_<new>.zip" holding the files that changed since that package and their update.txt.

          --content <dir>      content folder; each folder with a bundle.json is one bundle
          --out <dir>          package folder (created; a package built before is replaced)
          --version <v>        resource version, 2 to 4 dotted numbers (default 1.0.0.0)
          --previous <dir>     package folder of the version installed players have
          --update-out <dir>   folder for the update archive (needs --previous)
          --sign-key <pem>     private ECDSA P-256 key: the package gets its public key (update_key.pem) and the
                               update archive a signature of its update.txt (update.txt.sig); a package with a
                               key refuses unsigned updates. Keep the private key out of the repository.
          -h, --help           this text

        keygen writes a new private ECDSA P-256 key (PKCS#8 PEM, readable by its owner only) for --sign-key; it
        never replaces an existing file.

        bundle.json: {"name": "scenes/loading.ab", "variant": "hd", "encrypted": false,
                      "dependencies": ["ui/common.ab"],
                      "assets": [{"file": "loading.json", "kind": "scene", "name": "scenes/loading.json"}]}
          name          bundle name, lower case; with "variant" the bundle is "<name>.<variant>" (no "." in name)
          encrypted     stored whole under the bundle scrambler (the script bundle src.ab)
          dependencies  bundles this one needs; when left out, the "$asset" references of its templates and scenes
          assets        left out: every file of the folder, kind by extension (.json as template)
          kind          text (.lua .txt .bytes, or any file), texture (.png; "sprites": a list or a file of one),
                        audio (.wav .ogg), template (.json, one top-level object), scene (.json)

        Atlases: a folder "<name>.atlas" inside a bundle's folder is packed into one texture asset "<name>.png"
        (listed, {"file": "<name>.atlas"} with an optional "name"). Every PNG picture in it, sub-folders included,
        is one sprite of that texture, named by its file name without extension (names unique in the atlas);
        scripts load them by that name (LoadAsset of a Sprite). Pictures are placed on shelves, tallest first,
        in the smallest power-of-two texture that holds them, each with "padding" pixels of its own edge colour
        around it; the same pictures always give the same bytes. An optional atlas.json in the folder:
          {"padding": 2, "maxSize": 4096, "pivot": [0.5, 0.5], "pixelsPerUnit": 100,
           "sprites": {"tree": {"pivot": [0.5, 0], "pixelsPerUnit": 32}}}
        Pictures are read as 8- or 16-bit PNG (grey, RGB, palette, with alpha or tRNS), not interlaced.
        """;

    /// <summary>Reads the arguments; null when help was asked for. Throws <see cref="UsageException"/>.</summary>
    public static BuildOptions? Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0)
            throw new UsageException("no command given (the commands are \"build\" and \"keygen\")");
        if (args[0] is "-h" or "--help" or "help")
            return null;
        if (args[0] != "build")
            throw new UsageException($"unknown command \"{args[0]}\" (the commands are \"build\" and \"keygen\")");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 1; i < args.Count; i++)
        {
            string name = args[i];
            if (name is "-h" or "--help")
                return null;
            if (name is not ("--content" or "--out" or "--version" or "--previous" or "--update-out" or "--sign-key"))
                throw new UsageException($"unknown option \"{name}\"");
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"{name} needs a value");
            if (!values.TryAdd(name, args[++i]))
                throw new UsageException($"{name} is given twice");
        }
        string content = values.GetValueOrDefault("--content") ?? throw new UsageException("--content is required");
        string output = values.GetValueOrDefault("--out") ?? throw new UsageException("--out is required");
        string version = values.GetValueOrDefault("--version") ?? DefaultVersion;
        if (!DottedVersion.TryParse(version, out _) || version.Contains(',') || version != version.Trim())
            throw new UsageException($"--version \"{version}\" is not 2 to 4 dotted numbers");
        values.TryGetValue("--previous", out string? previous);
        values.TryGetValue("--update-out", out string? updateOut);
        if ((previous is null) != (updateOut is null))
            throw new UsageException("--previous and --update-out go together");
        values.TryGetValue("--sign-key", out string? signKey);
        return new BuildOptions(content, output, version, previous, updateOut, signKey);
    }
}

using System.Buffers.Binary;
using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Platform;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Serialization;

namespace Vorn.Engine.Resources;

/// <summary>
/// Resources built into the application package: files under "Resources/" of the package folder, named by
/// their path without extension ("Language/enUS/update" is "Resources/Language/enUS/update.txt").
/// </summary>
public static class BuiltinResources
{
    private static readonly string[] s_extensions = [".txt", ".bytes", ".json", ""];
    private static readonly string[] s_pictureExtensions = [".png"];
    private static readonly byte[] s_pngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The bundle name by which a document refers to a built-in resource: <c>{"$asset": "builtin", "name": "UIRes/Loading/Logo_en", "kind": "sprite"}</c>.</summary>
    public const string BundleName = "builtin";

    /// <summary>The folder that holds the resources.</summary>
    public static string Root => Path.Combine(Application.PackagePath, "Resources");

    /// <summary>The file behind a resource path, or null when there is none or the path leaves the resource folder.</summary>
    public static string? Resolve(string path) => Resolve(path, s_extensions);

    private static string? Resolve(string path, string[] extensions)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        string root = Path.GetFullPath(Root);
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        foreach (string ext in extensions)
        {
            string candidate = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/') + ext));
            if (!candidate.StartsWith(rootWithSep, StringComparison.Ordinal))
                return null;
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>A text asset named after the file, or null when the resource does not exist.</summary>
    public static TextAsset? LoadText(string path)
    {
        string? file = Resolve(path);
        return file is null ? null : new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
    }

    /// <summary>
    /// The picture "<paramref name="path"/>.png" as a texture with one sprite covering it whole (pivot at its
    /// centre), both named after the file; null when there is no such file or it is not a PNG picture. Each call
    /// reads the file again and makes a new texture. Main thread.
    /// </summary>
    public static Sprite? LoadSprite(string path)
    {
        string? file = Resolve(path, s_pictureExtensions);
        if (file is null)
            return null;
        byte[] png = File.ReadAllBytes(file);
        // Signature, then the IHDR chunk: length, "IHDR", width and height as big-endian 32-bit numbers.
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(s_pngSignature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return null;
        int width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (width <= 0 || height <= 0)
            return null;
        string name = Path.GetFileNameWithoutExtension(file);
        var texture = new Texture2D(name, width, height, png);
        return new Sprite(name, texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// An <see cref="AssetResolver"/> for the documents built into the package: a reference to the bundle
    /// <see cref="BundleName"/> gives the sprite ("sprite"), its texture ("texture") or the text asset (any other
    /// kind) of that resource path; null for other bundles and for missing resources.
    /// </summary>
    public static EngineObject? ResolveAsset(AssetReference reference)
    {
        if (reference.Bundle != BundleName)
            return null;
        return reference.Kind switch
        {
            "sprite" => LoadSprite(reference.Name),
            "texture" => LoadSprite(reference.Name)?.Texture,
            _ => LoadText(reference.Name),
        };
    }
}

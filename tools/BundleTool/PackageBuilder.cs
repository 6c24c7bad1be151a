using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using AssetBundles;
using Vorn.Engine.Assets;
using Vorn.Shell.Core;
using Vorn.Shell.Update;

namespace Vorn.BundleTool;

/// <summary>
/// One "build" run: reads and builds every bundle in memory first, so that bad content stops the run before
/// anything on disk changes; then replaces the package folder's files and, when asked, writes the update
/// archive against an earlier package.
/// </summary>
internal sealed class PackageBuilder(BuildOptions options, TextWriter output)
{
    /// <summary>The package's list of its own files (with size, MD5 and bundle hash) that a later build compares against.</summary>
    public const string FilesManifestName = "files.txt";

    /// <summary>The package's resource version file.</summary>
    public const string VersionFileName = "resVersion.txt";

    // Entries carry a fixed time so that the same files always give the same archive bytes.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public void Run()
    {
        using ECDsa? signingKey = options.SignKey is null ? null : SigningKey.Load(options.SignKey);
        UpdateManifest? previous = options.Previous is null ? null : ReadPrevious(options.Previous);
        List<BundleDescription> bundles = ContentReader.Read(options.Content);
        output.WriteLine($"Building {bundles.Count} bundle(s) from {options.Content}");

        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        var files = new SortedDictionary<string, (byte[] Bytes, Hash128 Hash)>(StringComparer.Ordinal);
        var infos = new List<AssetBundleInfo>();
        for (int i = 0; i < bundles.Count; i++)
        {
            BundleDescription bundle = bundles[i];
            (byte[] data, string[] references) = BundleBuilder.Build(bundle);
            string[] dependencies = Dependencies(bundle, references, byName, bundles);
            Hash128 hash = Hash128.Compute(data);
            byte[] file = bundle.Encrypted ? CryptoUtils.EncryptBytes(data, BundleKey.Value) : Padded(data, hash);
            files.Add(bundle.Name, (file, hash));
            infos.Add(new AssetBundleInfo(bundle.Name, hash, dependencies, bundle.Variant));
            string layout = bundle.Encrypted ? "encrypted" : $"{file.Length - data.Length} bytes of padding";
            string needs = dependencies.Length == 0 ? "" : ", needs " + string.Join(" ", dependencies);
            output.WriteLine($"[{i + 1}/{bundles.Count}] {bundle.Name}: {bundle.Assets.Count} asset(s), {FileUtilEx.ConvertFileSize(file.Length)}, {layout}{needs}");
        }
        byte[] manifest = new AssetBundleWriter(AppConst.AssetDirname).AddManifest(new AssetBundleManifest(infos)).ToArray();
        files.Add(AppConst.AssetDirname, (manifest, default));

        PrepareOutput(options.Out);
        var package = new UpdateManifest();
        foreach ((string name, (byte[] bytes, Hash128 hash)) in files)
        {
            string path = Path.Combine(options.Out, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            package.AddFile(name, path, ToUInt128(hash));
        }
        File.WriteAllText(Path.Combine(options.Out, VersionFileName), "flag,version," + options.Version + "\n", s_utf8NoBom);
        package.SaveManifest(Path.Combine(options.Out, FilesManifestName), options.Version);
        if (signingKey is not null)
            File.WriteAllText(Path.Combine(options.Out, UpdateSignature.PublicKeyFileName), signingKey.ExportSubjectPublicKeyInfoPem() + "\n", s_utf8NoBom);
        string signed = signingKey is null ? "" : ", with the update key " + UpdateSignature.PublicKeyFileName;
        output.WriteLine($"Wrote the package {options.Out}: version {options.Version}, {files.Count} file(s){signed}");

        if (previous is not null)
            WriteUpdateArchive(previous, package, signingKey);
    }

    private UpdateManifest ReadPrevious(string folder)
    {
        string path = Path.Combine(folder, FilesManifestName);
        if (!File.Exists(path))
            throw new ContentException($"--previous \"{folder}\" has no {FilesManifestName}: it must be a package folder written by BundleTool");
        var manifest = new UpdateManifest();
        try
        {
            manifest.Load(path);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new ContentException($"{path}: damaged ({e.Message})");
        }
        if (!DottedVersion.TryParse(manifest.Version, out DottedVersion old))
            throw new ContentException($"{path}: no usable version line");
        if (DottedVersion.Parse(options.Version) <= old)
            throw new ContentException($"version {options.Version} is not above {manifest.Version}, the version of the previous package \"{folder}\"");
        return manifest;
    }

    /// <summary>
    /// The manifest's dependency list: the bundle's own list, or the bundles its documents refer to. A name that
    /// only matches variant bundles by its part before the first '.' takes the first of them; the manager picks
    /// the right variant when it loads.
    /// </summary>
    private static string[] Dependencies(BundleDescription bundle, string[] references, Dictionary<string, BundleDescription> byName, List<BundleDescription> bundles)
    {
        bool listed = bundle.Dependencies is not null;
        var result = new List<string>();
        foreach (string wanted in bundle.Dependencies ?? references)
        {
            string baseName = wanted.Split('.')[0];
            BundleDescription? target = byName.GetValueOrDefault(wanted)
                ?? bundles.FirstOrDefault(b => b.Variant is not null && b.Name.Split('.')[0] == baseName);
            if (target is null)
            {
                throw new ContentException(listed
                    ? $"{bundle.DescriptionPath}: the dependency \"{wanted}\" is not built by any {ContentReader.DescriptionFile}"
                    : $"{bundle.DescriptionPath}: an asset refers to the bundle \"{wanted}\" through \"$asset\", which no {ContentReader.DescriptionFile} builds");
            }
            if (target == bundle)
                throw new ContentException($"{bundle.DescriptionPath}: the bundle depends on itself");
            if (target.Encrypted)
                throw new ContentException($"{bundle.DescriptionPath}: dependencies are opened as ordinary bundles, and \"{target.Name}\" is encrypted");
            if (!result.Contains(target.Name))
                result.Add(target.Name);
        }
        return result.ToArray();
    }

    /// <summary>The manager skips GetOffset(hash code) bytes before the bundle; they are filled with noise drawn from the hash.</summary>
    private static byte[] Padded(byte[] data, Hash128 hash)
    {
        int padding = AssetBundleManager.GetOffset(BundleHashCode.Of(hash));
        byte[] file = new byte[padding + data.Length];
        uint[] words = [hash.Word0, hash.Word1, hash.Word2, hash.Word3];
        for (int i = 0; i < padding; i++)
            file[i] = (byte)(words[i / 4 % 4] >> (8 * (i % 4)));
        data.CopyTo(file, padding);
        return file;
    }

    private static UInt128 ToUInt128(Hash128 hash) =>
        new(((ulong)hash.Word0 << 32) | hash.Word1, ((ulong)hash.Word2 << 32) | hash.Word3);

    /// <summary>
    /// Makes the package folder ready: created when missing; a package built before loses the files its list
    /// names. A folder with other files is refused, so that a mistyped path never loses someone's files.
    /// </summary>
    private static void PrepareOutput(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            return;
        }
        string list = Path.Combine(folder, FilesManifestName);
        if (!File.Exists(list))
        {
            if (Directory.EnumerateFileSystemEntries(folder).Any())
                throw new ContentException($"--out \"{folder}\" is not empty and holds no {FilesManifestName}: it is not a package folder written by BundleTool");
            return;
        }
        var old = new UpdateManifest();
        try
        {
            old.Load(list);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new ContentException($"{list}: damaged ({e.Message}); remove the old package by hand");
        }
        string root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        foreach (string name in old.ItemsDict.Keys.Append(VersionFileName).Append(FilesManifestName).Append(UpdateSignature.PublicKeyFileName))
        {
            string path = Path.GetFullPath(Path.Combine(folder, name));
            if (path.StartsWith(root, StringComparison.Ordinal) && File.Exists(path))
                File.Delete(path);
        }
        RemoveEmptyFolders(folder);
    }

    private static void RemoveEmptyFolders(string folder)
    {
        foreach (string sub in Directory.GetDirectories(folder))
        {
            RemoveEmptyFolders(sub);
            if (!Directory.EnumerateFileSystemEntries(sub).Any())
                Directory.Delete(sub);
        }
    }

    /// <summary>
    /// Writes "update_{old}_{new}.zip": the files that differ from the previous package, and last an update.txt
    /// listing exactly those files under the new version. The update check verifies every file that manifest
    /// lists against the update cache, and the cache holds only what archives brought, so the manifest lists the
    /// archive's files and not the whole package. The archive is written beside its place and moved there.
    /// </summary>
    private void WriteUpdateArchive(UpdateManifest previous, UpdateManifest package, ECDsa? signingKey)
    {
        List<UpdateItem> changed = package.CompareDifference(previous);
        var update = new UpdateManifest { Version = options.Version };
        update.UpdateData(changed);

        string folder = options.UpdateOut!;
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, string.Format("update_{0}_{1}.zip", previous.Version, options.Version));
        string partial = path + ".partial";
        try
        {
            using (FileStream file = File.Create(partial))
            using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
            {
                foreach (UpdateItem item in changed)
                    AddEntry(zip, item.fileName, File.ReadAllBytes(Path.Combine(options.Out, item.fileName)));
                byte[] manifest = s_utf8NoBom.GetBytes(update.ToManifest());
                AddEntry(zip, UpdateManifest.FileName, manifest);
                if (signingKey is not null)
                    AddEntry(zip, UpdateSignature.SignatureFileName, s_utf8NoBom.GetBytes(UpdateSignature.Sign(manifest, signingKey)));
            }
            File.Move(partial, path, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
        string names = changed.Count == 0 ? "no file changed" : string.Join(" ", changed.Select(c => c.fileName));
        string signed = signingKey is null ? "unsigned" : "signed";
        output.WriteLine($"Wrote the update archive {path}: {changed.Count} file(s) since {previous.Version} ({names}), {signed}");
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes)
    {
        ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = s_entryTime;
        using Stream stream = entry.Open();
        stream.Write(bytes);
    }
}

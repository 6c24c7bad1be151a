using System.Globalization;
using System.Text;
using Vorn.Engine.Logging;
using Vorn.Shell.Core;

namespace Vorn.Shell.Update;

/// <summary>
/// The update manifest "update.txt": a version line, then one line per file of the update cache. The shell only
/// loads manifests; the writing and comparing operations serve the release tools. One thread at a time.
/// </summary>
public sealed class UpdateManifest
{
    /// <summary>The manifest's file name in the update cache directory.</summary>
    public const string FileName = "update.txt";

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The files by name, in the order they were first added; a replaced item keeps its place.</summary>
    public OrderedDictionary<string, UpdateItem> ItemsDict { get; } = new(StringComparer.Ordinal);

    /// <summary>The resource version the manifest describes; "" until a version line is read or a save sets it.</summary>
    public string Version { get; set; } = "";

    /// <summary>
    /// Adds the lines of the UTF-8 text file at <paramref name="path"/>. Failures (a missing or unreadable file, a
    /// size that is not a number) reach the caller; the file is closed either way.
    /// </summary>
    public void Load(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        Parse(reader);
    }

    /// <summary>Adds the lines of <paramref name="text"/>; see <see cref="Parse(TextReader)"/>.</summary>
    public void Parse(string text)
    {
        using var reader = new StringReader(text);
        Parse(reader);
    }

    /// <summary>
    /// Adds the lines read from <paramref name="reader"/>, skipping empty ones: the version line sets
    /// <see cref="Version"/>, a file line adds or replaces its item, and a line of fewer than three fields logs
    /// "Bad update manifest" and ends the reading (the items read so far stay). A size that is not a 32-bit
    /// number throws <see cref="FormatException"/> or <see cref="OverflowException"/>, a damaged hash
    /// <see cref="FormatException"/>.
    /// </summary>
    public void Parse(TextReader reader)
    {
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0)
                continue;
            string[] fields = line.Split(',');
            if (fields.Length < 3)
            {
                Log.Error("Bad update manifest");
                return;
            }
            if (fields[0].Equals("flag", StringComparison.OrdinalIgnoreCase))
            {
                if (fields[1].Equals("version", StringComparison.OrdinalIgnoreCase))
                    Version = fields[2].Trim();
                else
                    Log.Error(string.Format("{0} is unsupported", fields[1]));
            }
            else if (fields[0].Length != 0)
            {
                var item = new UpdateItem(
                    fields[0],
                    int.Parse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture),
                    fields[2],
                    fields.Length >= 4 ? UpdateItem.ParseHash(fields[3]) : UInt128.Zero);
                ItemsDict[item.fileName] = item;
            }
        }
    }

    /// <summary>Sets <see cref="Version"/> and writes <see cref="ToString"/> to <paramref name="path"/> (UTF-8, no byte-order mark), replacing the file.</summary>
    public void Save(string path, string version)
    {
        Version = version;
        File.WriteAllText(path, ToString(), s_utf8NoBom);
    }

    /// <summary>Sets <see cref="Version"/> and writes <see cref="ToManifest"/> to <paramref name="path"/> (UTF-8, no byte-order mark), replacing the file.</summary>
    public void SaveManifest(string path, string version)
    {
        Version = version;
        File.WriteAllText(path, ToManifest(), s_utf8NoBom);
    }

    /// <summary>The version line and one "{name},{size},{md5}" line per item, each ending with "\n".</summary>
    public override string ToString() => Write(withHash: false);

    /// <summary>The version line and one "{name},{size},{md5},{hash}" line per item, each ending with "\n".</summary>
    public string ToManifest() => Write(withHash: true);

    /// <summary>Whether an item of the same name with exactly the same md5 is present.</summary>
    public bool Contains(UpdateItem item) =>
        ItemsDict.TryGetValue(item.fileName, out UpdateItem? own) && string.Equals(own.md5, item.md5, StringComparison.Ordinal);

    /// <summary>
    /// This manifest's items, in its order, that <paramref name="other"/> lacks or holds differently. Items of the
    /// same name are the same when their hashes are equal and not zero, or else when their md5 strings are equal.
    /// </summary>
    public List<UpdateItem> CompareDifference(UpdateManifest other)
    {
        var difference = new List<UpdateItem>();
        foreach (UpdateItem item in ItemsDict.Values)
        {
            if (!other.ItemsDict.TryGetValue(item.fileName, out UpdateItem? theirs) || !IsSame(item, theirs))
                difference.Add(item);
        }
        return difference;
    }

    /// <summary>Stores every item of <paramref name="list"/> under its name, replacing items of the same name.</summary>
    public void UpdateData(IEnumerable<UpdateItem> list)
    {
        foreach (UpdateItem item in list)
            ItemsDict[item.fileName] = item;
    }

    /// <summary>
    /// Stores an item for the file at <paramref name="path"/> under <paramref name="fileName"/>: its length and
    /// MD5, with <paramref name="abHash"/>. A file of 2 GiB or more throws <see cref="OverflowException"/>.
    /// </summary>
    public void AddFile(string fileName, string path, UInt128 abHash)
    {
        int size = checked((int)new FileInfo(path).Length);
        ItemsDict[fileName] = new UpdateItem(fileName, size, CryptoUtils.MD5File(path), abHash);
    }

    private static bool IsSame(UpdateItem mine, UpdateItem theirs) =>
        (theirs.abHash == mine.abHash && theirs.abHash != UInt128.Zero)
        || string.Equals(theirs.md5, mine.md5, StringComparison.Ordinal);

    private string Write(bool withHash)
    {
        var text = new StringBuilder("flag,version,").Append(Version).Append('\n');
        foreach (UpdateItem item in ItemsDict.Values)
            text.Append(withHash ? item.ToManifest() : item.ToString()).Append('\n');
        return text.ToString();
    }
}

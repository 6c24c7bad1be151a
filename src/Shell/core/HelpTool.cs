namespace Vorn.Shell.Core;

/// <summary>Static file helpers of the map editing tools. A file is named by a folder and a name, joined with "//".</summary>
public static class HelpTool
{
    /// <summary>Deletes the file.</summary>
    public static void DeleteFile(string path, string name) => File.Delete(FileName(path, name));

    /// <summary>Appends <paramref name="info"/> and a line end, creating the file when missing.</summary>
    public static void CreateFile(string path, string name, string info) =>
        File.AppendAllText(FileName(path, name), info + Environment.NewLine);

    /// <summary>All lines of the text file joined without line ends; "" when the file cannot be opened.</summary>
    public static string LoadFile(string path, string name)
    {
        try
        {
            return string.Concat(File.ReadLines(FileName(path, name)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// Empties <paramref name="dir"/> (kept itself): files are deleted, read-only ones too; folders are emptied
    /// and deleted.
    /// </summary>
    public static void DeleteFolder(string dir)
    {
        foreach (string entry in Directory.GetFileSystemEntries(dir))
        {
            if (File.Exists(entry))
            {
                if (File.GetAttributes(entry).ToString().Contains("ReadOnly", StringComparison.Ordinal))
                    File.SetAttributes(entry, FileAttributes.Normal);
                File.Delete(entry);
            }
            else
            {
                // Emptied whenever it holds anything: a folder holding only folders would otherwise refuse
                // the non-recursive delete below.
                if (Directory.EnumerateFileSystemEntries(entry).Any())
                    DeleteFolder(entry);
                Directory.Delete(entry);
            }
        }
    }

    /// <summary>
    /// Copies the tree under <paramref name="sourcePath"/> into <paramref name="destinationPath"/> (created);
    /// an existing target file makes the copy fail.
    /// </summary>
    public static void CopyDirectory(string sourcePath, string destinationPath)
    {
        Directory.CreateDirectory(destinationPath);
        foreach (string file in Directory.GetFiles(sourcePath))
            File.Copy(file, Path.Combine(destinationPath, Path.GetFileName(file)), overwrite: false);
        foreach (string dir in Directory.GetDirectories(sourcePath))
        {
            string target = Path.Combine(destinationPath, Path.GetFileName(dir));
            Directory.CreateDirectory(target);
            CopyDirectory(dir, target);
        }
    }

    private static string FileName(string path, string name) => path + "//" + name;
}

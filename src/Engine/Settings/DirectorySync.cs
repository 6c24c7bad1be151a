using System.Runtime.InteropServices;

namespace Vorn.Engine.Settings;

/// <summary>
/// Flushes a folder's own entry list to the device, so a file renamed into it is still there after a power cut,
/// not just after a kill. Only Linux needs (and allows) this through fsync on the folder; elsewhere it does nothing.
/// </summary>
internal static class DirectorySync
{
    // O_RDONLY | O_CLOEXEC (the same numbers on every Linux architecture .NET runs on): a process started
    // meanwhile must not inherit the handle.
    private const int ReadOnlyCloseOnExec = 0x80000;

    public static void Flush(string directory)
    {
        if (!OperatingSystem.IsLinux())
            return;
        int fd = Open(directory, ReadOnlyCloseOnExec);
        // Not fatal: the file itself is whole and flushed; only the rename's durability is at stake.
        if (fd < 0)
            return;
        _ = FSync(fd);
        _ = Close(fd);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}

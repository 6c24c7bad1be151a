using System.IO.Compression;
using System.Runtime.ExceptionServices;
using System.Text;

namespace Vorn.Shell.Core.IO;

/// <summary>
/// One parallel unpack: the workers share the next entry number and the record of the earliest failure. Each
/// worker reads the archive through its own reader, since one reader cannot serve two entries at once; the
/// readers all list the entries in central-directory order, so an entry number means the same entry to each.
/// </summary>
internal sealed class ParallelUnzip(string zipFilePath, Encoding entryNames, string?[] destinations, CancellationToken cancel)
{
    private readonly Lock _failureLock = new();
    private int _next = -1;
    private int _done;
    private int _failedAt = int.MaxValue;
    private Exception? _failure;

    /// <summary>Entries finished so far; read by the waiting thread while the workers run.</summary>
    public int Done => Volatile.Read(ref _done);

    /// <summary>One worker: takes entries until none is left, one failed before it, or the unpack is cancelled.</summary>
    public void Work()
    {
        try
        {
            using var file = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true, entryNames);
            if (zip.Entries.Count != destinations.Length)
                throw new InvalidDataException("zip archive " + zipFilePath + " changed while it was unpacked");
            byte[] buffer = new byte[FileUtilEx.CopyBufferSize];
            int i;
            while ((i = Interlocked.Increment(ref _next)) < destinations.Length)
            {
                if (cancel.IsCancellationRequested || i > Volatile.Read(ref _failedAt))
                    return;
                try
                {
                    if (destinations[i] is { } destination)
                        FileUtilEx.ExtractEntry(zip.Entries[i], destination, buffer);
                }
                catch (Exception e)
                {
                    Fail(i, e);
                    return;
                }
                Interlocked.Increment(ref _done);
            }
        }
        catch (Exception e)
        {
            // The archive could not be opened again: it counts against the whole unpack.
            Fail(destinations.Length, e);
        }
    }

    /// <summary>Rethrows the failure of the earliest entry, if any, as it was thrown.</summary>
    public void ThrowFirstFailure()
    {
        lock (_failureLock)
        {
            if (_failure is not null)
                ExceptionDispatchInfo.Capture(_failure).Throw();
        }
    }

    private void Fail(int entry, Exception e)
    {
        lock (_failureLock)
        {
            if (entry >= _failedAt && _failure is not null)
                return;
            _failedAt = entry;
            _failure = e;
        }
    }
}

using Vorn.Shell.Core;

namespace Vorn.Shell.Update;

/// <summary>
/// Checks the files of an update manifest against their MD5 sums, several files at once (one core per file).
/// The answer is the one a check in manifest order would give: the first failing item in manifest order, however
/// the files were spread over the cores.
/// </summary>
public static class ManifestCheck
{
    /// <summary>
    /// Hashes the file of every item (found through <paramref name="pathOf"/>, given the item's file name) and
    /// compares it with the item's md5, exactly and case-sensitively. Returns "" when all match; otherwise
    /// "Md5 Mismatch: " + the file name, or the read failure's message (it begins with "md5file() fail, error:"),
    /// of the first failing item in manifest order. Writes the share of files found good into
    /// <paramref name="progress"/>'s <c>progress</c> as they finish. Runs on the update's check worker and uses the
    /// thread pool meanwhile; the main thread may read the progress at any time.
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="stop"/> was cancelled; no answer.</exception>
    public static string FirstFailure(IReadOnlyList<UpdateItem> items, Func<string, string> pathOf,
        UpdateProgressInfo progress, CancellationToken stop)
    {
        int count = items.Count;
        var failures = new string?[count];
        int first = int.MaxValue;
        int good = 0;
        var options = new ParallelOptions { CancellationToken = stop, MaxDegreeOfParallelism = Environment.ProcessorCount };
        Parallel.For(0, count, options, i =>
        {
            // A failure earlier in manifest order already decides the answer.
            if (i > Volatile.Read(ref first))
                return;
            UpdateItem item = items[i];
            string? failure;
            try
            {
                string md5 = CryptoUtils.MD5File(pathOf(item.fileName));
                failure = string.Equals(md5, item.md5, StringComparison.Ordinal) ? null : "Md5 Mismatch: " + item.fileName;
            }
            catch (Exception e)
            {
                failure = e.Message;
            }
            if (failure is not null)
            {
                failures[i] = failure;
                LowerTo(ref first, i);
                return;
            }
            RaiseTo(ref progress.progress, (float)Interlocked.Increment(ref good) / count);
        });
        return first == int.MaxValue ? "" : failures[first]!;
    }

    private static void LowerTo(ref int target, int value)
    {
        int seen = Volatile.Read(ref target);
        while (value < seen)
        {
            int before = Interlocked.CompareExchange(ref target, value, seen);
            if (before == seen)
                return;
            seen = before;
        }
    }

    // Files finish out of order; the bar only ever moves forward.
    private static void RaiseTo(ref float target, float value)
    {
        float seen = Volatile.Read(ref target);
        while (value > seen)
        {
            float before = Interlocked.CompareExchange(ref target, value, seen);
            if (before == seen)
                return;
            seen = before;
        }
    }
}

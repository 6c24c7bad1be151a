namespace Vorn.DevServer.Content;

/// <summary>What to send for a GET or HEAD of a file of a given length, from its Range header.</summary>
/// <param name="Status">200 (whole body), 206 (<see cref="Start"/>..<see cref="End"/>) or 416.</param>
/// <param name="Start">First byte sent.</param>
/// <param name="End">Last byte sent (inclusive); Start - 1 for an empty body.</param>
internal readonly record struct RangeRequest(int Status, long Start, long End)
{
    /// <summary>Number of body bytes sent.</summary>
    public long Length => End - Start + 1;

    /// <summary>
    /// Reads a Range header. Only one "bytes=N-" or "bytes=N-M" range is honoured; anything else (several
    /// ranges, suffix ranges, other units, bad syntax) is ignored and the whole body sent, which HTTP allows.
    /// A range from 0 that reaches the end is the whole body and answered 200: the update client asks
    /// "bytes=0-" for a fresh download and expects exactly that, also for an empty file.
    /// </summary>
    public static RangeRequest Parse(string? header, long length)
    {
        var whole = new RangeRequest(200, 0, length - 1);
        if (header is null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(','))
            return whole;

        var range = header.AsSpan(6).Trim();
        int dash = range.IndexOf('-');
        if (dash <= 0 || !long.TryParse(range[..dash], out long start) || start < 0)
            return whole;
        long end = length - 1;
        var endText = range[(dash + 1)..];
        if (!endText.IsEmpty)
        {
            if (!long.TryParse(endText, out long last) || last < start)
                return whole;
            end = Math.Min(last, length - 1);
        }

        if (start == 0 && end == length - 1)
            return whole;
        if (start >= length)
            return new RangeRequest(416, 0, -1);
        return new RangeRequest(206, start, end);
    }
}

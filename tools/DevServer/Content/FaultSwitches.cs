namespace Vorn.DevServer.Content;

/// <summary>
/// Faults a test can switch on while the server runs, each for the requests whose path starts with a prefix
/// (ordinal, "/" for all). Setting a switch again replaces its earlier setting. All members are thread-safe.
/// </summary>
public sealed class FaultSwitches
{
    private readonly Lock _lock = new();
    private int _failCount;
    private FailureMode _failMode;
    private string _failPrefix = "/";
    private int _cutCount;
    private long _cutAfter;
    private string _cutPrefix = "/";
    private string? _ignoreRangesPrefix;
    private string? _stallPrefix;
    private int _bodyStallCount;
    private long _bodyStallAfter;
    private string _bodyStallPrefix = "/";
    private TimeSpan _stallFor;
    private TaskCompletionSource _stallGate = NewGate();
    private string? _replacePath;
    private byte[]? _replacement;
    private SemaphoreSlim _held = new(0);

    /// <summary>The next <paramref name="count"/> matching requests fail in the given way instead of being served.</summary>
    public void FailNext(int count, FailureMode mode = FailureMode.ServerError, string pathPrefix = "/")
    {
        lock (_lock)
            (_failCount, _failMode, _failPrefix) = (count, mode, pathPrefix);
    }

    /// <summary>The next <paramref name="count"/> matching responses stop after <paramref name="afterBytes"/>
    /// body bytes and their connection is aborted.</summary>
    public void CutNext(long afterBytes, int count = 1, string pathPrefix = "/")
    {
        lock (_lock)
            (_cutCount, _cutAfter, _cutPrefix) = (count, afterBytes, pathPrefix);
    }

    /// <summary>Matching ranged GETs are answered 200 with the whole body, like a server without range support;
    /// null switches it off.</summary>
    public void IgnoreRanges(string? pathPrefix = "/")
    {
        lock (_lock)
            _ignoreRangesPrefix = pathPrefix;
    }

    /// <summary>
    /// Every matching request is held before it is served, until <see cref="Release"/> or until it has been held
    /// for <paramref name="holdFor"/> (null: no limit). A held request whose client gives up is dropped.
    /// </summary>
    public void Stall(TimeSpan? holdFor = null, string pathPrefix = "/")
    {
        lock (_lock)
        {
            _stallPrefix = pathPrefix;
            _stallFor = holdFor ?? Timeout.InfiniteTimeSpan;
            _held = new SemaphoreSlim(0);
        }
    }

    /// <summary>
    /// The next <paramref name="count"/> matching responses send their headers and <paramref name="afterBytes"/>
    /// body bytes, then hold the rest, keeping the connection open and silent, until <see cref="Release"/> or until
    /// the client gives up: a transfer that stops mid-body without failing.
    /// </summary>
    public void StallBodyAfter(long afterBytes, int count = 1, string pathPrefix = "/")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(afterBytes);
        lock (_lock)
        {
            (_bodyStallCount, _bodyStallAfter, _bodyStallPrefix) = (count, afterBytes, pathPrefix);
            _held = new SemaphoreSlim(0);
        }
    }

    /// <summary>
    /// Once the next request for exactly <paramref name="path"/> (a request path, "/a/b.zip") has been served,
    /// and before the request ends (a HEAD's client has no answer before then), the file is replaced with
    /// <paramref name="content"/> (see <see cref="ContentServer.ReplaceFile"/>): a republish that falls between two
    /// requests, such as a probe and the download after it. Damaged bytes of the same length stand for a
    /// corrupted republish.
    /// </summary>
    public void ReplaceAfterNext(string path, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(content);
        lock (_lock)
            (_replacePath, _replacement) = (path, content);
    }

    /// <summary>Ends the stalls: held requests and bodies go on and new ones are no longer held.</summary>
    public void Release()
    {
        lock (_lock)
        {
            _stallPrefix = null;
            _bodyStallCount = 0;
            _stallGate.TrySetResult();
            _stallGate = NewGate();
        }
    }

    /// <summary>Completes when one more request (or body) has been held since the last <see cref="Stall"/> or
    /// <see cref="StallBodyAfter"/> (each call waits for its own request), so a test knows its request has reached
    /// the server.</summary>
    public Task WaitUntilHeldAsync(CancellationToken cancellationToken = default)
    {
        lock (_lock)
            return _held.WaitAsync(cancellationToken);
    }

    /// <summary>Switches every fault off and releases held requests.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            _failCount = 0;
            _cutCount = 0;
            _ignoreRangesPrefix = null;
            (_replacePath, _replacement) = (null, null);
        }
        Release();
    }

    /// <summary>Takes what applies to one request, counting down the counted switches.</summary>
    internal RequestFaults Take(string path)
    {
        lock (_lock)
        {
            FailureMode? fail = null;
            if (_failCount > 0 && path.StartsWith(_failPrefix, StringComparison.Ordinal))
            {
                _failCount--;
                fail = _failMode;
            }
            long? cut = null;
            if (_cutCount > 0 && path.StartsWith(_cutPrefix, StringComparison.Ordinal))
            {
                _cutCount--;
                cut = _cutAfter;
            }
            bool ignoreRanges = _ignoreRangesPrefix is not null && path.StartsWith(_ignoreRangesPrefix, StringComparison.Ordinal);
            Hold? stall = _stallPrefix is not null && path.StartsWith(_stallPrefix, StringComparison.Ordinal)
                ? new Hold(_stallGate.Task, _stallFor, _held)
                : null;
            BodyHold? bodyStall = null;
            if (_bodyStallCount > 0 && path.StartsWith(_bodyStallPrefix, StringComparison.Ordinal))
            {
                _bodyStallCount--;
                bodyStall = new BodyHold(_bodyStallAfter, new Hold(_stallGate.Task, Timeout.InfiniteTimeSpan, _held));
            }
            return new RequestFaults(fail, cut, ignoreRanges, stall, bodyStall);
        }
    }

    /// <summary>The replacement armed for <paramref name="path"/>, taken (once); null when none is.</summary>
    internal byte[]? TakeReplacement(string path)
    {
        lock (_lock)
        {
            if (_replacement is null || !string.Equals(_replacePath, path, StringComparison.Ordinal))
                return null;
            byte[] content = _replacement;
            (_replacePath, _replacement) = (null, null);
            return content;
        }
    }

    /// <summary>A body held after <paramref name="After"/> bytes.</summary>
    internal sealed record BodyHold(long After, Hold Hold);

    private static TaskCompletionSource NewGate() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>A hold on one request.</summary>
    internal sealed record Hold(Task Gate, TimeSpan HoldFor, SemaphoreSlim Held)
    {
        /// <summary>Holds the request until the stall is released, its time is up or the client gives up.</summary>
        public async Task WaitAsync(CancellationToken requestAborted)
        {
            Held.Release();
            try
            {
                await Gate.WaitAsync(HoldFor, requestAborted);
            }
            catch (TimeoutException)
            {
            }
        }
    }
}

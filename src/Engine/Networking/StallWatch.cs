namespace Vorn.Engine.Networking;

/// <summary>
/// Cancels a request's exchange when nothing has arrived for a stretch: the clock starts with the exchange and
/// starts again with every arrival (the response headers, each piece of the body). Used by one exchange on its
/// worker; its members may be called from any thread.
/// </summary>
internal sealed class StallWatch : IDisposable
{
    private readonly CancellationToken _outer;
    private readonly CancellationTokenSource _source;
    private readonly TimeSpan _stretch;

    /// <param name="stretch">The longest silence allowed; <see cref="Timeout.InfiniteTimeSpan"/> for none.</param>
    /// <param name="outer">The request's own token (abort and the whole-request time limit).</param>
    public StallWatch(TimeSpan stretch, CancellationToken outer)
    {
        _outer = outer;
        _stretch = stretch;
        _source = CancellationTokenSource.CreateLinkedTokenSource(outer);
        Arrived();
    }

    /// <summary>Cancelled by the outer token or by a silence longer than the stretch.</summary>
    public CancellationToken Token => _source.Token;

    /// <summary>True when the silence, not the outer token, cancelled the exchange.</summary>
    public bool Stalled => _source.IsCancellationRequested && !_outer.IsCancellationRequested;

    /// <summary>Something arrived: the silence starts again from now.</summary>
    public void Arrived()
    {
        if (_stretch != Timeout.InfiniteTimeSpan)
            _source.CancelAfter(_stretch);
    }

    /// <summary>Stops the clock until the next <see cref="Arrived"/> (while the receiver, not the server, holds things up).</summary>
    public void Pause()
    {
        if (_stretch != Timeout.InfiniteTimeSpan)
            _source.CancelAfter(Timeout.InfiniteTimeSpan);
    }

    public void Dispose() => _source.Dispose();
}

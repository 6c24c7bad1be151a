using Vorn.Engine.Routines;

namespace Vorn.Engine.Networking;

/// <summary>
/// A sent <see cref="WebRequest"/> as something a frame routine can yield. It becomes done on the main thread at
/// the start of a frame step (or inside a blocking wait), never on a worker thread.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    /// <summary>The request this operation tracks.</summary>
    public WebRequest Request { get; }

    internal void Report(float progress) => Progress = progress;

    internal void Finish() => SetDone();
}

namespace Vorn.DevServer.Content;

/// <summary>How a request picked by <see cref="FaultSwitches.FailNext"/> fails.</summary>
public enum FailureMode
{
    /// <summary>Answer 500 with an empty body.</summary>
    ServerError,

    /// <summary>Drop the connection without any answer.</summary>
    Reset,
}

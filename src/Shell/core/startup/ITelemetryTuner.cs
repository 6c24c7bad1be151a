namespace Vorn.Shell.Core.Startup;

/// <summary>
/// The performance-telemetry library as start-up uses it: started once, it collects in the background and
/// announces each report it uploads by the report's request name. Events are raised on the main thread.
/// </summary>
public interface ITelemetryTuner
{
    /// <summary>Raised with the request name of each telemetry report that went out.</summary>
    event Action<string>? TelemetryUploaded;

    /// <summary>Starts collecting; returns the library's result code (0 when it started).</summary>
    int Start();
}

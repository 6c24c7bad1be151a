namespace Vorn.Shell.Core.Startup;

/// <summary>
/// The tuner of this build. The publisher's telemetry service is not reachable from a desktop build, so reports
/// stay in the process: a host or a tool that wants frame statistics hands them in with <see cref="Upload"/>
/// and listeners hear of them exactly as they would of a real upload. Main thread only.
/// </summary>
public sealed class LocalTelemetryTuner : ITelemetryTuner
{
    /// <summary>Result code of <see cref="Start"/>: collecting from now on.</summary>
    public const int Started = 0;

    /// <summary>Result code of <see cref="Start"/>: it was already collecting.</summary>
    public const int AlreadyStarted = 1;

    /// <inheritdoc/>
    public event Action<string>? TelemetryUploaded;

    /// <summary>Whether <see cref="Start"/> has been called.</summary>
    public bool IsStarted { get; private set; }

    /// <inheritdoc/>
    public int Start()
    {
        if (IsStarted)
            return AlreadyStarted;
        IsStarted = true;
        return Started;
    }

    /// <summary>Sends one report named <paramref name="requestName"/>; ignored before <see cref="Start"/>.</summary>
    public void Upload(string requestName)
    {
        if (IsStarted)
            TelemetryUploaded?.Invoke(requestName);
    }
}

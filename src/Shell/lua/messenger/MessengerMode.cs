namespace Vorn.Shell.Lua;

/// <summary>Whether a broadcast insists on at least one listener for its event.</summary>
public enum MessengerMode
{
    /// <summary>An event nobody listens to is broadcast to nobody.</summary>
    DONT_REQUIRE_LISTENER = 0,

    /// <summary>An event nobody listens to fails the broadcast.</summary>
    REQUIRE_LISTENER = 1,
}

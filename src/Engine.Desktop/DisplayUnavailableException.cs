namespace Vorn.Engine.Desktop;

/// <summary>There is no display to open a window on; the message says why and what to do.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

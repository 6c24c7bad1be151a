namespace Vorn.Shell.Map;

/// <summary>
/// A log line from the native map library. Runs on the main thread, inside whichever library call produced the
/// line.
/// </summary>
public delegate void SendMessageFuncCallback(string message);

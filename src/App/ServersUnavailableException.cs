namespace Vorn.App;

/// <summary>The embedded servers cannot be loaded: their assembly or the ASP.NET Core runtime is missing. The
/// message is one line that says which, and how to play without them.</summary>
internal sealed class ServersUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

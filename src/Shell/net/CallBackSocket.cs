namespace Vorn.Shell.Net;

/// <summary>
/// Outcome of a connect, send or disconnect of <see cref="NetSocket"/>. <paramref name="exception"/> is a short
/// fixed text, "" or the full description of a failure (type, message and trace).
/// </summary>
public delegate void CallBackSocket(bool success, ErrorSocket error, string exception);

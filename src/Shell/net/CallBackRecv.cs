namespace Vorn.Shell.Net;

/// <summary>
/// Outcome of one read of <see cref="NetSocket"/>. On success <paramref name="recvMsg"/> is the wrapper's own
/// receive buffer, valid for <paramref name="length"/> bytes and only until the callback returns; on failure it
/// is null and <paramref name="length"/> 0.
/// </summary>
public delegate void CallBackRecv(bool success, ErrorSocket error, string exception, byte[]? recvMsg, int length);

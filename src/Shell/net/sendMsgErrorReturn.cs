namespace Vorn.Shell.Net;

/// <summary>
/// The scripts' global "sendMsgErrorReturn": the numeric <see cref="ErrorSocket"/> code of the latest send or
/// receive failure since the previous frame. Called on the main thread.
/// </summary>
public delegate void sendMsgErrorReturn(int error);

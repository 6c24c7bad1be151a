namespace Vorn.Shell.Net;

/// <summary>
/// The scripts' global "ConnectReturnMgs": the numeric <see cref="ErrorSocket"/> result of a connect attempt
/// (6 connected, 4 failed) and the type tag the scripts gave <see cref="LoginManager.EnterGameServer"/>.
/// Called on the main thread.
/// </summary>
public delegate void ConnectReturnMgs(int code, int nType);

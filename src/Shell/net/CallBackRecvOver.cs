namespace Vorn.Shell.Net;

/// <summary>One whole message of a <see cref="SocketBuffer"/>, head included; the array is the callee's to keep.</summary>
public delegate void CallBackRecvOver(byte[] allData);

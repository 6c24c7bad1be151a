namespace Vorn.Shell.Net;

/// <summary>The scripts' global "dispatch_message": one received message body, head removed. Called on the main thread.</summary>
public delegate void HandleMsg(byte[] msg);

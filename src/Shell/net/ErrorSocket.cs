namespace Vorn.Shell.Net;

/// <summary>
/// Result codes of the network layer. The scripts receive them as numbers and the log texts print their names,
/// so both values and names are fixed.
/// </summary>
public enum ErrorSocket
{
    /// <summary>A read delivered data.</summary>
    Success = 0,

    /// <summary>Reported by no operation: an expired bounded wait reports the operation's own failure code.</summary>
    TimeOut = 1,

    /// <summary>Send or disconnect without a socket.</summary>
    SocketNull = 2,

    /// <summary>Send on a socket that is not connected.</summary>
    SocketNotConnect = 3,

    /// <summary>Connect timed out, failed, or finished without a connection.</summary>
    ConnectFailUnkown = 4,

    /// <summary>Connect requested while already connected.</summary>
    ConnectError = 5,

    /// <summary>Connect succeeded.</summary>
    ConnetSuccess = 6,

    /// <summary>Send timed out, failed, or wrote no bytes.</summary>
    SendFailUnkown = 7,

    /// <summary>Read failed or the socket is no longer connected.</summary>
    RecvFailUnkown = 8,

    /// <summary>Disconnect completed.</summary>
    DisconnectSuccess = 9,

    /// <summary>Disconnect timed out, failed, or the socket was not connected.</summary>
    DisconnectUnkown = 10,

    /// <summary>Send completed with at least one byte written.</summary>
    SendSuccess = 11,
}

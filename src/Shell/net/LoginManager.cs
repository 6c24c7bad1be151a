using Vorn.Shell.Core;

namespace Vorn.Shell.Net;

/// <summary>
/// The scripts' entry to the game server: a behaviour singleton whose creation attaches a <see cref="GateSocket"/>
/// to its own scene object and forwards to it. No per-frame work of its own. Main thread only.
/// </summary>
public sealed class LoginManager : MonoSingleton<LoginManager>
{
    // Null for a manager that never went on a scene object (a script's LoginManager.New()): it has no
    // connection to close or send on, and nothing to connect with.
    private GateSocket? m_gateSocket;

    /// <summary>
    /// Connects to <paramref name="ip"/>:<paramref name="port"/>, replacing any earlier connection; blocks for at
    /// most about 2 s. The result reaches "ConnectReturnMgs"(code, <paramref name="type"/>) on a later frame.
    /// </summary>
    /// <exception cref="FormatException"><paramref name="ip"/> is not a numeric IPv4 address.</exception>
    /// <exception cref="InvalidOperationException">This manager is not on a scene object (it was made with a
    /// constructor instead of <see cref="MonoSingleton{T}.Instance"/>), so it has no gate.</exception>
    public void EnterGameServer(string ip, ushort port, int type)
    {
        if (m_gateSocket is null)
            throw new InvalidOperationException(
                "This LoginManager is not on a scene object, so it cannot connect: use LoginManager.Instance.");
        m_gateSocket.EnterGameServer(ip, port, type);
    }

    /// <summary>Queues <paramref name="msg"/>, sent unchanged, on the current connection; dropped without one.</summary>
    public void SendToGS(byte[] msg) => m_gateSocket?.SendGameMsg(msg);

    /// <summary>Disconnects the current connection; blocks for at most about 2 s. Without one nothing happens.</summary>
    public void closeSocket() => m_gateSocket?.closeSocket();

    /// <summary>Creation step: the gate goes on this object. The singleton slot is claimed by <see cref="MonoSingleton{T}.Instance"/>.</summary>
    protected override void Awake() => m_gateSocket = GameObject.AddComponent<GateSocket>();
}

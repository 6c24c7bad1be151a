namespace Vorn.DevServer.Game;

/// <summary>Answers every frame with a frame holding the same body. Stateless, so one serves every session.</summary>
public sealed class EchoGameHandler : IGameHandler
{
    /// <inheritdoc/>
    public void OnConnected(GameSession session)
    {
    }

    /// <inheritdoc/>
    public void OnFrame(GameSession session, byte[] body) => session.Send(body);

    /// <inheritdoc/>
    public void OnClosed(GameSession session)
    {
    }
}

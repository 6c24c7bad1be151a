using System.Collections;
using System.Globalization;
using Vorn.Engine.Logging;
using Vorn.Engine.Networking;
using Vorn.Engine.Objects;

namespace Vorn.Shell.Core;

/// <summary>
/// "The first server to answer wins": pings every server of a list at once at "/test/ping?mark=" + its 0-based
/// index and reports the first that answers, or, once every ping of the round has failed, the last failure. Each
/// <see cref="Start"/> begins a new round from zero failures; answers from an earlier round still in flight
/// count for nothing, so they can neither win nor fail a later round. Shared by the update's global list servers
/// and the start-up's domain test. Main thread: the pings are frame routines of the owning behaviour.
/// </summary>
public sealed class PingRound
{
    private int _round;

    /// <summary>Failed pings of the current round; back to 0 once all have failed.</summary>
    public int DomainError { get; private set; }

    /// <summary>Number of servers of the current round.</summary>
    public int DomainCount { get; private set; }

    /// <summary>Index of the server that answered first in the current round; -1 while none has.</summary>
    public int DomainIndex { get; private set; } = -1;

    /// <summary>
    /// Starts a round over <paramref name="servers"/> on <paramref name="owner"/>'s frame routines.
    /// <paramref name="answered"/> hears the winner's index, once; <paramref name="allFailed"/> hears the last
    /// failure's text, once, when every ping failed. Every failure is logged at error level. An empty list starts
    /// nothing and reports nothing.
    /// </summary>
    /// <param name="timeoutSeconds">Time limit of each ping; 0 for none.</param>
    public void Start(Behaviour owner, IReadOnlyList<string> servers, int timeoutSeconds, Action<int> answered, Action<string> allFailed)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(servers);
        _round++;
        DomainIndex = -1;
        DomainCount = servers.Count;
        DomainError = 0;
        for (int i = 0; i < servers.Count; i++)
            owner.StartCoroutine(Ping(servers[i], i, _round, timeoutSeconds, answered, allFailed));
    }

    private IEnumerator Ping(string server, int index, int round, int timeoutSeconds, Action<int> answered, Action<string> allFailed)
    {
        using WebRequest request = WebRequest.Get(server + "/test/ping?mark=" + index.ToString(CultureInfo.InvariantCulture));
        request.TimeoutSeconds = timeoutSeconds;
        yield return request.Send();
        bool current = round == _round;
        if (request.Error is { } error)
        {
            Log.Error(error);
            if (current && ++DomainError == DomainCount)
            {
                DomainError = 0;
                allFailed(error);
            }
        }
        else if (current && DomainIndex == -1)
        {
            DomainIndex = index;
            answered(index);
        }
    }
}

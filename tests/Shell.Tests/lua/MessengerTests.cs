using Vorn.Shell.Lua;

namespace Vorn.Shell.Tests.Lua;

// The table is process-wide; each test starts and leaves it empty.
public sealed class MessengerTests : IDisposable
{
    private const int Event = 7;
    private readonly List<string> _calls = [];

    public MessengerTests() => MessengerInternal.eventTable.Clear();

    public void Dispose() => MessengerInternal.eventTable.Clear();

    private Action Record(string name) => () => _calls.Add(name);

    [Fact]
    public void BroadcastWithNoListenerFailsInTheDefaultModeAndDoesNothingOtherwise()
    {
        var failure = Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger.Broadcast(Event));
        Assert.Equal("Broadcasting message 7 but no listener found.", failure.Message);

        Messenger.Broadcast(Event, MessengerMode.DONT_REQUIRE_LISTENER);
        Assert.Empty(MessengerInternal.eventTable);
    }

    [Fact]
    public void ListenersRunInOrderAndOneAddedTwiceRunsTwice()
    {
        Action a = Record("a");
        Messenger.AddListener(Event, a);
        Messenger.AddListener(Event, Record("b"));
        Messenger.AddListener(Event, a);

        Messenger.Broadcast(Event);

        Assert.Equal(["a", "b", "a"], _calls);
    }

    [Fact]
    public void AddingAnotherShapeFailsAndKeepsTheFirstListener()
    {
        Messenger.AddListener(Event, Record("a"));

        var failure = Assert.Throws<MessengerInternal.ListenerException>(
            () => Messenger<int>.AddListener(Event, _ => _calls.Add("int")));

        Assert.Equal(
            "Attempting to add listener with inconsistent signature for event type 7. Current listeners have type Action and listener being added has type Action<Int32>",
            failure.Message);
        Messenger.Broadcast(Event);
        Assert.Equal(["a"], _calls);
    }

    [Fact]
    public void RemovingTakesTheLastOccurrenceAndIgnoresUnknownHandlers()
    {
        Action a = Record("a");
        Messenger.AddListener(Event, a);
        Messenger.AddListener(Event, Record("b"));
        Messenger.AddListener(Event, a);

        Messenger.RemoveListener(Event, a);
        Messenger.RemoveListener(Event, Record("never added"));
        Messenger.Broadcast(Event);

        Assert.Equal(["a", "b"], _calls);
    }

    [Fact]
    public void RemovingTheOnlyListenerDropsTheEvent()
    {
        Action a = Record("a");
        Messenger.AddListener(Event, a);
        Messenger.RemoveListener(Event, a);

        Assert.Empty(MessengerInternal.eventTable);
        Messenger.Broadcast(Event, MessengerMode.DONT_REQUIRE_LISTENER);
        Assert.Empty(_calls);
        Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger.Broadcast(Event));
    }

    public enum TableBefore { Empty, NullEntry, OneArgumentListener }

    [Theory]
    [InlineData(TableBefore.Empty,
        "Attempting to remove listener for type 7 but Messenger doesn't know about this event type.")]
    [InlineData(TableBefore.NullEntry,
        "Attempting to remove listener with for event type 7 but current listener is null.")]
    [InlineData(TableBefore.OneArgumentListener,
        "Attempting to remove listener with inconsistent signature for event type 7. Current listeners have type Action<String> and listener being removed has type Action")]
    public void AFailedRemoveNamesTheCauseAndLeavesTheTableAlone(TableBefore before, string message)
    {
        Action<string> listener = _calls.Add;
        if (before == TableBefore.NullEntry)
            MessengerInternal.eventTable[Event] = null;
        else if (before == TableBefore.OneArgumentListener)
            Messenger<string>.AddListener(Event, listener);
        var snapshot = MessengerInternal.eventTable.ToDictionary();

        var failure = Assert.Throws<MessengerInternal.ListenerException>(
            () => Messenger.RemoveListener(Event, Record("a")));

        Assert.Equal(message, failure.Message);
        Assert.Equal(snapshot, MessengerInternal.eventTable);
    }

    [Fact]
    public void BroadcastOfAnotherShapeFailsWithoutCallingAnyone()
    {
        Messenger.AddListener(Event, Record("a"));

        var failure = Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger<int>.Broadcast(Event, 1));

        Assert.Equal("Broadcasting message 7 but listeners have a different signature than the broadcaster.", failure.Message);
        Assert.Empty(_calls);
    }

    [Fact]
    public void AFailingListenerStopsTheBroadcastAndReachesTheBroadcaster()
    {
        Messenger.AddListener(Event, Record("a"));
        Messenger.AddListener(Event, () => throw new InvalidOperationException("listener broke"));
        Messenger.AddListener(Event, Record("after"));

        var failure = Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast(Event));

        Assert.Equal("listener broke", failure.Message);
        Assert.Equal(["a"], _calls);
    }

    [Fact]
    public void ValueReturningListenersHandTheirResultsToTheReturnCallInOrder()
    {
        Messenger.AddListener(Event, () => 1);
        Messenger.AddListener(Event, () => 2);
        var results = new List<int>();

        Messenger.Broadcast<int>(Event, results.Add);

        Assert.Equal([1, 2], results);
        Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger.Broadcast(Event));
    }

    [Fact]
    public void ArgumentsReachEveryListenerOfTheirArity()
    {
        Messenger<string>.AddListener(1, a => _calls.Add(a));
        Messenger<string, int>.AddListener(2, (a, b) => _calls.Add($"{a}{b}"));
        Messenger<string, int, bool>.AddListener(3, (a, b, c) => _calls.Add($"{a}{b}{c}"));
        Messenger<string, int, bool>.AddListener(4, (a, b, c) => $"{a}{b}{c}!");

        Messenger<string>.Broadcast(1, "x");
        Messenger<string, int>.Broadcast(2, "x", 2);
        Messenger<string, int, bool>.Broadcast(3, "x", 3, true);
        Messenger<string, int, bool>.Broadcast<string>(4, "x", 4, false, _calls.Add);

        Assert.Equal(["x", "x2", "x3True", "x4False!"], _calls);
    }
}

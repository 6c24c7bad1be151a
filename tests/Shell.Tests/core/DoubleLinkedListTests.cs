using LinkedListExample;
using Vorn.Engine.Logging;

namespace Vorn.Shell.Tests.Core;

public sealed class DoubleLinkedListTests
{
    private static DoubleLinkedList<string> ListOf(params string[] items)
    {
        var list = new DoubleLinkedList<string>();
        foreach (string item in items)
            list.AddLast(item);
        return list;
    }

    // Walks both directions so a broken back link or a stale First/Last shows up, not just the forward order.
    private static void AssertChain(DoubleLinkedList<string> list, params string[] expected)
    {
        Assert.Equal(expected.Length, list.Count);
        if (expected.Length == 0)
        {
            Assert.Null(list.First);
            Assert.Null(list.Last);
            return;
        }

        Assert.Null(list.First!.Previous);
        Assert.Null(list.Last!.Next);
        var forward = new List<string>();
        for (Node<string>? n = list.First; n is not null; n = n.Next)
            forward.Add(n.Data);
        var backward = new List<string>();
        for (Node<string>? n = list.Last; n is not null; n = n.Previous)
            backward.Add(n.Data);
        Assert.Equal(expected, forward);
        Assert.Equal(expected.Reverse(), backward);
    }

    [Fact]
    public void AddFirstAndAddLastBuildTheChainFromBothEnds()
    {
        var list = new DoubleLinkedList<string>();
        list.AddFirst("b");
        list.AddLast("c");
        list.AddFirst("a");
        AssertChain(list, "a", "b", "c");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RemovingFromAnEmptyListReturnsNothingAndKeepsCountZero(bool fromFront)
    {
        var list = new DoubleLinkedList<string>();
        Assert.Null(fromFront ? list.RemoveFirst() : list.RemoveLast());
        AssertChain(list);
    }

    [Fact]
    public void RemoveLastOfTheOnlyNodeAddedFirstEmptiesTheList()
    {
        var list = new DoubleLinkedList<string>();
        list.AddFirst("x");
        Assert.Equal("x", list.RemoveLast());
        AssertChain(list);
    }

    [Fact]
    public void RemovingFromALongerListUnlinksTheNewEnds()
    {
        DoubleLinkedList<string> list = ListOf("a", "b", "c", "d");
        Assert.Equal("a", list.RemoveFirst());
        Assert.Equal("d", list.RemoveLast());
        AssertChain(list, "b", "c");
    }

    [Theory]
    [InlineData(0, new[] { "a", "x", "b" })]
    [InlineData(1, new[] { "a", "b", "x" })]
    public void InsertPutsTheNewNodeRightAfterTheIndexedOne(int index, string[] expected)
    {
        DoubleLinkedList<string> list = ListOf("a", "b");
        Node<string> first = list.First!;
        list.Insert(index, "x");
        AssertChain(list, expected);
        Assert.Same(first, list.First);
        Assert.Equal(expected[^1], list.Last!.Data);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(2, -1)]
    public void InsertWithNoNodeAtTheIndexLogsAndFailsLeavingTheListAlone(int length, int index)
    {
        using var engine = new TestEngine();
        string[] items = new[] { "a", "b" }[..length];
        DoubleLinkedList<string> list = ListOf(items);

        Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(index, "x"));

        Assert.Equal(["ddd"], engine.Captured.Messages(LogLevel.Info));
        AssertChain(list, items);
    }

    [Fact]
    public void IndexerFollowsNextFromFirst()
    {
        DoubleLinkedList<string> list = ListOf("a", "b", "c", "d", "e");
        Node<string> expected = list.First!;
        for (int i = 0; i < list.Count; i++, expected = expected.Next!)
            Assert.Same(expected, list[i]);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void IndexerOutsideTheListFailsClearly(int index)
    {
        DoubleLinkedList<string> list = ListOf("a", "b", "c");
        Assert.Throws<ArgumentOutOfRangeException>(() => list[index]);
    }
}

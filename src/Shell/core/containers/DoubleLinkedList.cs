using Vorn.Engine.Logging;

namespace LinkedListExample;

/// <summary>
/// A doubly linked list the map data keeps per cell and the area polygon code uses for point chains.
/// Main thread only.
/// </summary>
public class DoubleLinkedList<T>
{
    /// <summary>The first node; null when the list is empty. Its <see cref="Node{T}.Previous"/> is null.</summary>
    public Node<T>? First { get; private set; }

    /// <summary>The last node; null when the list is empty. Its <see cref="Node{T}.Next"/> is null.</summary>
    public Node<T>? Last { get; private set; }

    /// <summary>The number of nodes from <see cref="First"/> to <see cref="Last"/>.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// The node reached by following <see cref="Node{T}.Next"/> <paramref name="index"/> times from <see cref="First"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">When <paramref name="index"/> is not in [0, Count).</exception>
    public Node<T> this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return NodeAt(index);
        }
    }

    /// <summary>Puts <paramref name="data"/> in a new node before <see cref="First"/>.</summary>
    public void AddFirst(T data)
    {
        var node = new Node<T>(data, null, First);
        if (First is null)
            Last = node;
        else
            First.Previous = node;
        First = node;
        Count++;
    }

    /// <summary>Puts <paramref name="data"/> in a new node after <see cref="Last"/>.</summary>
    public void AddLast(T data)
    {
        var node = new Node<T>(data, Last, null);
        if (Last is null)
            First = node;
        else
            Last.Next = node;
        Last = node;
        Count++;
    }

    /// <summary>Unlinks <see cref="First"/> and returns its data; returns the default of T when the list is empty.</summary>
    public T? RemoveFirst()
    {
        Node<T>? node = First;
        if (node is null)
            return default;
        First = node.Next;
        if (First is null)
            Last = null;
        else
            First.Previous = null;
        node.Next = null;
        Count--;
        return node.Data;
    }

    /// <summary>Unlinks <see cref="Last"/> and returns its data; returns the default of T when the list is empty.</summary>
    public T? RemoveLast()
    {
        Node<T>? node = Last;
        if (node is null)
            return default;
        Last = node.Previous;
        if (Last is null)
            First = null;
        else
            Last.Next = null;
        node.Previous = null;
        Count--;
        return node.Data;
    }

    /// <summary>
    /// Puts <paramref name="data"/> in a new node right after the node at <paramref name="index"/> (0 is
    /// <see cref="First"/>); after <see cref="Last"/> the new node becomes the last. <see cref="First"/> never changes.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">
    /// When there is no node at <paramref name="index"/>. The line "ddd" is logged at info level first and the list is
    /// left as it was: a caller that lost track of the list's length must hear of it rather than lose the item.
    /// </exception>
    public void Insert(int index, T data)
    {
        if (index < 0 || index >= Count)
        {
            Log.Info("ddd");
            throw new ArgumentOutOfRangeException(nameof(index), index, "No node at this index of the list.");
        }

        Node<T> before = NodeAt(index);
        var node = new Node<T>(data, before, before.Next);
        if (before.Next is null)
            Last = node;
        else
            before.Next.Previous = node;
        before.Next = node;
        Count++;
    }

    // Walks from the nearer end; the node found is the same one the forward walk reaches.
    private Node<T> NodeAt(int index)
    {
        if (index < Count / 2)
        {
            Node<T> node = First!;
            for (int i = 0; i < index; i++)
                node = node.Next!;
            return node;
        }

        Node<T> back = Last!;
        for (int i = Count - 1; i > index; i--)
            back = back.Previous!;
        return back;
    }
}

namespace LinkedListExample;

/// <summary>
/// One link of a <see cref="DoubleLinkedList{T}"/>. The links are open for the list's users to read and rewire;
/// keeping a list consistent after rewiring by hand is up to them.
/// </summary>
public class Node<T>
{
    /// <summary>A node holding <paramref name="data"/> with no neighbours.</summary>
    public Node(T data)
    {
        Data = data;
    }

    /// <summary>A node holding <paramref name="data"/> linked to the given neighbours (the neighbours are not changed).</summary>
    public Node(T data, Node<T>? previous, Node<T>? next)
    {
        Data = data;
        Previous = previous;
        Next = next;
    }

    /// <summary>The value this node carries.</summary>
    public T Data { get; set; }

    /// <summary>The node after this one; null at the end of a list.</summary>
    public Node<T>? Next { get; set; }

    /// <summary>The node before this one; null at the start of a list.</summary>
    public Node<T>? Previous { get; set; }
}

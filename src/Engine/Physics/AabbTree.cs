using System.Numerics;

namespace Vorn.Engine.Physics;

/// <summary>
/// The broad phase: a bounding-volume hierarchy over the colliders' world boxes, kept balanced by tree
/// rotations as leaves come and go. Each leaf stores a box grown by <see cref="Margin"/>, so a collider that
/// moves a little stays in its leaf and costs nothing; only a move out of the grown box re-inserts it.
/// Main thread only; queries allocate nothing once the traversal stack has grown to the tree's depth.
/// </summary>
internal sealed class AabbTree
{
    public const int Null = -1;

    /// <summary>How far a leaf's box reaches beyond its collider's, in world units.</summary>
    public const float Margin = 0.1f;

    private Node[] _nodes = new Node[16];
    private int _root = Null;
    private int _free = Null;
    private int[] _stack = new int[64];
    private float[] _stackAt = new float[64];

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Parent; // doubles as the next free node while the node is unused
        public int Left;
        public int Right;
        public int Height; // -1: free; 0: leaf
        public Collider? Item;

        public readonly bool IsLeaf => Left == Null;
    }

    public AabbTree()
    {
        LinkFree(0);
    }

    /// <summary>The number of leaves.</summary>
    public int Count { get; private set; }

    /// <summary>Adds a leaf for <paramref name="item"/> with its tight box; returns the leaf's id.</summary>
    public int Insert(Collider item, Vector3 min, Vector3 max)
    {
        int leaf = Allocate();
        ref Node node = ref _nodes[leaf];
        node.Min = min - new Vector3(Margin);
        node.Max = max + new Vector3(Margin);
        node.Item = item;
        node.Height = 0;
        InsertLeaf(leaf);
        Count++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
        Count--;
    }

    /// <summary>
    /// Gives a leaf its collider's new tight box. Returns false (and changes nothing) while the box still fits
    /// the leaf's grown one.
    /// </summary>
    public bool Move(int leaf, Vector3 min, Vector3 max)
    {
        ref Node node = ref _nodes[leaf];
        if (Vector3.Min(node.Min, min) == node.Min && Vector3.Max(node.Max, max) == node.Max)
            return false;
        RemoveLeaf(leaf);
        node = ref _nodes[leaf];
        node.Min = min - new Vector3(Margin);
        node.Max = max + new Vector3(Margin);
        InsertLeaf(leaf);
        return true;
    }

    /// <summary>The height of the tree (a single leaf: 0; empty: -1). Tests use it to see the balance.</summary>
    public int Height => _root == Null ? -1 : _nodes[_root].Height;

    /// <summary>
    /// Visits every leaf whose box the ray enters within [0, limit], passing the leaf's collider to
    /// <paramref name="visitor"/>; the visitor answers the new limit (a nearer hit shortens the search).
    /// Of two children the nearer is visited first, so the nearest hit tends to come early.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float limit, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        if (_root == Null)
            return;
        Vector3 inverse = Reciprocal(direction);
        if (!Enter(origin, inverse, _nodes[_root].Min, _nodes[_root].Max, limit, out float rootAt))
            return;
        int top = 0;
        _stack[top] = _root;
        _stackAt[top++] = rootAt;
        while (top > 0)
        {
            top--;
            // Tested on the way in; only a nearer hit found since can rule it out now.
            if (_stackAt[top] > limit)
                continue;
            ref Node node = ref _nodes[_stack[top]];
            if (node.IsLeaf)
            {
                limit = visitor.Visit(node.Item!, limit);
                continue;
            }
            if (top + 2 > _stack.Length)
            {
                Array.Resize(ref _stack, _stack.Length * 2);
                Array.Resize(ref _stackAt, _stack.Length);
            }
            bool leftIn = Enter(origin, inverse, _nodes[node.Left].Min, _nodes[node.Left].Max, limit, out float leftAt);
            bool rightIn = Enter(origin, inverse, _nodes[node.Right].Min, _nodes[node.Right].Max, limit, out float rightAt);
            if (leftIn && rightIn)
            {
                // Pushed last, popped first: the nearer child.
                bool leftFirst = leftAt <= rightAt;
                _stack[top] = leftFirst ? node.Right : node.Left;
                _stackAt[top++] = leftFirst ? rightAt : leftAt;
                _stack[top] = leftFirst ? node.Left : node.Right;
                _stackAt[top++] = leftFirst ? leftAt : rightAt;
            }
            else if (leftIn)
            {
                _stack[top] = node.Left;
                _stackAt[top++] = leftAt;
            }
            else if (rightIn)
            {
                _stack[top] = node.Right;
                _stackAt[top++] = rightAt;
            }
        }
    }

    /// <summary>
    /// The reciprocal of a ray direction for <see cref="Enter"/>. A zero component becomes a huge finite value
    /// rather than an infinity, so that a ray lying in a box's face plane gives 0 × huge = 0, not a NaN.
    /// </summary>
    internal static Vector3 Reciprocal(Vector3 direction) => new(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));

    private static float Inverse(float d) => MathF.Abs(d) < 1e-20f ? 1e20f : 1f / d;

    /// <summary>
    /// Slab test: whether the ray (direction given by its <see cref="Reciprocal"/>) meets the box between 0 and
    /// <paramref name="limit"/>, and where it enters (0 when it starts inside). A ray lying exactly in the plane
    /// of a face it runs along may be told it misses; no collider's surface lies there, since every leaf's box
    /// is grown by <see cref="Margin"/> beyond its collider's.
    /// </summary>
    internal static bool Enter(Vector3 origin, Vector3 inverse, Vector3 min, Vector3 max, float limit, out float at)
    {
        Vector3 t1 = (min - origin) * inverse;
        Vector3 t2 = (max - origin) * inverse;
        Vector3 lo = Vector3.Min(t1, t2);
        Vector3 hi = Vector3.Max(t1, t2);
        float near = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float far = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, limit));
        at = near;
        return near <= far;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }

        // Walk down to the sibling that makes the combined surface smallest.
        Vector3 min = _nodes[leaf].Min;
        Vector3 max = _nodes[leaf].Max;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref Node n = ref _nodes[index];
            float area = Area(n.Min, n.Max);
            float combined = Area(Vector3.Min(n.Min, min), Vector3.Max(n.Max, max));
            float cost = 2f * combined;
            float inherited = 2f * (combined - area);
            float leftCost = DescendCost(n.Left, min, max) + inherited;
            float rightCost = DescendCost(n.Right, min, max) + inherited;
            if (cost < leftCost && cost < rightCost)
                break;
            index = leftCost < rightCost ? n.Left : n.Right;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        ref Node parent = ref _nodes[newParent];
        parent.Parent = oldParent;
        parent.Item = null;
        parent.Min = Vector3.Min(_nodes[sibling].Min, min);
        parent.Max = Vector3.Max(_nodes[sibling].Max, max);
        parent.Height = _nodes[sibling].Height + 1;
        parent.Left = sibling;
        parent.Right = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent == Null)
            _root = newParent;
        else if (_nodes[oldParent].Left == sibling)
            _nodes[oldParent].Left = newParent;
        else
            _nodes[oldParent].Right = newParent;

        Refit(_nodes[leaf].Parent);
    }

    private float DescendCost(int child, Vector3 min, Vector3 max)
    {
        ref Node c = ref _nodes[child];
        float combined = Area(Vector3.Min(c.Min, min), Vector3.Max(c.Max, max));
        return c.IsLeaf ? combined : combined - Area(c.Min, c.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grandParent = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grandParent == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
        }
        else
        {
            if (_nodes[grandParent].Left == parent)
                _nodes[grandParent].Left = sibling;
            else
                _nodes[grandParent].Right = sibling;
            _nodes[sibling].Parent = grandParent;
            Refit(grandParent);
        }
        Release(parent);
    }

    /// <summary>Walks up from <paramref name="index"/>, balancing and refitting boxes and heights.</summary>
    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref Node n = ref _nodes[index];
            ref Node l = ref _nodes[n.Left];
            ref Node r = ref _nodes[n.Right];
            n.Height = 1 + System.Math.Max(l.Height, r.Height);
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
            index = n.Parent;
        }
    }

    /// <summary>
    /// If one child of <paramref name="a"/> is more than one level taller than the other, lifts the taller
    /// child into a's place (a rotation) and returns the node now standing there; otherwise returns a.
    /// </summary>
    private int Balance(int a)
    {
        ref Node na = ref _nodes[a];
        if (na.IsLeaf || na.Height < 2)
            return a;
        int b = na.Left;
        int c = na.Right;
        int balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1)
            return Rotate(a, c, b, isRightChild: true);
        if (balance < -1)
            return Rotate(a, b, c, isRightChild: false);
        return a;
    }

    /// <summary>Lifts <paramref name="up"/> (a child of <paramref name="a"/>) above a; <paramref name="other"/> is a's other child.</summary>
    private int Rotate(int a, int up, int other, bool isRightChild)
    {
        ref Node nUp = ref _nodes[up];
        int f = nUp.Left;
        int g = nUp.Right;

        // up takes a's place under a's parent.
        nUp.Left = a;
        nUp.Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        if (nUp.Parent == Null)
            _root = up;
        else if (_nodes[nUp.Parent].Left == a)
            _nodes[nUp.Parent].Left = up;
        else
            _nodes[nUp.Parent].Right = up;

        // The taller grandchild stays with up; the shorter one goes down to a.
        int keep = _nodes[f].Height > _nodes[g].Height ? f : g;
        int give = keep == f ? g : f;
        nUp.Right = keep;
        if (isRightChild)
            _nodes[a].Right = give;
        else
            _nodes[a].Left = give;
        _nodes[give].Parent = a;

        ref Node na = ref _nodes[a];
        ref Node no = ref _nodes[other];
        ref Node ng = ref _nodes[give];
        na.Min = Vector3.Min(no.Min, ng.Min);
        na.Max = Vector3.Max(no.Max, ng.Max);
        na.Height = 1 + System.Math.Max(no.Height, ng.Height);
        ref Node nk = ref _nodes[keep];
        nUp.Min = Vector3.Min(na.Min, nk.Min);
        nUp.Max = Vector3.Max(na.Max, nk.Max);
        nUp.Height = 1 + System.Math.Max(na.Height, nk.Height);
        return up;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        Vector3 d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private int Allocate()
    {
        if (_free == Null)
        {
            int old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            LinkFree(old);
        }
        int id = _free;
        _free = _nodes[id].Parent;
        _nodes[id] = new Node { Parent = Null, Left = Null, Right = Null, Height = 0 };
        return id;
    }

    private void Release(int id)
    {
        _nodes[id] = new Node { Parent = _free, Left = Null, Right = Null, Height = -1 };
        _free = id;
    }

    private void LinkFree(int from)
    {
        for (int i = from; i < _nodes.Length; i++)
            _nodes[i] = new Node { Parent = i + 1 < _nodes.Length ? i + 1 : _free, Left = Null, Right = Null, Height = -1 };
        _free = from;
    }
}

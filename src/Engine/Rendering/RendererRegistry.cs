namespace Vorn.Engine.Rendering;

/// <summary>
/// The renderers that cameras can see (enabled, on active objects, not destroyed), grouped by sorting layer and
/// order in layer, the groups kept in draw order. Renderers join and leave as they are enabled, disabled,
/// activated, deactivated and destroyed, and move when their layer or order changes; nothing scans the scene.
/// Adding and removing are constant time (a renderer knows its place in its group). Main thread.
/// </summary>
internal sealed class RendererRegistry
{
    private readonly List<RendererBucket> _buckets = [];

    /// <summary>The groups, lowest layer first, then lowest order; a group may be empty.</summary>
    public IReadOnlyList<RendererBucket> Buckets => _buckets;

    public int Count { get; private set; }

    public void Add(Renderer renderer)
    {
        if (renderer.Registered)
            return;
        RendererBucket bucket = BucketFor(SortingLayer.GetLayerValueFromID(renderer.SortingLayerID), renderer.SortingOrder);
        renderer.Bucket = bucket;
        renderer.BucketIndex = bucket.Items.Count;
        renderer.Registered = true;
        bucket.Items.Add(renderer);
        Count++;
    }

    public void Remove(Renderer renderer)
    {
        if (!renderer.Registered || renderer.Bucket is not { } bucket)
            return;
        List<Renderer> items = bucket.Items;
        int last = items.Count - 1;
        Renderer moved = items[last];
        items[renderer.BucketIndex] = moved;
        moved.BucketIndex = renderer.BucketIndex;
        items.RemoveAt(last);
        renderer.Bucket = null;
        renderer.Registered = false;
        Count--;
    }

    /// <summary>Puts a registered renderer under its current layer and order.</summary>
    public void Move(Renderer renderer)
    {
        if (!renderer.Registered)
            return;
        Remove(renderer);
        Add(renderer);
    }

    private RendererBucket BucketFor(int layerValue, int order)
    {
        int lo = 0, hi = _buckets.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int c = _buckets[mid].CompareTo(layerValue, order);
            if (c == 0)
                return _buckets[mid];
            if (c < 0)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        var bucket = new RendererBucket(layerValue, order);
        _buckets.Insert(lo, bucket);
        return bucket;
    }
}

using LinkedListExample;

namespace Vorn.Shell.Map;

/// <summary>
/// The placeable-area model of the world map: a grid of cells occupied by the objects the scripts register (each a
/// square of cells with an id and a data value), and the outlines of the regions of equal data around a centre.
/// When objects overlap, the smallest id owns the cell and the others wait in id order, so removing the owner hands
/// the cell to the next. The scripts read the outlines from <see cref="m_polygonDataListRes"/> and draw them; this
/// class draws nothing and has no per-frame work. Main thread only.
/// </summary>
public class AreaPolygon
{
    // Every step of a real chain is a unit step, so this one differs from all of them: the first point is kept.
    private const int NoStep = -100;

    /// <summary>Height of the window <see cref="updateShowLine"/> scans, in cells.</summary>
    public int DATA_ROW = 40;

    /// <summary>Width of the window <see cref="updateShowLine"/> scans, in cells.</summary>
    public int DATA_COL = 40;

    /// <summary>Largest x of a cell that can be occupied (the smallest is 1).</summary>
    public int DATA_MaxX = 1000;

    /// <summary>Largest y of a cell that can be occupied (the smallest is 1).</summary>
    public int DATA_MaxY = 1000;

    /// <summary>The occupied cells by cell key x + y × 10000.</summary>
    public Dictionary<int, MapData> m_mapData = [];

    /// <summary>
    /// The raw chains of the last <see cref="updateShowLine"/> by data value. A chain emptied by a merge stays in
    /// its list and is reused by the next new edge.
    /// </summary>
    public Dictionary<int, List<DoubleLinkedList<IntPoint>>> m_polygonDataListMap = [];

    /// <summary>The outlines of the last <see cref="updateShowLine"/> by data value: polylines of corner points.</summary>
    public Dictionary<int, List<List<IntPoint>>> m_polygonDataListRes = [];

    /// <summary>Forgets every object and every outline.</summary>
    public void cleanObject()
    {
        m_mapData.Clear();
        m_polygonDataListMap.Clear();
        m_polygonDataListRes.Clear();
    }

    /// <summary>The data value of the object owning cell (<paramref name="x"/>, <paramref name="y"/>), or −1 when the cell is free.</summary>
    public int getObjectData(int x, int y) =>
        m_mapData.TryGetValue(CellKey(x, y), out MapData? cell) ? cell.data : -1;

    /// <summary>
    /// Registers object <paramref name="id"/> with <paramref name="data"/> on the 2r × 2r cells centred on the corner
    /// (x + 1, y + 1). Cells outside 1 … <see cref="DATA_MaxX"/> × 1 … <see cref="DATA_MaxY"/> are skipped; an r of
    /// 0 or less covers nothing.
    /// </summary>
    public void addObjectData(int x, int y, int r, int id, int data)
    {
        if (r <= 0)
            return;
        // Only the part of the footprint inside the grid is visited (the same cells as testing each one); long
        // bounds so that a footprint near int's limits cannot wrap into the grid.
        long firstI = Math.Max((long)x + 1 - r, 1), lastI = Math.Min((long)x + r, DATA_MaxX);
        long firstJ = Math.Max((long)y + 1 - r, 1), lastJ = Math.Min((long)y + r, DATA_MaxY);
        for (long i = firstI; i <= lastI; i++)
        {
            for (long j = firstJ; j <= lastJ; j++)
                AddToCell(CellKey((int)i, (int)j), id, data);
        }
    }

    /// <summary>
    /// Unregisters object <paramref name="id"/> from the footprint of (<paramref name="x"/>, <paramref name="y"/>,
    /// <paramref name="r"/>): where it owns a cell, the waiting object with the smallest id takes over (or the cell
    /// becomes free); where it waits, it leaves the queue.
    /// </summary>
    public void removeObjectData(int x, int y, int r, int id)
    {
        if (r <= 0)
            return;
        for (long i = (long)x + 1 - r; i <= (long)x + r; i++)
        {
            for (long j = (long)y + 1 - r; j <= (long)y + r; j++)
            {
                // Cells outside int's range cannot be occupied; their key would only alias another cell.
                if (i < int.MinValue || i > int.MaxValue || j < int.MinValue || j > int.MaxValue)
                    continue;
                int key = CellKey((int)i, (int)j);
                if (m_mapData.TryGetValue(key, out MapData? cell))
                    RemoveFromCell(key, cell, id);
            }
        }
    }

    /// <summary>
    /// Rebuilds the outlines of the window of <see cref="DATA_COL"/> × <see cref="DATA_ROW"/> cells around the centre
    /// (truncated toward zero): every cell edge where the owner's data changes, joined into chains per data value and
    /// reduced to the corner points in <see cref="m_polygonDataListRes"/>.
    /// </summary>
    public void updateShowLine(float nCenterX, float nCenterY)
    {
        int cx = (int)nCenterX;
        int cy = (int)nCenterY;
        m_polygonDataListMap.Clear();
        m_polygonDataListRes.Clear();
        calcPlacableAreaPolygon(Math.Max(0, cx - DATA_COL / 2), Math.Max(0, cy - DATA_ROW / 2));

        foreach ((int data, List<DoubleLinkedList<IntPoint>> chains) in m_polygonDataListMap)
        {
            foreach (DoubleLinkedList<IntPoint> chain in chains)
            {
                if (chain.Count == 0)
                    continue;
                if (!m_polygonDataListRes.TryGetValue(data, out List<List<IntPoint>>? polylines))
                {
                    polylines = [];
                    m_polygonDataListRes.Add(data, polylines);
                }
                polylines.Add(Corners(chain));
            }
        }
    }

    /// <summary>
    /// Adds the directed unit edge start → end to the chains of <paramref name="data"/>: it extends the chain it
    /// touches, joins two chains it connects, or starts a chain of its own.
    /// </summary>
    internal void joinLineToPolygon(int ptStartX, int ptStartY, int ptEndX, int ptEndY, int data)
    {
        if (!m_polygonDataListMap.TryGetValue(data, out List<DoubleLinkedList<IntPoint>>? chains))
        {
            chains = [];
            m_polygonDataListMap.Add(data, chains);
        }

        int extended = -1;
        for (int index = chains.Count - 1; index >= 0; index--)
        {
            DoubleLinkedList<IntPoint> chain = chains[index];
            if (chain.Count == 0)
                continue;
            if (Is(chain.First!.Data, ptEndX, ptEndY))
            {
                if (extended < 0)
                {
                    chain.AddFirst(new IntPoint(ptStartX, ptStartY));
                    extended = index;
                    continue;
                }
                Concatenate(chains[extended], chain, chains[extended]);
                return;
            }
            if (Is(chain.Last!.Data, ptStartX, ptStartY))
            {
                if (extended < 0)
                {
                    chain.AddLast(new IntPoint(ptEndX, ptEndY));
                    extended = index;
                    continue;
                }
                Concatenate(chain, chains[extended], chains[extended]);
                return;
            }
        }

        if (extended >= 0)
            return;
        DoubleLinkedList<IntPoint>? fresh = null;
        foreach (DoubleLinkedList<IntPoint> chain in chains)
        {
            if (chain.Count == 0)
            {
                fresh = chain;
                break;
            }
        }
        if (fresh is null)
        {
            fresh = new DoubleLinkedList<IntPoint>();
            chains.Add(fresh);
        }
        fresh.AddLast(new IntPoint(ptStartX, ptStartY));
        fresh.AddLast(new IntPoint(ptEndX, ptEndY));
    }

    /// <summary>
    /// The edge scan: every occupied cell of the (<see cref="DATA_COL"/> − 1) × (<see cref="DATA_ROW"/> − 1) cells
    /// from (<paramref name="nBeginX"/>, <paramref name="nBeginY"/>) contributes each side facing a free cell or a
    /// cell of other data, walked in one turning sense so that a region's sides join head to tail.
    /// </summary>
    internal void calcPlacableAreaPolygon(int nBeginX, int nBeginY)
    {
        for (int y = nBeginY; y <= nBeginY + DATA_ROW - 2; y++)
        {
            for (int x = nBeginX; x <= nBeginX + DATA_COL - 2; x++)
            {
                if (!m_mapData.TryGetValue(CellKey(x, y), out MapData? cell))
                    continue;
                int d = cell.data;
                if (Differs(x, y + 1, d))
                    joinLineToPolygon(x + 1, y + 1, x, y + 1, d);
                if (Differs(x - 1, y, d))
                    joinLineToPolygon(x, y + 1, x, y, d);
                if (Differs(x, y - 1, d))
                    joinLineToPolygon(x, y, x + 1, y, d);
                if (Differs(x + 1, y, d))
                    joinLineToPolygon(x + 1, y, x + 1, y + 1, d);
            }
        }
    }

    private static int CellKey(int x, int y) => unchecked(x + y * 10000);

    private static bool Is(IntPoint point, int x, int y) => point.x == x && point.y == y;

    private bool Differs(int x, int y, int data) =>
        !m_mapData.TryGetValue(CellKey(x, y), out MapData? neighbour) || neighbour.data != data;

    private void AddToCell(int key, int id, int data)
    {
        if (!m_mapData.TryGetValue(key, out MapData? cell))
        {
            m_mapData.Add(key, new MapData(id, data));
            return;
        }

        var waiting = new MapItemData(id, data);
        if (id < cell.id)
        {
            (waiting.id, waiting.data) = (cell.id, cell.data);
            (cell.id, cell.data) = (id, data);
        }

        // After every entry with an id not larger than its own, so equal ids keep their arrival order.
        DoubleLinkedList<MapItemData> list = cell.listData;
        int before = 0;
        for (Node<MapItemData>? node = list.First; node is not null && node.Data.id <= waiting.id; node = node.Next)
            before++;
        if (before == 0)
            list.AddFirst(waiting);
        else if (before == list.Count)
            list.AddLast(waiting);
        else
            list.Insert(before - 1, waiting);
    }

    private void RemoveFromCell(int key, MapData cell, int id)
    {
        DoubleLinkedList<MapItemData> list = cell.listData;
        if (cell.id == id)
        {
            if (list.Count == 0)
            {
                m_mapData.Remove(key);
                return;
            }
            MapItemData next = list.RemoveFirst()!;
            cell.id = next.id;
            cell.data = next.data;
            return;
        }

        // The list has no unlink of an inner node; one turn through it keeps the order and drops the first match.
        bool dropped = false;
        for (int n = list.Count; n > 0; n--)
        {
            MapItemData entry = list.RemoveFirst()!;
            if (!dropped && entry.id == id)
                dropped = true;
            else
                list.AddLast(entry);
        }
    }

    // Puts the points of head followed by those of tail into target (one of the two), moving the shorter side's
    // points one at a time; the other chain is left empty in its list.
    private static void Concatenate(DoubleLinkedList<IntPoint> head, DoubleLinkedList<IntPoint> tail, DoubleLinkedList<IntPoint> extended)
    {
        DoubleLinkedList<IntPoint> other = ReferenceEquals(head, extended) ? tail : head;
        bool otherIntoExtended = other.Count < extended.Count;
        if (otherIntoExtended == ReferenceEquals(head, extended))
        {
            // Into head: tail's points go to its end, front first.
            while (tail.Count > 0)
                head.AddLast(tail.RemoveFirst()!);
        }
        else
        {
            // Into tail: head's points go to its front, back first.
            while (head.Count > 0)
                tail.AddFirst(head.RemoveLast()!);
        }
    }

    private static List<IntPoint> Corners(DoubleLinkedList<IntPoint> chain)
    {
        var polyline = new List<IntPoint>();
        int stepX = NoStep, stepY = NoStep;
        Node<IntPoint> node = chain.First!;
        for (; node.Next is not null; node = node.Next)
        {
            int dx = node.Next.Data.x - node.Data.x;
            int dy = node.Next.Data.y - node.Data.y;
            if (dx != stepX || dy != stepY)
                polyline.Add(new IntPoint(node.Data.x, node.Data.y));
            stepX = dx;
            stepY = dy;
        }
        polyline.Add(new IntPoint(node.Data.x, node.Data.y));
        return polyline;
    }
}

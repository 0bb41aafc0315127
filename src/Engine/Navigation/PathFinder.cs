using System.Numerics;

namespace Bulwark.Engine.Navigation;

/// <summary>
/// A* over the 8-connected grid (straight steps cost 1, diagonal ones √2, octile distance as the estimate)
/// with a binary heap, then string pulling: from each corner, the path goes straight to the farthest
/// turning cell still in line of sight. The arrays are kept between searches and told apart by a
/// generation number, so a search allocates nothing once they have grown.
/// </summary>
internal sealed class PathFinder
{
    private const float Diagonal = 1.41421356f;

    /// <summary>The search state of a cell: its cost so far, where it was reached from, a stamp (2 × generation when open, + 1 when closed) and its place in the heap.</summary>
    private struct Node
    {
        public float Cost;
        public int Parent;
        public int Stamp;
        public int HeapIndex;
    }

    private Node[] nodes = [];
    private int generation;
    private (float f, int cell)[] heap = new (float, int)[256];
    private int heapCount;
    private int[] cells = new int[256];
    private int cellCount;

    /// <summary>Cells taken off the open list by the last search (for benchmarks and tests).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>How much the estimate counts against the cost so far; a little over 1 finds near-shortest paths with far fewer cells looked at.</summary>
    public float HeuristicWeight { get; set; } = 1.2f;

    private void Prepare(NavGrid grid)
    {
        var n = grid.CellCount;
        if (nodes.Length != n)
        {
            nodes = new Node[n];
            generation = 0;
        }
        if (++generation >= int.MaxValue / 2 - 1)
        {
            Array.Clear(nodes);
            generation = 1;
        }
    }

    /// <summary>
    /// Finds the cells from <paramref name="start"/> to <paramref name="goal"/> (both walkable, in one region)
    /// and writes the string-pulled corners from <paramref name="from"/> to <paramref name="to"/> into the path.
    /// </summary>
    public bool Find(NavGrid grid, int start, int goal, Vector3 from, Vector3 to, NavPath into)
    {
        into.Clear();
        if (!Search(grid, start, goal)) return false;
        Pull(grid, from, to, into);
        return true;
    }

    private bool Search(NavGrid grid, int start, int goal)
    {
        Prepare(grid);
        var openStamp = generation * 2;
        var closedStamp = openStamp + 1;
        var w = grid.Width;
        var gx = goal % w;
        var gz = goal / w;
        var weight = HeuristicWeight * 1.0001f;
        var nodes = this.nodes;
        var steps = grid.open;
        var offsets = grid.offsets;
        heapCount = 0;
        nodes[start] = new Node { Cost = 0f, Parent = -1, Stamp = openStamp };
        Push(Estimate(start % w, start / w, gx, gz) * weight, start);
        var expanded = 0;
        var found = false;
        while (heapCount > 0)
        {
            var c = Pop();
            ref var node = ref nodes[c];
            node.Stamp = closedStamp;
            expanded++;
            if (c == goal) { found = true; break; }
            var cc = node.Cost;
            var cz = c / w;
            var cx = c - cz * w;
            int mask = steps[c];
            while (mask != 0)
            {
                var d = System.Numerics.BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                var n = c + offsets[d];
                ref var next = ref nodes[n];
                if (next.Stamp == closedStamp) continue;
                var nc = cc + (d < 4 ? 1f : Diagonal);
                if (next.Stamp == openStamp)
                {
                    if (nc >= next.Cost) continue;
                    // A cheaper way to a cell already waiting: lower its key in place.
                    var f = heap[next.HeapIndex].f - (next.Cost - nc);
                    next.Cost = nc;
                    next.Parent = c;
                    SiftUp(next.HeapIndex, f, n);
                    continue;
                }
                next.Stamp = openStamp;
                next.Cost = nc;
                next.Parent = c;
                Push(nc + Estimate(cx + NavGrid.Dx[d], cz + NavGrid.Dz[d], gx, gz) * weight, n);
            }
        }
        LastExpanded = expanded;
        if (!found) return false;

        cellCount = 0;
        for (var c = goal; c >= 0; c = nodes[c].Parent)
        {
            if (cellCount == cells.Length) Array.Resize(ref cells, cells.Length * 2);
            cells[cellCount++] = c;
        }
        Array.Reverse(cells, 0, cellCount);
        return true;
    }

    /// <summary>Octile distance in cells (the search weighs it a hair over 1, so that ties go to the cell nearer the goal).</summary>
    private static float Estimate(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        var lo = Math.Min(dx, dz);
        var hi = Math.Max(dx, dz);
        return hi - lo + lo * Diagonal;
    }

    /// <summary>
    /// String pulling over the found cells: only the cells where the cell path turns (and the goal) are
    /// candidates; from the current corner, the farthest candidate in line of sight is kept, and the last
    /// visible one becomes a corner when the next is hidden.
    /// </summary>
    private void Pull(NavGrid grid, Vector3 from, Vector3 to, NavPath into)
    {
        into.Add(from);
        var n = cellCount;
        var anchor = from;
        var anchorIndex = 0;
        var lastVisible = 0;
        var t = NextCandidate(0);
        while (t < n)
        {
            if (grid.Visible(anchor, PointAt(grid, t, to)))
            {
                lastVisible = t;
                t = NextCandidate(t);
                continue;
            }
            if (lastVisible == anchorIndex)
            {
                // No candidate is in sight: take the farthest plain cell before this one that is.
                var j = t - 1;
                while (j > anchorIndex + 1 && !grid.Visible(anchor, grid.Centre(cells[j]))) j--;
                lastVisible = Math.Max(j, anchorIndex + 1);
                if (lastVisible >= n - 1) break;
            }
            anchor = grid.Centre(cells[lastVisible]);
            anchorIndex = lastVisible;
            into.Add(anchor);
        }
        into.Add(to);
    }

    private Vector3 PointAt(NavGrid grid, int index, Vector3 to) => index == cellCount - 1 ? to : grid.Centre(cells[index]);

    /// <summary>The next index after <paramref name="i"/> where the cell path turns, or the last index.</summary>
    private int NextCandidate(int i)
    {
        var n = cellCount;
        if (i >= n - 1) return n;
        var k = i + 1;
        if (k >= n - 1) return n - 1;
        var step = cells[k] - cells[k - 1];
        while (k < n - 1 && cells[k + 1] - cells[k] == step) k++;
        return k;
    }

    // ---- binary heap (each cell at most once; a node knows its place) ---------------------------

    private void Push(float f, int cell)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        SiftUp(heapCount++, f, cell);
    }

    private void SiftUp(int i, float f, int cell)
    {
        var h = heap;
        var n = nodes;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (h[p].f <= f) break;
            h[i] = h[p];
            n[h[i].cell].HeapIndex = i;
            i = p;
        }
        h[i] = (f, cell);
        n[cell].HeapIndex = i;
    }

    private int Pop()
    {
        var h = heap;
        var n = nodes;
        var top = h[0].cell;
        var last = h[--heapCount];
        var count = heapCount;
        if (count == 0) return top;
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= count) break;
            var r = l + 1;
            var m = r < count && h[r].f < h[l].f ? r : l;
            if (h[m].f >= last.f) break;
            h[i] = h[m];
            n[h[i].cell].HeapIndex = i;
            i = m;
        }
        h[i] = last;
        n[last.cell].HeapIndex = i;
        return top;
    }
}

using System.Numerics;

namespace Bulwark.Engine.Navigation;

/// <summary>
/// The walkable grid of one scene: square cells on the XZ plane, each with a ground height, a walkable
/// flag (from the bake, eroded by the agent radius, minus the cells obstacles cover now) and links to its
/// eight neighbours (the rise between them is at most the step height; a diagonal link also needs both
/// straight ones, so paths never cut a corner). One level: where ground lies under an overhang with room
/// for the agent, the lower ground is kept.
/// </summary>
public sealed class NavGrid
{
    // Directions: 0 +X, 1 +Z, 2 −X, 3 −Z, then the diagonals 4 (+X+Z), 5 (−X+Z), 6 (−X−Z), 7 (+X−Z).
    internal static readonly int[] Dx = [1, 0, -1, 0, 1, -1, -1, 1];
    internal static readonly int[] Dz = [0, 1, 0, -1, 1, 1, -1, -1];
    /// <summary>The two straight directions a diagonal is made of.</summary>
    internal static readonly int[] DiagA = [0, 0, 0, 0, 0, 2, 2, 0];
    internal static readonly int[] DiagB = [0, 0, 0, 0, 1, 1, 3, 3];

    internal readonly float[] heights;
    /// <summary>1 where the bake found the cell walkable (after erosion).</summary>
    internal readonly byte[] baked;
    /// <summary>1 where the cell is walkable now: baked and covered by no obstacle.</summary>
    internal readonly byte[] walk;
    /// <summary>How many enabled obstacles cover the cell.</summary>
    internal readonly ushort[] blockers;
    /// <summary>Bit d set when the step toward direction d is within the step height (and, for diagonals, both straight steps are).</summary>
    internal readonly byte[] links;
    /// <summary>The links whose cells are all walkable now (see <see cref="CanStep"/>): what searches read.</summary>
    internal readonly byte[] open;
    internal readonly int[] offsets = new int[8];
    private int[] regions = [];
    private int regionVersion = -1;
    private readonly Queue<int> floodQueue = new();

    public NavBuildSettings Settings { get; }
    /// <summary>Cells along X.</summary>
    public int Width { get; }
    /// <summary>Cells along Z.</summary>
    public int Depth { get; }
    public float CellSize { get; }
    /// <summary>The world X and Z of the grid's lowest corner.</summary>
    public Vector2 Origin { get; }
    /// <summary>The scene the grid was baked from.</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>Bumped whenever cells are blocked or freed by obstacles.</summary>
    public int Version { get; internal set; }
    /// <summary>How many cells the bake found walkable.</summary>
    public int WalkableCount { get; internal set; }
    /// <summary>How long the bake took, in milliseconds.</summary>
    public double BakeMilliseconds { get; internal set; }

    internal float InvCell;

    internal NavGrid(NavBuildSettings settings, Vector2 origin, int width, int depth, float cellSize)
    {
        Settings = settings;
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        InvCell = 1f / cellSize;
        var n = width * depth;
        heights = new float[n];
        baked = new byte[n];
        walk = new byte[n];
        blockers = new ushort[n];
        links = new byte[n];
        open = new byte[n];
        for (var d = 0; d < 8; d++) offsets[d] = Dx[d] + Dz[d] * width;
    }

    public int CellCount => Width * Depth;

    // ---- cells -------------------------------------------------------------------------------

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    /// <summary>The cell holding a world point (it may be outside the grid).</summary>
    public (int x, int z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Origin.X) * InvCell), (int)MathF.Floor((p.Z - Origin.Y) * InvCell));

    internal int IndexOf(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return InBounds(x, z) ? z * Width + x : -1;
    }

    /// <summary>The centre of a cell at its ground height (NaN height where there is no ground).</summary>
    public Vector3 CellCentre(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, heights[z * Width + x], Origin.Y + (z + 0.5f) * CellSize);

    internal Vector3 Centre(int i) => CellCentre(i % Width, i / Width);

    /// <summary>Walkable now: baked walkable and not covered by an obstacle.</summary>
    public bool IsWalkable(int x, int z) => InBounds(x, z) && walk[z * Width + x] != 0;

    public bool IsWalkable(Vector3 p)
    {
        var i = IndexOf(p);
        return i >= 0 && walk[i] != 0;
    }

    /// <summary>The ground height of a cell, or NaN where the bake found none.</summary>
    public float HeightAt(int x, int z) => InBounds(x, z) ? heights[z * Width + x] : float.NaN;

    /// <summary>Whether one step from cell <paramref name="i"/> toward direction <paramref name="d"/> is allowed now.</summary>
    internal bool CanStep(int i, int d) => (open[i] & (1 << d)) != 0;

    /// <summary>The steps allowed now from a cell: its links to walkable cells (a diagonal also needs both cells beside it).</summary>
    private byte OpenSteps(int i)
    {
        var l = links[i];
        if (l == 0 || walk[i] == 0) return 0;
        byte mask = 0;
        for (var d = 0; d < 8; d++)
        {
            if ((l & (1 << d)) == 0 || walk[i + offsets[d]] == 0) continue;
            if (d >= 4 && (walk[i + offsets[DiagA[d]]] == 0 || walk[i + offsets[DiagB[d]]] == 0)) continue;
            mask |= (byte)(1 << d);
        }
        return mask;
    }

    /// <summary>Recomputes the allowed steps of every cell (after a bake).</summary>
    internal void RefreshSteps()
    {
        for (var i = 0; i < open.Length; i++) open[i] = OpenSteps(i);
    }

    /// <summary>Recomputes the allowed steps around a cell whose walkable flag changed.</summary>
    internal void RefreshStepsAround(int i)
    {
        var x = i % Width;
        var z = i / Width;
        for (var zz = Math.Max(0, z - 1); zz <= Math.Min(Depth - 1, z + 1); zz++)
        for (var xx = Math.Max(0, x - 1); xx <= Math.Min(Width - 1, x + 1); xx++)
        {
            var j = zz * Width + xx;
            open[j] = OpenSteps(j);
        }
    }

    // ---- heights -----------------------------------------------------------------------------

    /// <summary>
    /// The ground height at a point inside cell <paramref name="i"/>: interpolated between the centres of
    /// the neighbouring cells that are within a step of it (so ramps are smooth and ledges stay sharp).
    /// </summary>
    internal float GroundHeight(int i, float px, float pz)
    {
        var own = heights[i];
        var gx = (px - Origin.X) * InvCell - 0.5f;
        var gz = (pz - Origin.Y) * InvCell - 0.5f;
        var x0 = (int)MathF.Floor(gx);
        var z0 = (int)MathF.Floor(gz);
        var tx = gx - x0;
        var tz = gz - z0;
        var h00 = Near(x0, z0, own);
        var h10 = Near(x0 + 1, z0, own);
        var h01 = Near(x0, z0 + 1, own);
        var h11 = Near(x0 + 1, z0 + 1, own);
        var a = h00 + (h10 - h00) * tx;
        var b = h01 + (h11 - h01) * tx;
        return a + (b - a) * tz;
    }

    private float Near(int x, int z, float own)
    {
        if (!InBounds(x, z)) return own;
        var j = z * Width + x;
        var h = heights[j];
        return baked[j] != 0 && MathF.Abs(h - own) <= Settings.StepHeight ? h : own;
    }

    /// <summary>The ground height under a point on a walkable cell; false off the walkable grid.</summary>
    public bool TryGetHeight(Vector3 p, out float height)
    {
        var i = IndexOf(p);
        if (i < 0 || baked[i] == 0) { height = float.NaN; return false; }
        height = GroundHeight(i, p.X, p.Z);
        return true;
    }

    // ---- finding walkable cells --------------------------------------------------------------

    /// <summary>How far a point is from standing on a cell: level distance to its square, and height beyond a step below to an agent height above.</summary>
    private float StandDistanceSquared(int x, int z, Vector3 p, bool plain)
    {
        var minX = Origin.X + x * CellSize;
        var minZ = Origin.Y + z * CellSize;
        var dx = MathF.Max(MathF.Max(minX - p.X, p.X - (minX + CellSize)), 0f);
        var dz = MathF.Max(MathF.Max(minZ - p.Z, p.Z - (minZ + CellSize)), 0f);
        var h = heights[z * Width + x];
        float dy;
        if (plain) dy = p.Y - h;
        else
        {
            var below = h - Settings.StepHeight - p.Y;
            var above = p.Y - h - Settings.AgentHeight;
            dy = MathF.Max(MathF.Max(below, above), 0f);
        }
        return dx * dx + dz * dz + dy * dy;
    }

    /// <summary>
    /// The walkable cell nearest a point within <paramref name="maxDistance"/>, searched in square rings.
    /// <paramref name="plain"/> measures true 3-D distance; otherwise a point up to an agent height above
    /// the ground (or a step below it) counts as standing on it. <paramref name="region"/> ≥ 0 limits the
    /// search to that connected region.
    /// </summary>
    internal int Nearest(Vector3 p, float maxDistance, bool plain, int region, out float distance)
    {
        distance = float.PositiveInfinity;
        if (!(maxDistance >= 0f)) return -1;
        var (cx, cz) = CellOf(p);
        var reach = (int)MathF.Ceiling(maxDistance * InvCell) + 1;
        // A point far outside the grid: start the rings where they can first touch it.
        var outside = Math.Max(Math.Max(-cx, cx - (Width - 1)), Math.Max(-cz, cz - (Depth - 1)));
        if (outside > reach) return -1;
        var best = -1;
        var bestD2 = maxDistance * maxDistance;
        var ringStart = Math.Max(0, outside);
        if (region >= 0) EnsureRegions();
        for (var ring = ringStart; ring <= reach; ring++)
        {
            // Every cell of this ring is at least (ring − 1) cells away in the level plane.
            var lower = (ring - 1) * CellSize;
            if (ring > 0 && lower > 0 && lower * lower > bestD2) break;
            for (var z = cz - ring; z <= cz + ring; z++)
            {
                if ((uint)z >= (uint)Depth) continue;
                var edgeRow = z == cz - ring || z == cz + ring;
                var stepX = edgeRow || ring == 0 ? 1 : 2 * ring;
                for (var x = cx - ring; x <= cx + ring; x += stepX)
                {
                    if ((uint)x >= (uint)Width) continue;
                    var i = z * Width + x;
                    if (walk[i] == 0) continue;
                    if (region >= 0 && regions[i] != region) continue;
                    var d2 = StandDistanceSquared(x, z, p, plain);
                    if (d2 <= bestD2 && (best < 0 || d2 < bestD2)) { bestD2 = d2; best = i; }
                }
            }
        }
        if (best >= 0) distance = MathF.Sqrt(bestD2);
        return best;
    }

    /// <summary>The point of a cell nearest <paramref name="p"/> (on its square, at the ground height there).</summary>
    internal Vector3 PointInCell(int i, Vector3 p)
    {
        var x = i % Width;
        var z = i / Width;
        var inset = CellSize * 1e-3f;
        var minX = Origin.X + x * CellSize;
        var minZ = Origin.Y + z * CellSize;
        // A point inside the cell stays as it is; one outside comes to just inside its nearest edge.
        var px = p.X < minX ? minX + inset : p.X >= minX + CellSize ? minX + CellSize - inset : p.X;
        var pz = p.Z < minZ ? minZ + inset : p.Z >= minZ + CellSize ? minZ + CellSize - inset : p.Z;
        return new Vector3(px, GroundHeight(i, px, pz), pz);
    }

    // ---- line of sight -----------------------------------------------------------------------

    /// <summary>
    /// True when the straight level line from <paramref name="a"/> to <paramref name="b"/> crosses only
    /// walkable cells, each step within the step height; a line through a cell corner needs both cells beside it.
    /// </summary>
    internal bool Visible(Vector3 a, Vector3 b)
    {
        var gx0 = (a.X - Origin.X) * InvCell;
        var gz0 = (a.Z - Origin.Y) * InvCell;
        var gx1 = (b.X - Origin.X) * InvCell;
        var gz1 = (b.Z - Origin.Y) * InvCell;
        var ix = (int)MathF.Floor(gx0);
        var iz = (int)MathF.Floor(gz0);
        var ex = (int)MathF.Floor(gx1);
        var ez = (int)MathF.Floor(gz1);
        if (!InBounds(ix, iz) || !InBounds(ex, ez)) return false;
        var i = iz * Width + ix;
        if (walk[i] == 0) return false;
        var dx = gx1 - gx0;
        var dz = gz1 - gz0;
        var sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var dirX = sx > 0 ? 0 : 2;
        var dirZ = sz > 0 ? 1 : 3;
        var tDeltaX = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var tDeltaZ = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var tMaxX = sx > 0 ? (ix + 1 - gx0) * tDeltaX : sx < 0 ? (gx0 - ix) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = sz > 0 ? (iz + 1 - gz0) * tDeltaZ : sz < 0 ? (gz0 - iz) * tDeltaZ : float.PositiveInfinity;
        var steps = Math.Abs(ex - ix) + Math.Abs(ez - iz);
        while (steps > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner: both cells beside it must be open, and the diagonal step allowed.
                var diag = sx > 0 ? (sz > 0 ? 4 : 7) : (sz > 0 ? 5 : 6);
                if (!CanStep(i, diag)) return false;
                i += offsets[diag];
                ix += sx;
                iz += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                steps -= 2;
            }
            else if (tMaxX < tMaxZ)
            {
                if (!CanStep(i, dirX)) return false;
                i += offsets[dirX];
                ix += sx;
                tMaxX += tDeltaX;
                steps--;
            }
            else
            {
                if (!CanStep(i, dirZ)) return false;
                i += offsets[dirZ];
                iz += sz;
                tMaxZ += tDeltaZ;
                steps--;
            }
        }
        return true;
    }

    // ---- regions -----------------------------------------------------------------------------

    /// <summary>The connected region of a walkable cell (cells of one region reach each other); −1 otherwise.</summary>
    internal int RegionOf(int i)
    {
        EnsureRegions();
        return regions[i];
    }

    internal void EnsureRegions()
    {
        if (regionVersion == Version && regions.Length == walk.Length) return;
        regionVersion = Version;
        if (regions.Length != walk.Length) regions = new int[walk.Length];
        Array.Fill(regions, -1);
        var next = 0;
        for (var s = 0; s < walk.Length; s++)
        {
            if (walk[s] == 0 || regions[s] >= 0) continue;
            var label = next++;
            regions[s] = label;
            floodQueue.Enqueue(s);
            while (floodQueue.Count > 0)
            {
                var c = floodQueue.Dequeue();
                for (var d = 0; d < 8; d++)
                {
                    if (!CanStep(c, d)) continue;
                    var n = c + offsets[d];
                    if (regions[n] >= 0) continue;
                    regions[n] = label;
                    floodQueue.Enqueue(n);
                }
            }
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using Bulwark.Engine.Physics;
using Bulwark.Engine.Services;

namespace Bulwark.Engine.Navigation;

/// <summary>
/// Rasterises a scene's static solid colliders into a <see cref="NavGrid"/> with physics queries: per cell
/// one ray straight down through every collider over it; from the lowest surface up, the first one that is
/// neither buried inside another collider nor roofed within the agent height is the cell's ground. Then
/// neighbours are linked where the rise is within the step height, and cells closer to a wall, a drop or
/// the grid's edge than the agent radius are taken out (erosion).
/// </summary>
internal static class NavBaker
{
    /// <summary>A grid larger than this gets coarser cells.</summary>
    public const int MaxCells = 4_000_000;

    private const int MaxHits = 32;
    /// <summary>How far above a surface a point must be clear for the surface not to count as buried.</summary>
    private const float BuriedProbe = 0.05f;

    public static NavGrid Bake(Runtime runtime, NavBuildSettings settings)
    {
        var clock = Stopwatch.StartNew();
        var physics = PhysicsWorld.Of(runtime);
        physics.SyncTransforms();
        var scene = runtime.ActiveScene;

        var included = new HashSet<Collider>(ReferenceEqualityComparer.Instance);
        var excludedSolids = 0;
        var any = false;
        Vector3 min = default, max = default;
        foreach (var s in (Scene[])[scene, runtime.PersistentScene])
        {
            foreach (var obj in s.AllObjects())
            {
                if (!obj.ActiveInHierarchy) continue;
                foreach (var c in obj.Components)
                {
                    if (c is not Collider col || col.IsDestroyed || !col.IsRegistered || col.isTrigger) continue;
                    if (s != scene || Moves(col)) { excludedSolids++; continue; }
                    included.Add(col);
                    var b = col.Bounds;
                    if (!any) { min = b.Min; max = b.Max; any = true; }
                    else { min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
                }
            }
        }

        var cell = MathF.Max(0.05f, settings.CellSize);
        if (settings.Bounds.Size.X > 0f && settings.Bounds.Size.Z > 0f)
        {
            var user = settings.Bounds;
            var ymin = settings.Bounds.Size.Y > 0f ? user.Min.Y : any ? min.Y : user.Min.Y - 50f;
            var ymax = settings.Bounds.Size.Y > 0f ? user.Max.Y : any ? max.Y : user.Max.Y + 50f;
            min = new Vector3(user.Min.X, ymin, user.Min.Z);
            max = new Vector3(user.Max.X, ymax, user.Max.Z);
        }
        else if (!any)
        {
            var empty = new NavGrid(settings, Vector2.Zero, 0, 0, cell) { Scene = scene };
            empty.BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
            return empty;
        }

        // Cell edges sit on multiples of the cell size; one spare cell all round.
        var x0 = MathF.Floor(min.X / cell) - 1;
        var z0 = MathF.Floor(min.Z / cell) - 1;
        var width = (int)(MathF.Ceiling(max.X / cell) + 1 - x0);
        var depth = (int)(MathF.Ceiling(max.Z / cell) + 1 - z0);
        if ((long)width * depth > MaxCells)
        {
            var coarser = cell * 1.5f;
            Log.Warning($"navigation: {width} × {depth} cells of {cell} m are too many; baking with cells of {coarser} m");
            return Bake(runtime, settings with { CellSize = coarser });
        }
        var grid = new NavGrid(settings, new Vector2(x0 * cell, z0 * cell), width, depth, cell) { Scene = scene };
        var top = max.Y + 1f;
        var rayLength = max.Y - min.Y + 2f;

        Rasterise(physics, grid, included, excludedSolids > 0, top, rayLength);
        Link(grid);
        Erode(grid);
        var count = 0;
        for (var i = 0; i < grid.walk.Length; i++)
        {
            grid.walk[i] = grid.baked[i];
            count += grid.baked[i];
        }
        grid.WalkableCount = count;
        grid.RefreshSteps();
        grid.BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        return grid;
    }

    /// <summary>Colliders that move are not ground: bodies, characters, agents, and what obstacles stand for.</summary>
    private static bool Moves(Collider c)
    {
        if (c is CharacterController) return true;
        if (c.AttachedRigidbody is { isKinematic: false }) return true;
        var obj = c.SceneObject;
        return obj.GetComponentInParent<NavAgent>() is not null
               || obj.GetComponentInParent<CharacterController>() is not null
               || obj.GetComponentInParent<NavObstacle>() is not null;
    }

    private static void Rasterise(PhysicsWorld physics, NavGrid grid, HashSet<Collider> included, bool filter, float top, float rayLength)
    {
        var s = grid.Settings;
        var hits = new RaycastHit[MaxHits];
        var probe = new Collider[16];
        Span<int> candidates = stackalloc int[MaxHits];
        var cell = grid.CellSize;
        var columnHalf = new Vector3(cell * 0.45f, MathF.Max(0.01f, (s.AgentHeight - s.StepHeight) * 0.5f), cell * 0.45f);
        var cosSlope = MathF.Cos(Math.Clamp(s.MaxSlope, 0f, 90f) * Mathx.Deg2Rad) - 1e-4f;
        var down = -Vector3.UnitY;

        for (var z = 0; z < grid.Depth; z++)
        {
            var cz = grid.Origin.Y + (z + 0.5f) * cell;
            for (var x = 0; x < grid.Width; x++)
            {
                var cx = grid.Origin.X + (x + 0.5f) * cell;
                var i = z * grid.Width + x;
                grid.heights[i] = float.NaN;
                var n = physics.RaycastNonAlloc(new Ray(new Vector3(cx, top, cz), down), hits, rayLength);
                var m = 0;
                for (var k = 0; k < n; k++)
                    if (!filter || included.Contains(hits[k].collider)) candidates[m++] = k;
                // From the lowest surface up: the first free one is the ground.
                for (var k = m - 1; k >= 0; k--)
                {
                    var hit = hits[candidates[k]];
                    var h = hit.point.Y;
                    if (k > 0 && Blocked(physics, new Vector3(cx, h + BuriedProbe, cz), null, probe, included, filter)) continue;
                    var centre = new Vector3(cx, h + s.StepHeight + columnHalf.Y, cz);
                    if (Blocked(physics, centre, columnHalf, probe, included, filter)) continue;
                    grid.heights[i] = h;
                    if (hit.normal.Y >= cosSlope) grid.baked[i] = 1;
                    break;
                }
            }
        }
    }

    /// <summary>Whether a static collider of the bake overlaps a box (or, with no box, a tiny ball) there.</summary>
    private static bool Blocked(PhysicsWorld physics, Vector3 centre, Vector3? half, Collider[] probe, HashSet<Collider> included, bool filter)
    {
        const float pointRadius = 0.01f;
        var hit = half is { } h ? physics.CheckBox(centre, h, Quaternion.Identity) : physics.CheckSphere(centre, pointRadius);
        if (!hit || !filter) return hit;
        // Moving colliders overlap here too: look at each one.
        if (half is { } hb)
        {
            foreach (var c in physics.OverlapBox(centre, hb, Quaternion.Identity))
                if (included.Contains(c)) return true;
            return false;
        }
        var n = physics.OverlapSphereNonAlloc(centre, pointRadius, probe);
        for (var k = 0; k < n; k++)
            if (included.Contains(probe[k])) return true;
        return false;
    }

    /// <summary>Links neighbouring baked cells whose heights differ by at most the step height.</summary>
    private static void Link(NavGrid grid)
    {
        var step = grid.Settings.StepHeight;
        var w = grid.Width;
        for (var z = 0; z < grid.Depth; z++)
        for (var x = 0; x < w; x++)
        {
            var i = z * w + x;
            if (grid.baked[i] == 0) continue;
            var h = grid.heights[i];
            byte mask = 0;
            for (var d = 0; d < 4; d++)
            {
                var nx = x + NavGrid.Dx[d];
                var nz = z + NavGrid.Dz[d];
                if (!grid.InBounds(nx, nz)) continue;
                var j = nz * w + nx;
                if (grid.baked[j] != 0 && MathF.Abs(grid.heights[j] - h) <= step) mask |= (byte)(1 << d);
            }
            grid.links[i] = mask;
        }
        // A diagonal needs both straight routes to the diagonal cell.
        for (var z = 0; z < grid.Depth; z++)
        for (var x = 0; x < w; x++)
        {
            var i = z * w + x;
            var mask = grid.links[i];
            if (mask == 0) continue;
            for (var d = 4; d < 8; d++)
            {
                int a = NavGrid.DiagA[d], b = NavGrid.DiagB[d];
                if ((mask & (1 << a)) == 0 || (mask & (1 << b)) == 0) continue;
                var ia = i + grid.offsets[a];
                var ib = i + grid.offsets[b];
                if ((grid.links[ia] & (1 << b)) == 0 || (grid.links[ib] & (1 << a)) == 0) continue;
                var j = i + grid.offsets[d];
                if (MathF.Abs(grid.heights[j] - grid.heights[i]) <= grid.Settings.StepHeight) mask |= (byte)(1 << d);
            }
            grid.links[i] = mask;
        }
    }

    /// <summary>
    /// Takes out the cells whose centre is nearer than the agent radius to an unwalkable cell's square, to
    /// the grid's edge, or to the shared side of two walkable cells too far apart in height (a wall or a drop).
    /// </summary>
    private static void Erode(NavGrid grid)
    {
        var r = grid.Settings.AgentRadius;
        if (!(r > 0f)) return;
        var w = grid.Width;
        var d = grid.Depth;
        var c = grid.CellSize;
        var reach = (int)MathF.Ceiling(r / c + 0.5f);
        var r2 = r * r / (c * c); // in cell units
        var raw = (byte[])grid.baked.Clone();

        // Which cells have a wall or a drop on their +X / +Z side (both walkable, not linked).
        var edgeX = new byte[raw.Length];
        var edgeZ = new byte[raw.Length];
        var border = new byte[raw.Length];
        for (var z = 0; z < d; z++)
        for (var x = 0; x < w; x++)
        {
            var i = z * w + x;
            if (raw[i] == 0) continue;
            if (x + 1 < w && raw[i + 1] != 0 && (grid.links[i] & 1) == 0) { edgeX[i] = 1; border[i] = border[i + 1] = 1; }
            if (z + 1 < d && raw[i + w] != 0 && (grid.links[i] & 2) == 0) { edgeZ[i] = 1; border[i] = border[i + w] = 1; }
            for (var k = 0; k < 8 && border[i] == 0; k++)
            {
                var nx = x + NavGrid.Dx[k];
                var nz = z + NavGrid.Dz[k];
                if (!grid.InBounds(nx, nz) || raw[nz * w + nx] == 0) border[i] = 1;
            }
        }

        // Only cells within reach of a border cell can be taken out.
        var near = new byte[raw.Length];
        for (var z = 0; z < d; z++)
        for (var x = 0; x < w; x++)
        {
            if (border[z * w + x] == 0) continue;
            for (var zz = Math.Max(0, z - reach); zz <= Math.Min(d - 1, z + reach); zz++)
            for (var xx = Math.Max(0, x - reach); xx <= Math.Min(w - 1, x + reach); xx++)
                near[zz * w + xx] = 1;
        }

        for (var z = 0; z < d; z++)
        for (var x = 0; x < w; x++)
        {
            var i = z * w + x;
            if (raw[i] == 0 || near[i] == 0) continue;
            if (TooClose(raw, edgeX, edgeZ, w, d, x, z, reach, r2)) grid.baked[i] = 0;
        }
    }

    private static bool TooClose(byte[] raw, byte[] edgeX, byte[] edgeZ, int w, int d, int x, int z, int reach, float r2)
    {
        for (var dz = -reach; dz <= reach; dz++)
        for (var dx = -reach; dx <= reach; dx++)
        {
            var ux = x + dx;
            var uz = z + dz;
            var ax = MathF.Max(MathF.Abs(dx) - 0.5f, 0f);
            var az = MathF.Max(MathF.Abs(dz) - 0.5f, 0f);
            var inside = (uint)ux < (uint)w && (uint)uz < (uint)d;
            if (ax * ax + az * az < r2 && (!inside || raw[uz * w + ux] == 0)) return true;
            if (!inside) continue;
            var u = uz * w + ux;
            if (edgeX[u] != 0)
            {
                // The side at x = ux + 0.5, from uz − 0.5 to uz + 0.5 (cell units, relative to this centre).
                var ex = MathF.Abs(dx + 0.5f);
                if (ex * ex + az * az < r2) return true;
            }
            if (edgeZ[u] != 0)
            {
                var ez = MathF.Abs(dz + 0.5f);
                if (ax * ax + ez * ez < r2) return true;
            }
        }
        return false;
    }
}

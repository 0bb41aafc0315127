using System.Numerics;

namespace Bulwark.Engine.Navigation;

/// <summary>
/// The navigation of one runtime: the walkable grid of the active scene (baked when a scene goes live, on
/// first use, or by <see cref="Bake()"/>), the obstacles that block cells, path searches with a per-frame
/// budget, and the agents, which it moves in every physics step (before the physics world steps, so
/// their colliders and triggers see where they went).
/// </summary>
public sealed class NavWorld : RuntimeSystem
{
    private readonly List<NavAgent> agents = new();
    private readonly List<NavObstacle> obstacles = new();
    /// <summary>Searches waiting for the budget, first asked first served: an agent's destination request, or its path query.</summary>
    private readonly Queue<(NavAgent agent, bool query)> waiting = new();
    private readonly PathFinder finder = new();
    private int version;
    private int unstamped;
    private int validatedVersion = -1;

    // Spatial hash of the agents for avoidance, rebuilt every step.
    private int[] buckets = new int[1024];
    private int[] chain = new int[256];

    public static NavWorld Of(Runtime runtime) => runtime.GetSystem<NavWorld>() ?? runtime.AddSystem(new NavWorld());

    /// <summary>The navigation of the current runtime.</summary>
    public static NavWorld Current => Of(Runtime.Require());

    /// <summary>Before the physics world (order 0): agents move first, the physics step then sees them.</summary>
    public override int Order => -50;

    /// <summary>The bake settings used when the scene has no <see cref="NavSettings"/>.</summary>
    public NavBuildSettings Settings { get; set; } = new();

    /// <summary>The grid of the active scene, or null before the first bake.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>
    /// Agent path requests and path queries (<see cref="NavAgent.TryCalculatePath"/>) beyond this many searches in
    /// one frame wait for a later frame, served first asked first; only <see cref="NavAgent.CalculatePath"/> and the
    /// world's own <see cref="CalculatePath"/> search regardless, for callers that need the answer at once.
    /// </summary>
    public int MaxSearchesPerFrame { get; set; } = 40;

    /// <summary>How far a goal may be from walkable ground and still be reached (the nearest walkable point is used).</summary>
    public float DestinationSnapDistance { get; set; } = 8f;

    /// <summary>How far an agent (or the start of a path) may be from walkable ground and still count as on it.</summary>
    public float AgentSnapDistance { get; set; } = 3f;

    /// <summary>
    /// How much A* trusts its distance estimate (1 = shortest paths; the default 1.2 looks at far fewer cells
    /// around obstacles, and string pulling takes out nearly all of the difference).
    /// </summary>
    public float HeuristicWeight
    {
        get => finder.HeuristicWeight;
        set => finder.HeuristicWeight = Math.Clamp(value, 1f, 3f);
    }

    /// <summary>
    /// An agent's goal that drifts by less than this fraction of the distance still to walk (and at least two
    /// cells) from where its path was searched for is followed without a new search (see <see cref="NavAgent.SetDestination"/>).
    /// </summary>
    public float GoalDriftFraction { get; set; } = 0.2f;

    /// <summary>How far ahead (seconds) agents look for others on a collision course.</summary>
    public float AvoidanceHorizon { get; set; } = 1f;

    /// <summary>Extra room agents keep between them, in metres.</summary>
    public float AvoidanceMargin { get; set; } = 0.1f;

    /// <summary>Path searches run in this frame (each A* search, synchronous or not).</summary>
    public int SearchesThisFrame { get; private set; }

    public long TotalSearches { get; private set; }

    /// <summary>Path requests answered without a search (same goal within a cell, or a search shared with CalculatePath).</summary>
    public long PathsReused { get; internal set; }

    /// <summary>Agent path requests and path queries waiting for the budget.</summary>
    public int PendingRequests => waiting.Count;

    public int AgentCount => agents.Count;
    public int ObstacleCount => obstacles.Count;

    /// <summary>Cells taken off the open list by the last search.</summary>
    public int LastSearchExpanded => finder.LastExpanded;

    // ---- baking ----------------------------------------------------------------------------------

    /// <summary>Bakes the active scene with its <see cref="NavSettings"/> (or <see cref="Settings"/>).</summary>
    public NavGrid Bake()
    {
        var authored = FindSettings(Runtime.ActiveScene);
        if (authored is not null && authored.maxSearchesPerFrame > 0) MaxSearchesPerFrame = authored.maxSearchesPerFrame;
        return Bake(authored?.ToBuildSettings() ?? Settings);
    }

    public NavGrid Bake(NavBuildSettings settings)
    {
        var grid = NavBaker.Bake(Runtime, settings);
        Grid = grid;
        grid.Version = ++version;
        foreach (var o in obstacles) { o.stamped.Clear(); o.isStamped = false; Stamp(o); }
        foreach (var a in agents) a.SyncFromTransform();
        return grid;
    }

    private static NavSettings? FindSettings(Scene scene)
    {
        foreach (var obj in scene.AllObjects())
            if (obj.ActiveInHierarchy && obj.GetComponent<NavSettings>() is { } s) return s;
        return null;
    }

    /// <summary>The grid of the active scene, baked now if there is none yet.</summary>
    internal NavGrid EnsureBaked()
    {
        var grid = Grid;
        if (grid is null || grid.Scene != Runtime.ActiveScene) grid = Bake();
        if (unstamped > 0) StampWaiting();
        return grid;
    }

    /// <summary>Obstacles enabled or changed since the last query stamp their cells now (their size may be set after AddComponent).</summary>
    private void StampWaiting()
    {
        unstamped = 0;
        foreach (var o in obstacles)
            if (!o.isStamped) Stamp(o);
    }

    protected internal override void SceneUnloading(Scene scene)
    {
        if (Grid?.Scene == scene) Grid = null;
        // Agents kept across the load drop what they asked of the old grid.
        foreach (var (a, query) in waiting)
        {
            if (query) a.DropQuery();
            else { a.queued = false; a.ResetPath(); }
        }
        waiting.Clear();
    }

    protected internal override void SceneLoaded(Scene scene) => Bake();

    // ---- queries ---------------------------------------------------------------------------------

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>: Complete,
    /// Partial (to the reachable point nearest the goal) or Invalid (false; the start or the goal is off the grid).
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Search(from, to, path) != NavPathStatus.Invalid;
    }

    /// <summary>The walkable point nearest <paramref name="point"/> within <paramref name="maxDistance"/> (3-D distance).</summary>
    public bool SamplePosition(Vector3 point, out NavHit hit, float maxDistance)
    {
        var grid = EnsureBaked();
        var i = grid.CellCount == 0 ? -1 : grid.Nearest(point, maxDistance, plain: true, region: -1, out _);
        if (i < 0)
        {
            hit = new NavHit(point, float.PositiveInfinity, false);
            return false;
        }
        var p = grid.PointInCell(i, point);
        hit = new NavHit(p, Vector3.Distance(p, point), true);
        return true;
    }

    /// <summary>True when the straight walk from <paramref name="from"/> to <paramref name="to"/> crosses only walkable cells.</summary>
    public bool IsWalkableLine(Vector3 from, Vector3 to)
    {
        var grid = EnsureBaked();
        return grid.CellCount > 0 && grid.Visible(from, to);
    }

    /// <summary>Runs one search (counted) from a start within the agent snap distance of the grid.</summary>
    internal NavPathStatus Search(Vector3 from, Vector3 to, NavPath into)
    {
        var grid = EnsureBaked();
        SearchesThisFrame++;
        TotalSearches++;
        into.Clear();
        into.status = NavPathStatus.Invalid;
        if (grid.CellCount == 0) return NavPathStatus.Invalid;
        var s = grid.Nearest(from, AgentSnapDistance, plain: false, region: -1, out _);
        if (s < 0) return NavPathStatus.Invalid;
        var g = grid.Nearest(to, DestinationSnapDistance, plain: false, region: -1, out _);
        if (g < 0) return NavPathStatus.Invalid;
        var status = NavPathStatus.Complete;
        var region = grid.RegionOf(s);
        if (grid.RegionOf(g) != region)
        {
            status = NavPathStatus.Partial;
            var span = (grid.Width + grid.Depth) * grid.CellSize + Vector3.Distance(to, grid.Centre(s));
            g = grid.Nearest(to, span, plain: false, region: region, out _);
            if (g < 0) g = s;
        }
        var start = grid.PointInCell(s, from);
        var end = grid.PointInCell(g, to);
        if (!finder.Find(grid, s, g, start, end, into))
        {
            into.Clear();
            return NavPathStatus.Invalid;
        }
        into.status = status;
        return status;
    }

    internal bool CanSearchNow => SearchesThisFrame < MaxSearchesPerFrame;

    internal void Enqueue(NavAgent agent)
    {
        if (agent.queued) return;
        agent.queued = true;
        waiting.Enqueue((agent, false));
    }

    /// <summary>Puts an agent's path query at the back of the queue (once: a query that changes its goal keeps its place).</summary>
    internal void EnqueueQuery(NavAgent agent)
    {
        if (agent.queryQueued) return;
        agent.queryQueued = true;
        waiting.Enqueue((agent, true));
    }

    private void ServeWaiting()
    {
        while (waiting.Count > 0 && CanSearchNow)
        {
            var (a, query) = waiting.Dequeue();
            if (query)
            {
                a.queryQueued = false;
                if (a.world == this) a.ServeQuery();
            }
            else
            {
                a.queued = false;
                if (a.world == this) a.ServePending();
            }
        }
    }

    protected internal override void FrameStart()
    {
        SearchesThisFrame = 0;
        ServeWaiting();
    }

    // ---- obstacles -------------------------------------------------------------------------------

    internal void AddObstacle(NavObstacle o)
    {
        if (obstacles.Contains(o)) return;
        obstacles.Add(o);
        unstamped++;
    }

    internal void RemoveObstacle(NavObstacle o)
    {
        Unstamp(o);
        obstacles.Remove(o);
    }

    private void Stamp(NavObstacle o)
    {
        var grid = Grid;
        if (grid is null || grid.CellCount == 0 || o.isStamped) return;
        o.isStamped = true;
        o.RememberPose();
        if (!o.TryGetFootprint(out var fp)) return;
        var r = grid.Settings.AgentRadius;
        var reachX = fp.ReachX + r;
        var reachZ = fp.ReachZ + r;
        var (x0, z0) = grid.CellOf(new Vector3(fp.Centre.X - reachX, 0f, fp.Centre.Z - reachZ));
        var (x1, z1) = grid.CellOf(new Vector3(fp.Centre.X + reachX, 0f, fp.Centre.Z + reachZ));
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, grid.Width - 1); z1 = Math.Min(z1, grid.Depth - 1);
        var r2 = r * r;
        var changed = false;
        for (var z = z0; z <= z1; z++)
        for (var x = x0; x <= x1; x++)
        {
            var i = z * grid.Width + x;
            if (grid.baked[i] == 0) continue;
            var c = grid.CellCentre(x, z);
            if (!fp.Covers(c, r2, grid.Settings)) continue;
            o.stamped.Add(i);
            if (grid.blockers[i]++ == 0) { grid.walk[i] = 0; grid.RefreshStepsAround(i); changed = true; }
        }
        if (changed) grid.Version = ++version;
    }

    private void Unstamp(NavObstacle o)
    {
        if (!o.isStamped) return;
        o.isStamped = false;
        var grid = Grid;
        if (grid is null) { o.stamped.Clear(); return; }
        var changed = false;
        foreach (var i in o.stamped)
        {
            if (i >= grid.blockers.Length || grid.blockers[i] == 0) continue;
            if (--grid.blockers[i] == 0 && grid.baked[i] != 0) { grid.walk[i] = 1; grid.RefreshStepsAround(i); changed = true; }
        }
        o.stamped.Clear();
        if (changed) grid.Version = ++version;
    }

    internal void Restamp(NavObstacle o)
    {
        if (!obstacles.Contains(o)) return;
        Unstamp(o);
        unstamped++;
    }

    private void RestampMoved()
    {
        for (var k = 0; k < obstacles.Count; k++)
        {
            var o = obstacles[k];
            if (!o.isStamped || !o.PoseChanged()) continue;
            Unstamp(o);
            Stamp(o);
        }
    }

    // ---- agents ----------------------------------------------------------------------------------

    internal void AddAgent(NavAgent a)
    {
        if (a.world == this) return;
        a.world = this;
        a.index = agents.Count;
        agents.Add(a);
        if (Grid is not null && Grid.Scene == Runtime.ActiveScene) a.SyncFromTransform();
    }

    internal void RemoveAgent(NavAgent a)
    {
        if (a.world != this) return;
        var last = agents.Count - 1;
        var i = a.index;
        if (i != last)
        {
            agents[i] = agents[last];
            agents[i].index = i;
        }
        agents.RemoveAt(last);
        a.world = null;
        a.index = -1;
    }

    protected internal override void PhysicsStep(float dt)
    {
        if (agents.Count == 0 && obstacles.Count == 0) return;
        var grid = EnsureBaked();
        RestampMoved();
        if (unstamped > 0) StampWaiting();
        if (validatedVersion != grid.Version)
        {
            validatedVersion = grid.Version;
            for (var i = 0; i < agents.Count; i++) agents[i].Revalidate();
        }
        ServeWaiting();
        if (agents.Count == 0 || grid.CellCount == 0 || !(dt > 0f)) return;
        StepAgents(grid, dt);
    }

    private void StepAgents(NavGrid grid, float dt)
    {
        // Three passes, so that every agent avoids the others as they stood at the start of the step.
        var n = agents.Count;
        for (var i = 0; i < n; i++) agents[i].Prepare(grid, dt);
        BuildHash(n, out var cellSize);
        for (var i = 0; i < n; i++) Avoid(i, cellSize);
        for (var i = 0; i < n && i < agents.Count; i++) agents[i].Integrate(grid, dt);
    }

    private static int HashCell(int x, int z) => (x * 73856093) ^ (z * 19349663);

    private void BuildHash(int n, out float cellSize)
    {
        var maxRadius = 0.25f;
        for (var i = 0; i < n; i++) maxRadius = MathF.Max(maxRadius, agents[i].radius);
        cellSize = MathF.Max(2f, 4f * maxRadius + 2f * AvoidanceMargin);
        var size = buckets.Length;
        while (size < 2 * n) size *= 2;
        if (size != buckets.Length) buckets = new int[size];
        Array.Fill(buckets, -1);
        if (chain.Length < n) chain = new int[Math.Max(n, chain.Length * 2)];
        var mask = buckets.Length - 1;
        var inv = 1f / cellSize;
        for (var i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!a.onGrid) { chain[i] = -2; continue; }
            var b = HashCell((int)MathF.Floor(a.position.X * inv), (int)MathF.Floor(a.position.Z * inv)) & mask;
            chain[i] = buckets[b];
            buckets[b] = i;
        }
    }

    /// <summary>
    /// Separation and look-ahead avoidance for agent <paramref name="i"/>: overlapping agents push apart, and
    /// agents on a collision course within the horizon steer away from the point of closest approach (to
    /// their right when head-on). Each pair splits the work by priority: the less important (higher number) does most.
    /// </summary>
    private void Avoid(int i, float cellSize)
    {
        var a = agents[i];
        a.steer = Vector3.Zero;
        a.push = Vector3.Zero;
        if (!a.onGrid || a.speed <= 0f) return;
        var mask = buckets.Length - 1;
        var inv = 1f / cellSize;
        var cx = (int)MathF.Floor(a.position.X * inv);
        var cz = (int)MathF.Floor(a.position.Z * inv);
        Span<int> visited = stackalloc int[9];
        var visitedCount = 0;
        var horizon = MathF.Max(AvoidanceHorizon, 0.01f);
        var margin = AvoidanceMargin;
        var px = a.position.X;
        var pz = a.position.Z;
        var vix = a.desired.X;
        var viz = a.desired.Z;
        var steerX = 0f;
        var steerZ = 0f;
        var pushX = 0f;
        var pushZ = 0f;
        for (var dz = -1; dz <= 1; dz++)
        for (var dx = -1; dx <= 1; dx++)
        {
            var b = HashCell(cx + dx, cz + dz) & mask;
            var dup = false;
            for (var k = 0; k < visitedCount; k++) if (visited[k] == b) { dup = true; break; }
            if (dup) continue;
            visited[visitedCount++] = b;
            for (var j = buckets[b]; j >= 0; j = chain[j])
            {
                if (j == i) continue;
                var o = agents[j];
                var ddx = px - o.position.X;
                var ddz = pz - o.position.Z;
                if (MathF.Abs(a.position.Y - o.position.Y) > MathF.Max(a.height, o.height)) continue;
                var rsum = a.radius + o.radius;
                var dist2 = ddx * ddx + ddz * ddz;
                var reach = rsum + margin + cellSize;
                if (dist2 > reach * reach) continue;
                var share = Share(a, o);
                if (share <= 0f) continue;
                var dist = MathF.Sqrt(dist2);
                if (dist < rsum)
                {
                    float nx, nz;
                    if (dist > 1e-4f) { nx = ddx / dist; nz = ddz / dist; }
                    else
                    {
                        // Exactly on top of each other: part along a direction set by the pair's order.
                        var angle = (i < j ? 0f : MathF.PI) + (Math.Min(i, j) * 2.39996f);
                        nx = MathF.Cos(angle);
                        nz = MathF.Sin(angle);
                    }
                    pushX += nx * (rsum - dist) * share;
                    pushZ += nz * (rsum - dist) * share;
                }
                var rvx = vix - o.vel.X;
                var rvz = viz - o.vel.Z;
                var rv2 = rvx * rvx + rvz * rvz;
                if (rv2 < 1e-4f) continue;
                var t = -(ddx * rvx + ddz * rvz) / rv2;
                if (t <= 0f || t >= horizon) continue;
                var qx = ddx + rvx * t;
                var qz = ddz + rvz * t;
                var need = rsum + margin;
                var q2 = qx * qx + qz * qz;
                if (q2 >= need * need) continue;
                var q = MathF.Sqrt(q2);
                float ax, az;
                if (q > 1e-3f) { ax = qx / q; az = qz / q; }
                else
                {
                    // Head-on: go to the right of the relative motion (+X is right of +Z).
                    var rv = MathF.Sqrt(rv2);
                    ax = rvz / rv;
                    az = -rvx / rv;
                }
                var weight = (need - q) / need * (1f - t / horizon) * share;
                steerX += ax * weight;
                steerZ += az * weight;
            }
        }
        var gain = 2f * a.speed;
        a.steer = new Vector3(steerX * gain, 0f, steerZ * gain);
        a.push = new Vector3(pushX, 0f, pushZ);
    }

    /// <summary>How much of a pair's avoidance agent <paramref name="a"/> does: most when it is less important.</summary>
    private static float Share(NavAgent a, NavAgent b)
    {
        if (b.speed <= 0f) return 1f;
        var pa = Math.Clamp(a.avoidancePriority, 0, 99);
        var pb = Math.Clamp(b.avoidancePriority, 0, 99);
        return pa > pb ? 0.85f : pa < pb ? 0.15f : 0.5f;
    }

    /// <summary>
    /// Moves a ground point by a level offset, staying on walkable cells: where the straight move leaves
    /// them, it slides along X or Z instead; the height follows the ground.
    /// </summary>
    internal Vector3 Constrain(NavGrid grid, Vector3 from, Vector3 delta)
    {
        var length = MathF.Sqrt(delta.X * delta.X + delta.Z * delta.Z);
        if (length < 1e-7f) return from;
        var pieces = Math.Max(1, (int)MathF.Ceiling(length / (grid.CellSize * 0.5f)));
        var step = new Vector3(delta.X / pieces, 0f, delta.Z / pieces);
        var p = from;
        for (var k = 0; k < pieces; k++)
        {
            var full = new Vector3(p.X + step.X, p.Y, p.Z + step.Z);
            if (grid.Visible(p, full)) { p = full; continue; }
            var alongX = new Vector3(p.X + step.X, p.Y, p.Z);
            var alongZ = new Vector3(p.X, p.Y, p.Z + step.Z);
            var okX = step.X != 0f && grid.Visible(p, alongX);
            var okZ = step.Z != 0f && grid.Visible(p, alongZ);
            if (okX && (!okZ || MathF.Abs(step.X) >= MathF.Abs(step.Z))) p = alongX;
            else if (okZ) p = alongZ;
            else break;
        }
        var i = grid.IndexOf(p);
        if (i >= 0 && grid.baked[i] != 0) p.Y = grid.GroundHeight(i, p.X, p.Z);
        return p;
    }
}

using System.Numerics;

namespace Bulwark.Engine.Navigation;

/// <summary>
/// Walks its object along grid paths. The <see cref="NavWorld"/> moves every agent once per physics step
/// (after FixedUpdate, before the physics world steps): it follows the corners at <see cref="speed"/>,
/// changing velocity by at most <see cref="acceleration"/>, braking (with <see cref="autoBraking"/>) to stop
/// within <see cref="stoppingDistance"/> of the end, turning toward its velocity at <see cref="angularSpeed"/>,
/// keeping the ground height and staying on walkable cells, and keeping apart from other agents (the less
/// important, higher <see cref="avoidancePriority"/>, gives way more).
/// <para>
/// Path requests: <see cref="SetDestination"/> searches at once while the world's per-frame budget lasts and
/// otherwise waits (<see cref="pathPending"/>) for a later frame. A request for a goal within a cell of the
/// current one reuses the path; a goal that drifts a little (see <see cref="NavWorld.GoalDriftFraction"/>)
/// moves the path's end without a search; <see cref="CalculatePath"/> answers the same way and shares its
/// search with a request to the same goal. <see cref="CalculatePath"/> searches at once whatever the budget
/// (for tools and tests); callers asking every frame use <see cref="TryCalculatePath"/>, which waits its turn
/// in the same queue as the requests. Paths through cells an obstacle has since blocked, and partial
/// paths when obstacles change, are searched again by themselves.
/// When the path ends (arrival) or is reset, the agent reads as arrived: no path, nothing pending, remaining
/// distance 0, and the status of the path it walked (Complete after <see cref="ResetPath"/>).
/// </para>
/// </summary>
public sealed class NavAgent : Behaviour
{
    /// <summary>The top speed along the path, m/s.</summary>
    public float speed = 3.5f;
    /// <summary>Turning rate toward the velocity, degrees per second.</summary>
    public float angularSpeed = 120f;
    /// <summary>The largest change of velocity, m/s².</summary>
    public float acceleration = 8f;
    /// <summary>The agent stops (and has arrived) this far from the end of its path.</summary>
    public float stoppingDistance;
    /// <summary>Slow down before the end so as to stop there rather than overshoot.</summary>
    public bool autoBraking = true;
    /// <summary>0..99; lower is more important: the less important agent of a pair gives way more.</summary>
    public int avoidancePriority = 50;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>How far the object's pivot sits above the ground the agent stands on.</summary>
    public float baseOffset;
    /// <summary>Write the agent's position to its object; otherwise only <see cref="nextPosition"/> moves.</summary>
    public bool updatePosition = true;
    /// <summary>Turn the object toward the velocity.</summary>
    public bool updateRotation = true;
    /// <summary>While set, the agent brakes and stands; its path is kept.</summary>
    public bool isStopped;

    // ---- kept by the world -------------------------------------------------------------------------

    internal NavWorld? world;
    internal int index = -1;
    internal bool onGrid;
    internal Vector3 position;
    internal Vector3 vel;
    internal Vector3 desired;
    internal Vector3 steer;
    internal Vector3 push;
    internal bool queued;
    internal bool queryQueued;
    private Vector3 written;
    private bool hasWritten;

    // The path being walked: corners from where it was searched; the agent heads for corners[next].
    private readonly NavPath route = new();
    private float[] tail = new float[8];
    private int next;
    private bool following;
    private NavPathStatus status = NavPathStatus.Complete;
    private bool hasGoal;
    /// <summary>The goal the path was searched for, and the goal asked for last (the path's end may have followed it).</summary>
    private Vector3 searchGoal, goal;
    private int searchedCorners;
    private Vector3 target;
    private int routeVersion = -1;

    // A request waiting for the search budget.
    private bool pending;
    private Vector3 pendingGoal;

    // A path query (TryCalculatePath) waiting for the budget, and the answer it got.
    private bool queryPending;
    private Vector3 queryGoal;
    private bool queryAnswered;
    private Vector3 answerGoal;
    private int answerVersion = -1;
    private NavPath? answer;

    // The last search this agent ran (by CalculatePath or a request), shared between the two.
    private readonly NavPath cache = new();
    private Vector3 cacheStart, cacheGoal;
    private int cacheVersion = -1;

    private NavPath? view;
    private int stuckSteps;
    private float replanWait;

    /// <summary>How far beyond the stopping distance still counts as arrived (braking never closes the last float's width).</summary>
    private const float ArriveEpsilon = 0.01f;
    /// <summary>Physics steps without progress after which the agent counts as stuck.</summary>
    private const int StuckSteps = 50;
    /// <summary>A step that moves less than this fraction of what it wanted (or of a millimetre, when it wanted less) makes no progress.</summary>
    private const float StuckFraction = 0.1f, MinWantedStep = 1e-3f;
    private const float CornerRadius = 0.3f;

    // ---- lifecycle ---------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        hasWritten = false;
        NavWorld.Of(Runtime).AddAgent(this);
    }

    protected internal override void OnDisable()
    {
        world?.RemoveAgent(this);
        following = false;
        pending = false;
        DropQuery();
        vel = desired = Vector3.Zero;
        onGrid = false;
    }

    // ---- reading -----------------------------------------------------------------------------------

    /// <summary>Where the path leads: the goal of the last request on the grid (the end of a partial path); setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 destination
    {
        get => hasGoal ? target : position;
        set => SetDestination(value);
    }

    /// <summary>Along the remaining corners to the end; +∞ while a request waits or after an invalid one; 0 once arrived.</summary>
    public float remainingDistance
    {
        get
        {
            if (pending) return float.PositiveInfinity;
            if (!following) return status == NavPathStatus.Invalid ? float.PositiveInfinity : 0f;
            return Vector3.Distance(position, route.buffer[next]) + tail[next];
        }
    }

    public bool hasPath => following;
    public bool pathPending => pending;
    /// <summary>A path query (<see cref="TryCalculatePath"/>) waits for the search budget.</summary>
    public bool pathQueryPending => queryPending;
    public NavPathStatus pathStatus => status;

    /// <summary>The actual velocity of the last step (m/s); setting it replaces the velocity.</summary>
    public Vector3 velocity
    {
        get => vel;
        set => vel = new Vector3(value.X, 0f, value.Z);
    }

    /// <summary>The velocity the path asks for, before avoidance and the acceleration limit.</summary>
    public Vector3 desiredVelocity => desired;

    /// <summary>On walkable ground of the grid (enabled, and within the snap distance of it).</summary>
    public bool isOnNavMesh => world is not null && onGrid && IsActiveAndEnabled;

    /// <summary>The agent's simulated ground position; with <see cref="updatePosition"/> off, the object does not follow it.</summary>
    public Vector3 nextPosition
    {
        get => position;
        set
        {
            if (world is null || !onGrid) { position = value; return; }
            var grid = world.EnsureBaked();
            position = world.Constrain(grid, position, value - position);
            Write();
        }
    }

    /// <summary>The current path: the agent's position, then the corners still ahead (empty without a path).</summary>
    public NavPath path
    {
        get
        {
            view ??= new NavPath();
            view.Clear();
            view.status = status;
            if (following)
            {
                view.Add(position);
                for (var k = next; k < route.count; k++) view.Add(route.buffer[k]);
            }
            return view;
        }
    }

    // ---- requests ----------------------------------------------------------------------------------

    /// <summary>
    /// Asks for a path to <paramref name="point"/>; false when the agent or the point is off the grid. Within
    /// the world's search budget the path is found at once, otherwise <see cref="pathPending"/> is set until a
    /// later frame. A goal within a cell of the current one keeps the current path, and one that drifted a
    /// little moves its end (see the class notes).
    /// </summary>
    public bool SetDestination(Vector3 point)
    {
        if (!Ready(out var grid)) return false;
        if (pending && SameGoal(grid, point, pendingGoal)) return true;
        if (!pending)
        {
            Revalidate();
            if (status != NavPathStatus.Invalid && routeVersion == grid.Version && route.count >= 2
                && SameGoal(grid, point, goal)
                && (following || Level(position, route.buffer[route.count - 1]) <= stoppingDistance + grid.CellSize))
            {
                world!.PathsReused++;
                return true;
            }
            if (following && routeVersion == grid.Version && Follow(grid, point, null))
            {
                world!.PathsReused++;
                return true;
            }
        }
        var g = grid.Nearest(point, world!.DestinationSnapDistance, plain: false, region: -1, out _);
        if (g < 0) return false;
        target = grid.PointInCell(g, point);
        hasGoal = true;
        if (pending)
        {
            pendingGoal = point;
            return true;
        }
        if (CacheFits(grid, point))
        {
            world.PathsReused++;
            Adopt(grid, cache, point);
            return true;
        }
        if (!world.CanSearchNow)
        {
            pending = true;
            pendingGoal = point;
            world.Enqueue(this);
            return true;
        }
        RunSearch(grid, point);
        Adopt(grid, cache, point);
        return status != NavPathStatus.Invalid;
    }

    /// <summary>
    /// Finds a path from the agent to <paramref name="targetPoint"/> now (ignoring the budget) into
    /// <paramref name="result"/>, leaving the agent's own path alone; false when it is invalid. A goal within a
    /// cell of the agent's current one (or one that drifted a little from it) answers with the rest of the
    /// current path; a request for the goal of a search made here reuses that search.
    /// </summary>
    public bool CalculatePath(Vector3 targetPoint, NavPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!Ready(out var grid))
        {
            result.ClearCorners();
            return false;
        }
        Revalidate();
        if (AnswerFromPath(grid, targetPoint, result)) return true;
        if (CacheFits(grid, targetPoint)) world!.PathsReused++;
        else RunSearch(grid, targetPoint);
        result.CopyFrom(cache.Span, cache.status);
        if (result.count > 0) result.buffer[0] = position;
        if (pending && SameGoal(grid, targetPoint, pendingGoal))
        {
            // The waiting request wanted this very search.
            pending = false;
            Adopt(grid, cache, targetPoint);
        }
        return cache.status != NavPathStatus.Invalid;
    }

    /// <summary>
    /// <see cref="CalculatePath"/> within the world's per-frame search budget, for callers that ask every frame
    /// (the AI's reachability checks). Answers at once (true, <paramref name="result"/> filled, its status
    /// Invalid when there is no path) when no search is needed or the budget lasts. Otherwise the query joins
    /// the queue of requests and returns false, leaving <paramref name="result"/> alone; asking again on a
    /// later frame for the same goal (within a cell) reads the answer once it has been searched, first asked
    /// first served. Asking for another goal while waiting moves the waiting query to that goal, keeping its
    /// place in the queue. The agent's own path is left alone.
    /// </summary>
    public bool TryCalculatePath(Vector3 targetPoint, NavPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!Ready(out var grid))
        {
            DropQuery();
            result.ClearCorners();
            return true;
        }
        if (queryAnswered && answerVersion == grid.Version && SameGoal(grid, targetPoint, answerGoal))
        {
            queryAnswered = false;
            result.CopyFrom(answer!.Span, answer.status);
            if (result.count > 0) result.buffer[0] = position;
            return true;
        }
        queryAnswered = false;
        if (queryPending)
        {
            queryGoal = targetPoint;
            return false;
        }
        if (!world!.CanSearchNow)
        {
            Revalidate();
            if (AnswerFromPath(grid, targetPoint, result)) return true;
            if (!CacheFits(grid, targetPoint))
            {
                queryPending = true;
                queryGoal = targetPoint;
                world.EnqueueQuery(this);
                return false;
            }
        }
        CalculatePath(targetPoint, result);
        return true;
    }

    /// <summary>Forgets a waiting path query and its unread answer.</summary>
    internal void DropQuery()
    {
        queryPending = false;
        queryAnswered = false;
    }

    /// <summary>Runs the path query that waited for the budget, from where the agent is now; the answer waits to be read.</summary>
    internal void ServeQuery()
    {
        if (!queryPending) return;
        queryPending = false;
        answer ??= new NavPath();
        if (!Ready(out var grid))
        {
            answer.ClearCorners(); // read as Invalid: TryCalculatePath answers so by itself while the agent is off the grid
            answerVersion = -1;
        }
        else
        {
            CalculatePath(queryGoal, answer);
            answerVersion = grid.Version;
        }
        answerGoal = queryGoal;
        queryAnswered = true;
    }

    /// <summary>
    /// Answers a path question from the path being walked, without a search: the rest of it for the same goal
    /// (within a cell), or its end moved to a goal that drifted a little (see <see cref="Follow"/>).
    /// </summary>
    private bool AnswerFromPath(NavGrid grid, Vector3 targetPoint, NavPath result)
    {
        if (!following || routeVersion != grid.Version) return false;
        if (SameGoal(grid, targetPoint, goal))
        {
            world!.PathsReused++;
            WriteRemaining(result, route.count, null);
            return true;
        }
        if (Follow(grid, targetPoint, result))
        {
            world!.PathsReused++;
            return true;
        }
        return false;
    }

    /// <summary>Drops the path (and any waiting request): the agent brakes and reads as arrived.</summary>
    public void ResetPath()
    {
        following = false;
        pending = false;
        status = NavPathStatus.Complete;
        routeVersion = -1;
        stuckSteps = 0;
        endSteps = 0;
    }

    /// <summary>Moves the agent to the walkable point nearest <paramref name="point"/> (within the world's agent snap distance) and drops its path.</summary>
    public bool Warp(Vector3 point)
    {
        if (world is null || !IsActiveAndEnabled) return false;
        var grid = world.EnsureBaked();
        var i = grid.CellCount == 0 ? -1 : grid.Nearest(point, world.AgentSnapDistance, plain: false, region: -1, out _);
        if (i < 0) return false;
        position = grid.PointInCell(i, point);
        onGrid = true;
        vel = desired = Vector3.Zero;
        ResetPath();
        Write();
        return true;
    }

    /// <summary>Moves the agent by a level offset, staying on walkable cells; the path is kept.</summary>
    public void Move(Vector3 offset)
    {
        if (world is null || !onGrid) return;
        var grid = world.EnsureBaked();
        position = world.Constrain(grid, position, offset);
        Write();
    }

    // ---- inside ------------------------------------------------------------------------------------

    private bool Ready(out NavGrid grid)
    {
        grid = null!;
        if (world is null || !IsActiveAndEnabled) return false;
        grid = world.EnsureBaked();
        if (grid.CellCount == 0) return false;
        if (!onGrid || !grid.IsWalkable(position)) Snap(grid, position);
        return onGrid;
    }

    private static float Level(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Two goals within a cell of each other (and within an agent height in Y) count as the same.</summary>
    private bool SameGoal(NavGrid grid, Vector3 a, Vector3 b) =>
        Level(a, b) < grid.CellSize && MathF.Abs(a.Y - b.Y) < MathF.Max(height, grid.Settings.AgentHeight);

    private bool CacheFits(NavGrid grid, Vector3 point) =>
        cacheVersion == grid.Version && SameGoal(grid, point, cacheGoal) && Level(position, cacheStart) <= grid.CellSize;

    private void RunSearch(NavGrid grid, Vector3 point)
    {
        world!.Search(position, point, cache);
        cacheStart = position;
        cacheGoal = point;
        cacheVersion = grid.Version;
    }

    /// <summary>
    /// A goal that moved a little from where the path was searched for (within the world's drift fraction
    /// of the distance still to go, and at least two cells) is followed without a search: a partial path
    /// stays as it is; a complete one gets the new goal as its end, or as one more corner, when the last
    /// corners see it. Writes the result into <paramref name="into"/>, or, with none, into the agent's path.
    /// </summary>
    private bool Follow(NavGrid grid, Vector3 point, NavPath? into)
    {
        var n = route.count;
        var limit = MathF.Max(2f * grid.CellSize, world!.GoalDriftFraction * remainingDistance);
        if (Level(point, searchGoal) > limit || MathF.Abs(point.Y - searchGoal.Y) > MathF.Max(height, grid.Settings.AgentHeight)) return false;
        if (status == NavPathStatus.Partial)
        {
            if (into is not null) WriteRemaining(into, n, null);
            else goal = point;
            return true;
        }
        if (status != NavPathStatus.Complete) return false;
        var gi = grid.IndexOf(point);
        if (gi < 0 || grid.walk[gi] == 0) return false;
        var end = grid.PointInCell(gi, point);
        var before = next >= n - 1 ? position : route.buffer[n - 2];
        var replace = grid.Visible(before, end);
        if (!replace && (n >= searchedCorners + 3 || !grid.Visible(route.buffer[n - 1], end))) return false;
        if (into is not null)
        {
            WriteRemaining(into, replace ? n - 1 : n, end);
            return true;
        }
        if (replace) route.buffer[n - 1] = end;
        else route.Add(end);
        RefreshTail();
        target = end;
        goal = point;
        return true;
    }

    /// <summary>Writes the agent's position, the corners ahead up to <paramref name="upTo"/>, and an extra end.</summary>
    private void WriteRemaining(NavPath into, int upTo, Vector3? end)
    {
        into.Clear();
        into.status = status;
        into.Add(position);
        for (var k = next; k < upTo; k++) into.Add(route.buffer[k]);
        if (end is { } e) into.Add(e);
    }

    private void RefreshTail()
    {
        var n = route.count;
        if (tail.Length < n) tail = new float[Math.Max(n, tail.Length * 2)];
        tail[n - 1] = 0f;
        for (var k = n - 2; k >= 0; k--) tail[k] = tail[k + 1] + Vector3.Distance(route.buffer[k], route.buffer[k + 1]);
    }

    private void Adopt(NavGrid grid, NavPath found, Vector3 rawGoal)
    {
        status = found.status;
        goal = rawGoal;
        searchGoal = rawGoal;
        hasGoal = true;
        routeVersion = grid.Version;
        stuckSteps = 0;
        endSteps = 0;
        if (found.status == NavPathStatus.Invalid || found.count < 2)
        {
            following = false;
            return;
        }
        target = found.buffer[found.count - 1];
        route.CopyFrom(found.Span, found.status);
        searchedCorners = route.count;
        RefreshTail();
        next = 1;
        following = true;
    }

    /// <summary>Runs the request that waited for the budget, from where the agent is now.</summary>
    internal void ServePending()
    {
        if (!pending) return;
        pending = false;
        if (world is null || !onGrid) return;
        var grid = world.EnsureBaked();
        RunSearch(grid, pendingGoal);
        Adopt(grid, cache, pendingGoal);
    }

    /// <summary>Plans again to the same goal (after the grid changed under the path, or when stuck).</summary>
    private void Replan(NavGrid grid)
    {
        if (!hasGoal || pending || world is null) return;
        if (world.CanSearchNow)
        {
            RunSearch(grid, goal);
            Adopt(grid, cache, goal);
        }
        else
        {
            pending = true;
            pendingGoal = goal;
            world.Enqueue(this);
        }
    }

    /// <summary>
    /// After obstacles changed the grid: a path through newly blocked cells, or one that fell short of its
    /// goal (a way may have opened), is planned again; any other path stays as it is.
    /// </summary>
    internal void Revalidate()
    {
        if (world?.Grid is not { } grid || routeVersion == grid.Version || routeVersion < 0 || pending) return;
        if (status == NavPathStatus.Partial && hasGoal)
        {
            Replan(grid);
            return;
        }
        if (following && !RouteOpen(grid))
        {
            Replan(grid);
            return;
        }
        routeVersion = grid.Version;
    }

    private bool RouteOpen(NavGrid grid)
    {
        if (!grid.Visible(position, route.buffer[next])) return false;
        for (var k = next; k < route.count - 1; k++)
            if (!grid.Visible(route.buffer[k], route.buffer[k + 1])) return false;
        return true;
    }

    /// <summary>Takes the position from the object (snapped onto the grid) and writes the snapped one back.</summary>
    internal void SyncFromTransform()
    {
        var p = Transform.Position - new Vector3(0f, baseOffset, 0f);
        position = p;
        onGrid = false;
        if (world?.Grid is { CellCount: > 0 } grid) Snap(grid, p);
        if (onGrid) Write();
    }

    private void Snap(NavGrid grid, Vector3 p)
    {
        var i = grid.Nearest(p, world!.AgentSnapDistance, plain: false, region: -1, out _);
        if (i < 0) { onGrid = false; return; }
        position = grid.PointInCell(i, p);
        onGrid = true;
    }

    private void Write()
    {
        if (!updatePosition) return;
        var t = Transform;
        t.Position = position + new Vector3(0f, baseOffset, 0f);
        written = t.Position;
        hasWritten = true;
    }

    /// <summary>The first half of a step: notices outside moves, follows the corners, and works out the desired velocity.</summary>
    internal void Prepare(NavGrid grid, float dt)
    {
        desired = Vector3.Zero;
        if (updatePosition && hasWritten && Vector3.DistanceSquared(Transform.Position, written) > 1e-8f)
        {
            // Something else moved the object: carry on from there.
            SyncFromTransform();
        }
        var i = grid.IndexOf(position);
        if (i < 0 || grid.walk[i] == 0) Snap(grid, position);
        if (!onGrid) return;
        if (replanWait > 0f) replanWait -= dt;
        if (!following || isStopped || speed <= 0f) return;

        Advance(grid);
        var corner = route.buffer[next];
        var to = new Vector3(corner.X - position.X, 0f, corner.Z - position.Z);
        var dist = to.Length();
        var remaining = Vector3.Distance(position, corner) + tail[next];
        if (next == route.count - 1 && remaining <= stoppingDistance + ArriveEpsilon)
        {
            Arrive();
            return;
        }
        if (dist < 1e-6f) return;
        var s = speed;
        var left = MathF.Max(remaining - stoppingDistance, 0f);
        if (autoBraking && acceleration > 0f) s = MathF.Min(s, MathF.Sqrt(2f * acceleration * left));
        // Never past the end in one step.
        s = MathF.Min(s, left / dt);
        desired = to / dist * s;
    }

    private void Advance(NavGrid grid)
    {
        while (next < route.count - 1)
        {
            var c = route.buffer[next];
            var close = Level(position, c) <= CornerRadius;
            if (!close)
            {
                // Pushed past the corner: go on if the next one is in sight.
                var prev = route.buffer[next - 1];
                var sx = c.X - prev.X;
                var sz = c.Z - prev.Z;
                close = (position.X - c.X) * sx + (position.Z - c.Z) * sz > 0f;
            }
            if (!close || !grid.Visible(position, route.buffer[next + 1])) break;
            next++;
        }
    }

    private void Arrive()
    {
        following = false;
        desired = Vector3.Zero;
        vel = Vector3.Zero;
        stuckSteps = 0;
        endSteps = 0;
    }

    private int endSteps;
    private float endBest;

    /// <summary>
    /// Stuck on the way (against a corner, or in a crowd): plan again, now and then; any step that wanted to
    /// move counts, however little it wanted. Near the end (within a body's width of the stopping distance)
    /// what counts is getting nearer: an agent that a neighbour keeps off its goal, or that circles round one
    /// standing on it, has come as near as it can after a second without gaining ground, and arrives there.
    /// </summary>
    private void CheckStuck(NavGrid grid, Vector3 moved, float dt)
    {
        var remaining = remainingDistance;
        if (next == route.count - 1 && remaining <= stoppingDistance + 2f * radius + ArriveEpsilon)
        {
            if (endSteps == 0 || remaining < endBest - MinWantedStep)
            {
                endBest = remaining;
                endSteps = 1;
            }
            else if (++endSteps > StuckSteps)
            {
                Arrive();
                return;
            }
        }
        else endSteps = 0;

        var wantStep = desired.Length() * dt;
        if (wantStep > 0f && Level(moved, Vector3.Zero) < StuckFraction * MathF.Max(wantStep, MinWantedStep)) stuckSteps++;
        else stuckSteps = 0;
        if (stuckSteps > StuckSteps && replanWait <= 0f)
        {
            stuckSteps = 0;
            replanWait = 1f;
            Replan(grid);
        }
    }

    private float turnStep = float.NaN, turnCos, turnSin;

    /// <summary>
    /// Turns the object's level facing toward the velocity by at most the angular speed over the step; false
    /// when it already faces that way. Works on directions (no angles), the turn's sine and cosine cached.
    /// </summary>
    private bool Turn(Transform t, float dt, out Quaternion facing)
    {
        facing = default;
        var f = t.Forward;
        var fl = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        var vl = MathF.Sqrt(vel.X * vel.X + vel.Z * vel.Z);
        var gx = vel.X / vl;
        var gz = vel.Z / vl;
        float nx, nz;
        if (fl < 1e-4f) { nx = gx; nz = gz; }
        else
        {
            var fx = f.X / fl;
            var fz = f.Z / fl;
            var dot = fx * gx + fz * gz;
            if (dot > 1f - 1e-7f && MathF.Abs(f.Y) < 1e-4f) return false;
            var step = angularSpeed * dt;
            if (step != turnStep)
            {
                turnStep = step;
                (turnSin, turnCos) = MathF.SinCos(MathF.Min(step, 180f) * Mathx.Deg2Rad);
            }
            if (dot >= turnCos) { nx = gx; nz = gz; }
            else
            {
                // Positive turns right (clockwise from above): (x, z) → (x cos + z sin, z cos − x sin).
                var s = fz * gx - fx * gz >= 0f ? turnSin : -turnSin;
                nx = fx * turnCos + fz * s;
                nz = fz * turnCos - fx * s;
            }
        }
        // The turn about Y whose forward is (nx, 0, nz), from the half-angle formulas.
        var half = MathF.Sqrt(MathF.Max(0f, (1f + nz) * 0.5f));
        var sinHalf = MathF.Sqrt(MathF.Max(0f, (1f - nz) * 0.5f));
        facing = new Quaternion(0f, nx >= 0f ? sinHalf : -sinHalf, 0f, half);
        return true;
    }

    /// <summary>The second half of a step: velocity under the acceleration limit, the move on the grid, the object's pose.</summary>
    internal void Integrate(NavGrid grid, float dt)
    {
        if (!onGrid || (speed <= 0f && push == Vector3.Zero)) return;
        var want = desired + steer;
        var top = MathF.Max(speed, 0f);
        var wl = want.Length();
        if (wl > top && wl > 0f) want *= top / wl;
        var current = new Vector3(vel.X, 0f, vel.Z);
        var change = want - current;
        var cl = change.Length();
        var maxChange = acceleration > 0f ? acceleration * dt : float.PositiveInfinity;
        var v = cl > maxChange ? current + change * (maxChange / cl) : want;

        var pushStep = push * 0.5f;
        var pl = pushStep.Length();
        var cap = grid.CellSize * 0.25f;
        if (pl > cap) pushStep *= cap / pl;
        var before = position;
        var intended = v * dt;
        position = world!.Constrain(grid, position, intended + pushStep);
        var moved = position - before;
        vel = dt > 0f ? moved / dt : Vector3.Zero;

        if (following && !isStopped && speed > 0f) CheckStuck(grid, moved, dt);
        else { stuckSteps = 0; endSteps = 0; }

        if (updatePosition)
        {
            var t = Transform;
            var place = position + new Vector3(0f, baseOffset, 0f);
            if (updateRotation && vel.X * vel.X + vel.Z * vel.Z > 0.01f && angularSpeed > 0f && Turn(t, dt, out var facing))
                t.SetPositionAndRotation(place, facing);
            else t.Position = place;
            written = t.Position;
            hasWritten = true;
        }
    }
}

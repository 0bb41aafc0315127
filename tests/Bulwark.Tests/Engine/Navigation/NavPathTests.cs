/*
 * Checks path queries on the fixture's ground: the route and its corners, partial and invalid
 * results, obstacles that come and go, and the search for a nearby walkable point. Most tests
 * place walls, ask the fixture for a path and compare its status, corner count and length with
 * values worked out by hand. AssertClear then tests the legs against both the grid and the physics
 * colliders, so a fault in the grid cannot hide itself. The obstacle tests reuse one world and
 * depend on the order of their changes and queries.
 */
using System.Numerics;
using Bulwark.Engine.Navigation;
using Bulwark.Engine.Physics;

using Bulwark.Tests.Engine.Physics;

namespace Bulwark.Tests.Engine.Navigation;

public class NavPathTests
{
    /// <summary>Every leg of the path is walkable on the grid and passes no solid collider at knee height.</summary>
    private static void AssertClear(NavFixture f, NavPath path)
    {
        // Legs are pairs of neighbouring corners, so a path with fewer than two corners passes
        // without being checked; callers assert the status or count first.
        var c = path.corners;
        for (var i = 1; i < c.Length; i++)
        {
            Assert.True(f.Nav.IsWalkableLine(c[i - 1], c[i]), $"leg {i} ({c[i - 1]} to {c[i]}) leaves the walkable cells");
            // The lift keeps the line off the ground slab, whose top face lies at the same height
            // as the corners.
            var lift = new Vector3(0f, 0.3f, 0f);
            Assert.False(f.Runtime.GetSystem<PhysicsWorld>()!.Linecast(c[i - 1] + lift, c[i] + lift), $"leg {i} runs through a collider");
        }
    }

    [Fact]
    public void A_path_goes_around_a_wall_and_its_legs_clear_it()
    {
        using var f = new NavFixture();
        f.Wall(-10f, 0f, 10f, 0f);
        var from = new Vector3(2f, 0f, -5f);
        var to = new Vector3(-2f, 0f, 5f);

        var path = f.Path(from, to);

        Assert.Equal(NavPathStatus.Complete, path.status);
        var c = path.corners;
        // The path has to start and end at the points asked for, not at the centres of their
        // cells.
        Assert.Equal(from, c[0], new Vec(1e-3f));
        Assert.Equal(to, c[^1], new Vec(1e-3f));
        Assert.True(c.Length >= 4, $"a wall in the way needs corners at its end, got {c.Length}");
        // Either end of the wall will do, since both routes are equally long: 12 m and 8 m along X
        // in one order or the other, about 13 + 9.4 m in all.
        Assert.Contains(c, p => MathF.Abs(p.X) > 10f);
        AssertClear(f, path);
        // Around the nearer end of the wall (x = −10): about 2 × √(10² + 5²) ≈ 22.4 m plus the wall's thickness and the clearance.
        Assert.InRange(path.length, 22.4f, 26f);
    }

    /// <summary>
    /// The expected count includes start and goal, so 2 means a single straight leg and 3 means one
    /// bend.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int> Corridors => new()
    {
        // (why, from, to, expected corners)
        { "straight corridor", new Vector3(-15f, 0f, 0f), new Vector3(9f, 0f, 0f), 2 },
        { "open ground on a slant", new Vector3(-15f, 0f, 6f), new Vector3(15f, 0f, -6f), 2 },
        { "one bend of an L", new Vector3(-15f, 0f, 0f), new Vector3(13f, 0f, 15f), 3 },
    };

    [Theory]
    [MemberData(nameof(Corridors))]
    public void String_pulling_leaves_only_the_corners_a_walk_needs(string why, Vector3 from, Vector3 to, int expected)
    {
        using var f = new NavFixture();
        if (why != "open ground on a slant")
        {
            // A corridor 3 m wide along X from x = −18 to 15, turning north at its east end (x 11.5..14.5).
            f.Wall(-18f, -2f, 15.5f, -2f);
            // This wall stops at x = 11.5 to leave the mouth of the northern leg open.
            f.Wall(-18f, 2f, 11.5f, 2f);
            f.Wall(15f, -2.5f, 15f, 18f);
            f.Wall(11f, 2f, 11f, 18f);
            // Closes the west end, so a path cannot leave the corridor there and go round outside.
            f.Wall(-18.5f, -2f, -18.5f, 2f);
        }

        var path = f.Path(from, to);

        Assert.Equal(NavPathStatus.Complete, path.status);
        Assert.Equal(expected, path.cornerCount);
        AssertClear(f, path);
    }

    [Fact]
    public void An_enclosed_goal_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        using var f = new NavFixture();
        // A closed pen around (8, 8): walls 1 m thick, outer faces at x, z = 8 ± 4.
        f.Wall(4.5f, 4f, 4.5f, 12f);
        f.Wall(11.5f, 4f, 11.5f, 12f);
        f.Wall(4f, 4.5f, 12f, 4.5f);
        f.Wall(4f, 11.5f, 12f, 11.5f);
        var goal = new Vector3(8f, 0f, 8f);
        var from = new Vector3(-10f, 0f, 8f);

        var path = f.Path(from, goal);

        Assert.Equal(NavPathStatus.Partial, path.status);
        var end = path.corners[^1];
        // Outside the pen, against the west wall (the side nearest the goal is any face: 4 m + clearance).
        var gap = NavFixture.Level(end, goal);
        // A stop at a corner of the pen would be at least 4 × √2 ≈ 5.7 m from the goal, so the
        // upper bound demands a point facing a side.
        Assert.InRange(gap, 4.4f, 5.0f);
        AssertClear(f, path);
        // Nothing reachable lies nearer the goal: every ground cell closer than the end is walled in or off.
        var grid = f.Nav.Grid!;
        // One path object serves all the probes, as CalculatePath writes its result into the path
        // it is given.
        var probe = new NavPath();
        for (var z = 0; z < grid.Depth; z++)
        for (var x = 0; x < grid.Width; x++)
        {
            if (!grid.IsWalkable(x, z)) continue;
            var c = grid.CellCentre(x, z);
            // Cells less than one cell size nearer than the end are skipped, so the rounding of
            // positions to cells cannot fail the test.
            if (NavFixture.Level(c, goal) >= gap - grid.CellSize) continue;
            f.Nav.CalculatePath(from, c, probe);
            // Walkable cells do exist nearer the goal, such as the floor of the pen, but none may
            // have a complete path from the start.
            Assert.NotEqual(NavPathStatus.Complete, probe.status);
        }
    }

    /// <summary>
    /// The ground reaches only 20 m from the origin; the last row starts above its middle, so
    /// height alone must make that path invalid.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> OffGrid => new()
    {
        { "start far outside", new Vector3(500f, 0f, 500f), new Vector3(0f, 0f, 0f) },
        { "goal far outside", new Vector3(0f, 0f, 0f), new Vector3(-300f, 0f, 40f) },
        { "start high in the air", new Vector3(0f, 30f, 0f), new Vector3(5f, 0f, 5f) },
    };

    [Theory]
    [MemberData(nameof(OffGrid))]
    public void A_path_from_or_to_off_the_grid_is_invalid(string why, Vector3 from, Vector3 to)
    {
        using var f = new NavFixture();
        var path = new NavPath();

        Assert.False(f.Nav.CalculatePath(from, to, path), why);
        Assert.Equal(NavPathStatus.Invalid, path.status);
        Assert.Empty(path.corners);
    }

    [Fact]
    public void An_obstacle_in_a_gap_sends_paths_around_and_freeing_it_opens_the_gap_again()
    {
        using var f = new NavFixture();
        // A wall across z = 0 with a 3 m gap at x = −1.5..1.5.
        f.Wall(-15f, 0f, -1.5f, 0f);
        f.Wall(1.5f, 0f, 15f, 0f);
        var from = new Vector3(0f, 0f, -6f);
        var to = new Vector3(0f, 0f, 6f);
        var gate = f.Test.Create("Gate");
        gate.Transform.Position = new Vector3(0f, 1.5f, 0f);
        var obstacle = gate.AddComponent<NavObstacle>();
        obstacle.size = new Vector3(3f, 3f, 1f);
        // Disabled before the first query, so that the first path shows the gap without the
        // obstacle.
        obstacle.Enabled = false;

        var open = f.Path(from, to);
        // No step runs between the switch and the query, so a change of Enabled must already count
        // in the very next path.
        obstacle.Enabled = true;
        var shut = f.Path(from, to);
        obstacle.Enabled = false;
        var reopened = f.Path(from, to);

        Assert.Equal(2, open.cornerCount);
        Assert.Equal(12f, open.length, 2);
        Assert.Equal(NavPathStatus.Complete, shut.status);
        // The wall ends at x = ±15, so the way round is at least about 2 × √(15² + 6²) ≈ 32.3 m,
        // against 12 m through the gap.
        Assert.True(shut.length > 30f, $"around a wall end is over 30 m, got {shut.length}");
        Assert.DoesNotContain(shut.corners, c => MathF.Abs(c.X) < 2f && MathF.Abs(c.Z) < 1f);
        // Comparing the corners exactly shows that the obstacle left nothing behind in the grid.
        Assert.Equal(open.corners, reopened.corners);
    }

    [Fact]
    public void A_destroyed_obstacle_frees_its_cells_and_a_moved_one_takes_its_cells_along()
    {
        using var f = new NavFixture();
        var block = f.Test.Create("Crate");
        block.Transform.Position = new Vector3(0f, 1f, 0f);
        block.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 4f);
        // No size is set here, so the footprint has to come from the crate's BoxCollider.
        block.AddComponent<NavObstacle>();
        var grid = f.Bake();
        Assert.False(grid.IsWalkable(new Vector3(0f, 0f, 0f)), "the crate's own box is its footprint");

        block.Transform.Position = new Vector3(10f, 1f, 0f);
        // The checks read the grid directly and bake nothing again: one step must be enough to
        // update the same grid object, both for a move and for the Destroy below.
        f.Steps(1);
        Assert.True(grid.IsWalkable(new Vector3(0f, 0f, 0f)));
        Assert.False(grid.IsWalkable(new Vector3(10f, 0f, 0f)));

        f.Runtime.Destroy(block);
        f.Steps(1);
        Assert.True(grid.IsWalkable(new Vector3(10f, 0f, 0f)));
    }

    [Fact]
    public void SamplePosition_finds_the_nearest_walkable_point_within_reach()
    {
        using var f = new NavFixture();
        f.Block("Hut", 0f, 0f, new Vector3(4f, 3f, 4f));

        // The point lies inside the hut, 1.5 m from its east face, which is the nearest way out.
        Assert.True(f.Nav.SamplePosition(new Vector3(0.5f, 0f, 0f), out var hit, 5f));
        Assert.True(hit.hit);
        // The hut's east face is at x = 2; the first walkable cell beyond the clearance starts at 2.5.
        Assert.InRange(hit.position.X, 2.4f, 3.1f);
        // Height 0 rules out a point on the hut's roof, 3 m up.
        Assert.Equal(0f, hit.position.Y, 3);
        Assert.Equal(Vector3.Distance(hit.position, new Vector3(0.5f, 0f, 0f)), hit.distance, 3);
        // A reach of 1 m gets only to x = 1.5, still inside the hut, so the call fails and the hit
        // must say so too.
        Assert.False(f.Nav.SamplePosition(new Vector3(0.5f, 0f, 0f), out hit, 1f));
        Assert.False(hit.hit);
    }
}

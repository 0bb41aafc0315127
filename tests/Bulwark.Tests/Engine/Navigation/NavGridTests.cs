/*
 * Checks how scene geometry becomes a walkable grid: which slopes and steps can be climbed, which
 * colliders count as ground or block it, and how much clearance is kept. The tests place boxes,
 * ramps and settings in a fresh NavFixture, then call Bake or go straight to a path query or an
 * agent's SetDestination, which need no Bake call first. Geometry and settings go in before that
 * first use, so the grid reflects them. Agent tests then step the runtime and compare positions
 * with heights worked out from the geometry.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Navigation;
using Bulwark.Engine.Physics;

using Bulwark.Tests.Engine.Physics;

namespace Bulwark.Tests.Engine.Navigation;

public class NavGridTests
{
    /// <summary>
    /// The float is an angle in degrees for the ramp row and a height in metres for the step rows;
    /// the test tells them apart by whether the name starts with "ramp".
    /// </summary>
    public static TheoryData<string, float, NavPathStatus> Climbs => new()
    {
        // A platform 2 m up reached by a ramp, and boxes as steps of different heights.
        { "ramp of 20 degrees", 20f, NavPathStatus.Complete },
        { "step of 0.3 m", 0.3f, NavPathStatus.Complete },
        { "step of 0.6 m", 0.6f, NavPathStatus.Partial },
    };

    [Theory]
    [MemberData(nameof(Climbs))]
    public void Agents_climb_ramps_and_low_steps_but_not_high_ones(string why, float size, NavPathStatus expected)
    {
        using var f = new NavFixture();
        float top;
        if (why.StartsWith("ramp", StringComparison.Ordinal))
        {
            const float length = 6f;
            f.Ramp(size, foot: 0f, length: length);
            // The 6 m slope at 20 degrees rises 6 × sin 20° ≈ 2.05 m over a run of 6 × cos 20° ≈
            // 5.64 m, so the platform starts where the ramp ends, at the same height, and spans
            // the goal at x = 8.
            top = length * MathF.Sin(size * Mathx.Deg2Rad);
            var reach = length * MathF.Cos(size * Mathx.Deg2Rad);
            f.Block("Platform", reach + 3f, 0f, new Vector3(6f, top, 4f));
        }
        else
        {
            top = size;
            f.Block("Step", 6f, 0f, new Vector3(8f, size, 4f));
        }
        var goal = new Vector3(8f, top, 0f);
        var agent = f.Agent("Climber", new Vector3(-8f, 0f, 0f));

        Assert.True(agent.SetDestination(goal), why);

        // The status is read before any step runs, so SetDestination must have worked out the path
        // by the time it returns.
        Assert.Equal(expected, agent.pathStatus);
        // The result is ignored on purpose: 1500 steps are 30 s, and an agent that times out fails
        // the position checks below.
        f.StepUntil(() => !agent.hasPath, 1500);
        var end = agent.Transform.Position;
        if (expected == NavPathStatus.Complete)
        {
            Assert.Equal(goal, end, new Vec(0.05f));
        }
        else
        {
            Assert.Equal(0f, end.Y, 3);
            // This is the step's footprint: 8 m wide about x = 6 gives 2 to 10, and 4 m deep gives
            // z within 2.
            var onStep = end.X > 2f && end.X < 10f && MathF.Abs(end.Z) < 2f;
            Assert.False(onStep, $"stopped beside the step, not on it: {end}");
        }
    }

    [Fact]
    public void An_agent_on_a_ramp_keeps_the_ground_height_all_the_way()
    {
        using var f = new NavFixture();
        const float degrees = 15f;
        f.Ramp(degrees, foot: 0f, length: 10f);
        var agent = f.Agent("Climber", new Vector3(-3f, 0f, 0f));
        agent.SetDestination(new Vector3(8f, 8f * MathF.Tan(degrees * Mathx.Deg2Rad), 0f));
        var worst = 0f;

        // StepUntil calls this before each step, so the condition doubles as a per-frame sample of
        // the height error.
        f.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            var ground = p.X <= 0f ? 0f : p.X * MathF.Tan(degrees * Mathx.Deg2Rad);
            worst = MathF.Max(worst, MathF.Abs(p.Y - ground));
            return NavFixture.Arrived(agent);
        });

        Assert.True(worst < 0.1f, $"off the ground by up to {worst} m");
        // The error check alone would pass for an agent that never left the flat ground, so this
        // proves it climbed to about 2.14 m.
        Assert.Equal(8f * MathF.Tan(degrees * Mathx.Deg2Rad), agent.Transform.Position.Y, 1);
    }

    public static TheoryData<string> Passable => new() { "trigger", "rigid body", "agent's own collider", "character" };

    [Theory]
    [MemberData(nameof(Passable))]
    public void Colliders_that_move_or_only_sense_do_not_block_the_grid(string kind)
    {
        using var f = new NavFixture();
        var box = f.Block("Thing", 0f, 0f, new Vector3(3f, 2f, 3f));
        // The box keeps its solid collider in three of the cases, where the added component alone
        // must exempt it from the grid.
        switch (kind)
        {
            case "trigger": box.isTrigger = true; break;
            case "rigid body": box.SceneObject.AddComponent<Rigidbody>(); break;
            case "agent's own collider": box.SceneObject.AddComponent<NavAgent>(); break;
            case "character": box.SceneObject.AddComponent<CharacterController>(); break;
        }
        // A control of the same size with nothing added: it shows that a plain box does raise the
        // grid, so the flat result for the other box means something.
        var solid = f.Block("Solid", 8f, 0f, new Vector3(3f, 2f, 3f));

        var grid = f.Bake();

        var (tx, tz) = grid.CellOf(Vector3.Zero);
        var (sx, sz) = grid.CellOf(new Vector3(8f, 0f, 0f));
        Assert.True(grid.IsWalkable(tx, tz), kind);
        Assert.Equal(0f, grid.HeightAt(tx, tz), 3);
        Assert.Equal(2f, grid.HeightAt(sx, sz), 3); // the solid box's top is the ground there
        var path = new NavPath();
        f.Nav.CalculatePath(new Vector3(-8f, 0f, 0f), new Vector3(4f, 0f, 0f), path);
        // Two corners are just start and goal, so the path runs straight through the box at x =
        // −1.5 to 1.5 and ends before the solid one, whose face is at 6.5.
        Assert.Equal(2, path.cornerCount);
    }

    [Fact]
    public void The_grid_keeps_clear_of_walls_by_the_agent_radius_and_finds_room_under_an_overhang()
    {
        using var f = new NavFixture();
        f.Wall(0f, -5f, 0f, 5f); // x from −0.5 to 0.5
        // A roof 2.5 m up over (8, 0): an agent of 1.8 m fits beneath it.
        f.Box("Roof", new Vector3(8f, 2.75f, 0f), new Vector3(4f, 0.5f, 4f));
        // The shelf's underside is at y = 1 and its top at 1.5.
        var low = f.Box("Shelf", new Vector3(-8f, 1.25f, 0f), new Vector3(4f, 0.5f, 4f));

        var grid = f.Bake();

        // The wall's face is at x = 0.5, so the next two points lie 0.2 m and 0.7 m from it, on
        // either side of the clearance limit.
        Assert.False(grid.IsWalkable(new Vector3(0.7f, 0f, 0f)), "0.2 m from the wall face");
        Assert.True(grid.IsWalkable(new Vector3(1.2f, 0f, 0f)));
        Assert.True(grid.IsWalkable(new Vector3(8f, 0f, 0f)), "room under the roof");
        Assert.Equal(0f, grid.HeightAt(grid.CellOf(new Vector3(8f, 0f, 0f)).x, grid.CellOf(new Vector3(8f, 0f, 0f)).z), 3);
        var (sx, sz) = grid.CellOf(new Vector3(-8f, 0f, 0f));
        Assert.Equal(1.5f, grid.HeightAt(sx, sz), 3); // no room beneath a shelf 1 m up: its top is the ground there
        Assert.NotNull(low);
    }

    [Fact]
    public void Paths_do_not_squeeze_between_boxes_that_meet_at_a_corner()
    {
        using var f = new NavFixture();
        // No clearance, so that only the rule against cutting corners keeps the pinch at the origin shut.
        f.Test.Create("Navigation").AddComponent<NavSettings>().agentRadius = 0f;
        // West fills x and z from −2 to 0 and East from 0 to 2, so they touch only at the origin,
        // which the straight line between the two path ends crosses.
        f.Block("West", -1f, -1f, new Vector3(2f, 2f, 2f));
        f.Block("East", 1f, 1f, new Vector3(2f, 2f, 2f));

        var path = f.Path(new Vector3(-1f, 0f, 1f), new Vector3(1f, 0f, -1f));

        Assert.Equal(NavPathStatus.Complete, path.status);
        // The line through the pinch is 2 × √2 ≈ 2.8 m, while the way round a box is about 6.8 m,
        // so 5 m separates the two.
        Assert.True(path.length > 5f, $"round a box, not through the corner: {path.length} m over {path.cornerCount} corners");
        Assert.False(f.Nav.IsWalkableLine(new Vector3(-1f, 0f, 1f), new Vector3(1f, 0f, -1f)));
    }

    [Fact]
    public void A_scene_NavSettings_sets_the_cell_size_and_the_agent_radius()
    {
        using var f = new NavFixture();
        var settings = f.Test.Create("Navigation").AddComponent<NavSettings>();
        settings.cellSize = 0.25f;
        settings.agentRadius = 1f;
        f.Wall(0f, -5f, 0f, 5f);

        var grid = f.Bake();

        Assert.Equal(0.25f, grid.CellSize);
        // The wall's face at x = 0.5 plus the 1 m radius puts the limit near x = 1.5, and the two
        // points lie 0.2 m to either side of it.
        Assert.False(grid.IsWalkable(new Vector3(1.3f, 0f, 0f)), "0.8 m from the wall, inside the 1 m radius");
        Assert.True(grid.IsWalkable(new Vector3(1.7f, 0f, 0f)));
    }
}

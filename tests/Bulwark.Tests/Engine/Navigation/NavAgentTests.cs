/*
 * Runs agents on a baked grid and checks how they plan, walk, avoid each other and report their
 * state. NavFixture supplies the walls, the agents and the clock. A destination is searched for at
 * once while the frame's search budget lasts; otherwise it waits as pending for a later step, and
 * the agent moves only as steps are run. Scripts tell arrival from pathPending, hasPath,
 * remainingDistance and velocity, so many tests check these values together with the position.
 * Search counters on f.Nav show when a path was reused and when it was searched for again. One
 * step lasts 0.02 seconds.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Navigation;

using Bulwark.Tests.Engine.Physics;

namespace Bulwark.Tests.Engine.Navigation;

public class NavAgentTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.5f, true)]
    [InlineData(4f, true)]
    [InlineData(0f, false)]
    public void An_agent_walks_round_a_wall_stops_within_the_stopping_distance_and_reads_as_arrived(float stopping, bool braking)
    {
        using var f = new NavFixture();
        // The wall blocks the straight line, and the shorter way round is past its end at x = -6.
        f.Wall(-6f, 0f, 10f, 0f);
        var agent = f.Agent("Walker", new Vector3(0f, 0f, -5f));
        agent.stoppingDistance = stopping;
        agent.autoBraking = braking;
        var goal = new Vector3(0f, 0f, 5f);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.hasPath);
        // The search was made inside SetDestination, so the path can be used before the first
        // step.
        Assert.False(agent.pathPending);
        var worst = 0f;
        // The condition doubles as a probe: it records the top speed while the agent walks.
        var arrived = f.StepUntil(() =>
        {
            worst = MathF.Max(worst, agent.velocity.Length());
            return NavFixture.Arrived(agent);
        });

        Assert.True(arrived, $"the agent stopped at {agent.Transform.Position}, {agent.remainingDistance} m to go");
        var gap = NavFixture.Level(agent.Transform.Position, goal);
        // The two bounds make a band: with a stopping distance of 4 the agent must halt between
        // 3.7 and 4.05 m from the goal.
        Assert.True(gap <= stopping + 0.05f, $"stopped {gap} m from the goal");
        Assert.True(gap >= stopping - 0.3f, $"walked on to {gap} m of the goal past the stopping distance");
        Assert.True(worst <= agent.speed + 1e-3f, $"top speed {worst}");
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
        // Arrival must last. The agent has to be at rest and still read as arrived ten steps
        // later, with automatic braking off as well.
        f.Steps(10);
        Assert.Equal(0f, agent.velocity.Length(), 3);
        Assert.True(NavFixture.Arrived(agent));
    }

    /// <summary>Where a standing neighbour's push brought a walker to a halt a float's width short of its stopping distance.</summary>
    public static TheoryData<float, float> PushedShort => new()
    {
        { -0.7f, 0f },
        { -0.5f, 0f },
        { 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(PushedShort))]
    public void An_agent_pushed_by_a_standing_neighbour_on_its_last_metres_still_arrives(float dx, float dz)
    {
        using var f = new NavFixture(60f);
        var goal = new Vector3(1.3f, 0f, 6.7f);
        var walker = f.Agent("Walker", new Vector3(0.3f, 0f, 0f));
        walker.stoppingDistance = 0.1f;
        // A lower number means more important, so the neighbour's priority of 10 makes the walker
        // do more of the giving way, right beside its goal.
        f.Agent("Neighbour", goal + new Vector3(dx, 0f, dz), priority: 10);
        f.Steps(1);

        Assert.True(walker.SetDestination(goal));
        var arrived = f.StepUntil(() => NavFixture.Arrived(walker), 400);

        Assert.True(arrived, $"it stands {walker.remainingDistance - walker.stoppingDistance} m short of its stopping distance with its path kept");
        // Compared exactly, without a tolerance: on arrival the path is dropped and the distance
        // becomes 0. A remainder just above the stopping distance would otherwise keep the path
        // alive for good.
        Assert.True(walker.remainingDistance == 0f && !walker.hasPath);
    }

    [Fact]
    public void An_agent_whose_goal_is_taken_by_one_who_does_not_give_way_stops_next_to_it_instead_of_pushing_on()
    {
        using var f = new NavFixture(60f);
        var goal = new Vector3(0f, 0f, 8f);
        var walker = f.Agent("Walker", Vector3.Zero);
        walker.stoppingDistance = 0.1f;
        // The goal itself is occupied, so the walker cannot get within its stopping distance of
        // 0.1 m and has to settle for less.
        var holder = f.Agent("Holder", goal, speed: 0f); // stands for good: the walker does all the giving way
        f.Steps(1);

        Assert.True(walker.SetDestination(goal));
        var arrived = f.StepUntil(() => NavFixture.Arrived(walker), 400); // eight seconds

        Assert.True(arrived, $"it still pushes {walker.remainingDistance} m from the goal");
        // The lower bound shows that the walker did not squeeze into the holder, the upper one
        // that it came right up to it.
        Assert.InRange(NavFixture.Level(walker.nextPosition, goal), 0.5f, walker.radius + holder.radius + 0.1f);
        // Half a second later it must still be at rest; an agent that kept trying would show a
        // velocity here.
        f.Steps(25);
        Assert.True(walker.velocity.Length() < 0.05f, "it runs in place");
    }

    [Fact]
    public void The_agent_turns_toward_its_velocity_at_its_angular_speed()
    {
        using var f = new NavFixture();
        var agent = f.Agent("Turner", Vector3.Zero);
        agent.angularSpeed = 90f;
        agent.SetDestination(new Vector3(10f, 0f, 0f));

        f.Steps(25); // half a second: 45 degrees of the 90 it has to turn
        var yaw = agent.Transform.EulerAngles.Y;
        // The agent starts facing +Z and its goal lies along +X, at yaw 90. The band allows a few
        // degrees less than 45 but hardly any more, so the turn cannot be faster than the angular
        // speed.
        Assert.InRange(yaw, 40f, 46f);
        f.Steps(50);
        Assert.InRange(agent.Transform.EulerAngles.Y, 89.9f, 90.1f);
    }

    [Fact]
    public void ResetPath_stops_the_agent_and_it_reads_as_arrived_even_from_a_pending_request()
    {
        using var f = new NavFixture();
        var agent = f.Agent("Walker", new Vector3(-10f, 0f, 0f));
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        f.Steps(30);
        Assert.True(agent.hasPath);

        // Gives up the path while the agent is in full walk; the next check comes before any step
        // has run.
        agent.ResetPath();

        Assert.True(NavFixture.Arrived(agent));
        // Thirty steps let any remaining speed die away before the resting position is taken.
        f.Steps(30);
        var resting = agent.Transform.Position;
        f.Steps(10);
        Assert.Equal(resting, agent.Transform.Position);
        Assert.True(resting.X < 5f, "it stopped short of the old goal");

        // A budget of 0 keeps the next request from being searched for, which holds it in the
        // pending state.
        f.Nav.MaxSearchesPerFrame = 0;
        agent.SetDestination(new Vector3(10f, 0f, 10f));
        Assert.True(agent.pathPending);
        // Infinity keeps a waiting agent from looking as if it were already within its stopping
        // distance.
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        agent.ResetPath();
        Assert.True(NavFixture.Arrived(agent));
        // With budget to spare again, a request still in the queue would be served within these
        // steps and give the agent a path.
        f.Nav.MaxSearchesPerFrame = 40;
        f.Steps(5);
        Assert.True(NavFixture.Arrived(agent), "the dropped request does not come back");
    }

    [Fact]
    public void A_stopped_agent_brakes_and_holds_its_path_until_it_may_go_on()
    {
        using var f = new NavFixture();
        var agent = f.Agent("Walker", new Vector3(-10f, 0f, 0f));
        var goal = new Vector3(10f, 0f, 0f);
        agent.SetDestination(goal);
        f.Steps(30);

        agent.isStopped = true;
        // Leaves time to brake, so that the position taken next is a true resting place.
        f.Steps(30);
        var held = agent.Transform.Position;
        var left = agent.remainingDistance;
        f.Steps(20);

        // Exact equality: a held agent must not creep at all.
        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(0f, agent.velocity.Length());
        Assert.True(agent.hasPath);
        Assert.Equal(left, agent.remainingDistance, 4);
        // The path is a straight line along X, so the distance left is simply the difference in X.
        Assert.Equal(goal.X - held.X, left, 3);
        // No new SetDestination is needed: the kept path carries the agent on.
        agent.isStopped = false;
        Assert.True(f.StepUntil(() => NavFixture.Arrived(agent)));
        Assert.True(NavFixture.Level(agent.Transform.Position, goal) < 0.05f);
    }

    [Fact]
    public void CalculatePath_answers_for_another_goal_and_leaves_the_agents_path_alone()
    {
        using var f = new NavFixture();
        f.Wall(-10f, 0f, 10f, 0f);
        var agent = f.Agent("Walker", new Vector3(0f, 0f, -5f));
        var goal = new Vector3(14f, 0f, -5f);
        agent.SetDestination(goal);
        // A copy of the corners, so the later comparison still has the old values if the path
        // should change.
        var before = agent.path.corners.ToArray();
        var other = new NavPath();

        Assert.True(agent.CalculatePath(new Vector3(0f, 0f, 5f), other));

        Assert.Equal(NavPathStatus.Complete, other.status);
        // At least four corners: the start, two to get round an end of the wall, and the goal.
        Assert.True(other.cornerCount >= 4, "the other goal lies behind the wall");
        Assert.Equal(before, agent.path.corners);
        Assert.Equal(goal, agent.destination, new Vec(1e-3f));
        f.StepUntil(() => NavFixture.Arrived(agent));
        Assert.True(NavFixture.Level(agent.Transform.Position, goal) < 0.05f);
    }

    [Fact]
    public void RemainingDistance_runs_along_the_corners_and_shrinks_as_the_agent_walks()
    {
        using var f = new NavFixture();
        f.Wall(-10f, 0f, 10f, 0f);
        var agent = f.Agent("Walker", new Vector3(2f, 0f, -5f));
        agent.SetDestination(new Vector3(-2f, 0f, 5f));

        var path = agent.path;
        Assert.Equal(path.length, agent.remainingDistance, 3);
        // The straight line is about 10.8 m long, while the way past either end of the wall is
        // about 22.4 m.
        Assert.True(agent.remainingDistance > 20f, "around the wall, not through it");
        var last = agent.remainingDistance;
        for (var i = 0; i < 5; i++)
        {
            f.Steps(20);
            // The distance is that of the path still ahead, so both must shrink together as
            // corners are passed.
            Assert.Equal(agent.path.length, agent.remainingDistance, 3);
            Assert.True(agent.remainingDistance < last - 1f, "it walks a metre and more every 20 steps");
            last = agent.remainingDistance;
        }
    }

    [Fact]
    public void A_request_for_nearly_the_same_goal_reuses_the_path_without_a_search()
    {
        using var f = new NavFixture();
        f.Wall(-10f, 0f, 10f, 0f);
        var agent = f.Agent("Chaser", new Vector3(0f, 0f, -5f));
        var goal = new Vector3(0f, 0f, 5f);
        agent.SetDestination(goal);
        // Read after the first request, so its search is not counted below.
        var searches = f.Nav.TotalSearches;
        var scratch = new NavPath();

        for (var i = 0; i < 20; i++)
        {
            // What a chasing script does every physics step: check the path, then ask again.
            agent.CalculatePath(goal + new Vector3(0.1f, 0f, 0.1f), scratch);
            // This goal and the one checked just before lie on different sides of the original,
            // each about 0.14 m from it. Neither may cost a search.
            Assert.True(agent.SetDestination(goal + new Vector3(0.1f, 0f, -0.1f)));
            f.Steps(1);
        }
        Assert.Equal(searches, f.Nav.TotalSearches);
        Assert.Equal(NavPathStatus.Complete, scratch.status);

        // Far from a goal that moves a little, the end of the path follows it: still no search.
        var drifted = goal + new Vector3(2f, 0f, 1f);
        // The goal has moved by about 2.2 m, but the agent is still on the other side of the wall,
        // so only the end of the path has to change.
        Assert.True(agent.CalculatePath(drifted, scratch));
        Assert.Equal(drifted, scratch.corners[^1], new Vec(1e-3f));
        agent.SetDestination(drifted);
        Assert.Equal(searches, f.Nav.TotalSearches);
        Assert.Equal(drifted, agent.path.corners[^1], new Vec(1e-3f));
        Assert.Equal(drifted, agent.destination, new Vec(1e-3f));

        // A goal far from where the path was searched for: one search, shared by the check and the request.
        var moved = new Vector3(-14f, 0f, 8f);
        agent.CalculatePath(moved, scratch);
        agent.SetDestination(moved);
        // The check made the search and the request took over its result; two separate searches
        // would give searches + 2.
        Assert.Equal(searches + 1, f.Nav.TotalSearches);
        Assert.Equal(moved, agent.path.corners[^1], new Vec(1e-3f));
        Assert.True(f.StepUntil(() => NavFixture.Arrived(agent)));
        Assert.True(NavFixture.Level(agent.Transform.Position, moved) < 0.05f);
    }

    [Fact]
    public void An_agent_chasing_a_goal_that_walks_away_keeps_up_with_few_searches()
    {
        using var f = new NavFixture();
        f.Wall(-10f, 0f, 10f, 0f);
        var agent = f.Agent("Chaser", new Vector3(-5f, 0f, -15f), speed: 5f);
        var searches = f.Nav.TotalSearches;
        var quarry = new Vector3(5f, 0f, 3f);
        var scratch = new NavPath();

        for (var i = 0; i < 250; i++)
        {
            // The goal walks east at 2 m/s (a new cell every 12 steps) while the chaser checks and asks every step.
            quarry.X = MathF.Min(5f + i * 0.04f, 15f);
            agent.CalculatePath(quarry, scratch);
            agent.SetDestination(quarry);
            f.Steps(1);
            // The first leg must be clear to walk, so an answer adapted from an older path cannot
            // send the chaser through the wall.
            Assert.True(f.Nav.IsWalkableLine(scratch.corners[0], scratch.corners[1]) || scratch.cornerCount < 2);
        }

        // Two requests per step make 500 in all, and the goal crosses about 20 cells, so 12
        // searches mean that most requests reuse a path.
        Assert.True(f.Nav.TotalSearches - searches <= 12, $"{f.Nav.TotalSearches - searches} searches in 250 steps");
        Assert.True(f.Nav.TotalSearches - searches >= 2, "the goal walked 10 m: the path was searched again on the way");
        Assert.True(f.StepUntil(() => NavFixture.Arrived(agent), 500));
        // Requests within a cell of the last goal keep the path: the chaser ends within a cell of the goal.
        Assert.True(NavFixture.Level(agent.Transform.Position, quarry) < 0.5f, $"ended at {agent.Transform.Position}, the goal at {quarry}");
    }

    [Fact]
    public void Requests_beyond_the_frame_budget_wait_pending_and_are_served_next_frame()
    {
        using var f = new NavFixture();
        f.Nav.MaxSearchesPerFrame = 3;
        var agents = Enumerable.Range(0, 5).Select(i => f.Agent($"A{i}", new Vector3(-12f, 0f, -8f + 4f * i))).ToArray();
        f.Bake();
        // Starts a new frame, so the requests below have the full budget of 3 to themselves.
        f.Steps(1);
        var before = f.Nav.TotalSearches;

        // SetDestination also returns true for a request that only joins the queue, so true does
        // not mean that a path exists yet.
        foreach (var a in agents) Assert.True(a.SetDestination(a.Transform.Position + new Vector3(20f, 0f, 0f)));

        Assert.Equal(3, f.Nav.TotalSearches - before);
        // The budget goes to whoever asks first: three are searched for at once and the last two
        // wait.
        Assert.Equal([false, false, false, true, true], agents.Select(a => a.pathPending));
        Assert.All(agents.Skip(3), a =>
        {
            Assert.Equal(float.PositiveInfinity, a.remainingDistance);
            Assert.False(a.hasPath);
        });
        Assert.Equal(2, f.Nav.PendingRequests);

        f.Steps(1);

        Assert.All(agents, a => Assert.False(a.pathPending));
        Assert.All(agents, a => Assert.True(a.hasPath));
        Assert.Equal(5, f.Nav.TotalSearches - before);
        // The counter starts again with each frame, so it shows just the two that were left over.
        Assert.Equal(2, f.Nav.SearchesThisFrame);
    }

    [Fact]
    public void Path_queries_beyond_the_frame_budget_wait_and_are_answered_on_later_frames_first_asked_first()
    {
        using var f = new NavFixture();
        // A closed pen: a goal inside it is only partly reachable.
        f.Wall(6f, 6f, 12f, 6f);
        f.Wall(6f, 12f, 12f, 12f);
        f.Wall(6f, 6f, 6f, 12f);
        f.Wall(12f, 6f, 12f, 12f);
        f.Nav.MaxSearchesPerFrame = 3;
        var agents = Enumerable.Range(0, 7).Select(i => f.Agent($"A{i}", new Vector3(-12f, 0f, -12f + 3f * i))).ToArray();
        var late = f.Agent("Late", new Vector3(-12f, 0f, 12f));
        f.Bake();
        f.Steps(1);
        // Asked in the reverse of the agents' own order: the queue, not the agent list, decides.
        var askOrder = agents.Reverse().ToArray();
        var goals = askOrder.Select(a => a.Transform.Position + new Vector3(20f, 0f, 0f)).ToArray();
        var penned = new Vector3(9f, 0f, 9f);
        var answeredOn = new int[askOrder.Length];
        var results = askOrder.Select(_ => new NavPath()).ToArray();
        // -1 marks a query as not answered yet; an answered one is not asked again.
        Array.Fill(answeredOn, -1);
        var before = f.Nav.TotalSearches;
        var lateServedOn = -1;

        for (var frame = 0; frame < 5; frame++)
        {
            if (frame > 0) f.Steps(1);
            if (frame > 0 && lateServedOn < 0 && !late.pathPending) lateServedOn = frame;
            for (var k = 0; k < askOrder.Length; k++)
            {
                if (answeredOn[k] >= 0) continue;
                if (frame == 0 && k == 4)
                {
                    // A waiting query that changes its goal keeps its place in the queue.
                    Assert.False(askOrder[k].TryCalculatePath(goals[k], results[k]));
                    goals[k] = penned;
                }
                // Asking again on each frame is how a caller collects its answer: false means that
                // the query is still in the queue.
                if (askOrder[k].TryCalculatePath(goals[k], results[k])) answeredOn[k] = frame;
                else Assert.True(askOrder[k].pathQueryPending);
            }
            // This request joins the queue behind the waiting queries, so it also shows that
            // destinations and queries share one order.
            if (frame == 0) Assert.True(late.SetDestination(late.Transform.Position + new Vector3(20f, 0f, 0f)), "asked after every query");
            Assert.True(f.Nav.SearchesThisFrame <= 3, $"{f.Nav.SearchesThisFrame} searches on frame {frame}");
        }

        // Three per frame in the order asked. The query at index 4 changed its goal while waiting
        // and is still answered on frame 1.
        Assert.Equal([0, 0, 0, 1, 1, 1, 2], answeredOn);
        // Eight searches for seven queries and one destination: the goal given up while waiting
        // cost none.
        Assert.Equal(askOrder.Length + 1, f.Nav.TotalSearches - before);
        Assert.Equal(2, lateServedOn); // asked after every query, served right after the last of them
        Assert.True(late.hasPath);
        for (var k = 0; k < askOrder.Length; k++)
        {
            // The reference path is worked out only now, after the searches have been counted.
            var expected = f.Path(askOrder[k].Transform.Position, goals[k]);
            Assert.Equal(expected.status, results[k].status);
            Assert.Equal(expected.corners[^1], results[k].corners[^1]);
            Assert.Equal(askOrder[k].Transform.Position, results[k].corners[0]);
            Assert.False(askOrder[k].hasPath, "a query leaves the agent's own path alone");
        }
        // This answer belongs to the goal inside the pen, which shows that the later goal replaced
        // the first.
        Assert.Equal(NavPathStatus.Partial, results[4].status);
    }

    [Fact]
    public void Two_agents_crossing_head_on_keep_apart_and_the_less_important_gives_way()
    {
        using var f = new NavFixture();
        // The agents walk straight at each other along x = 0, so any X in their positions is a
        // step aside.
        var first = f.Agent("Important", new Vector3(0f, 0f, -8f), priority: 10, radius: 0.5f);
        var second = f.Agent("Yielding", new Vector3(0f, 0f, 8f), priority: 60, radius: 0.5f);
        first.SetDestination(new Vector3(0f, 0f, 8f));
        second.SetDestination(new Vector3(0f, 0f, -8f));
        var closest = float.PositiveInfinity;
        float firstAside = 0f, secondAside = 0f;

        // Each step updates the closest approach and the widest step aside before testing for
        // arrival, so brief contacts are not missed.
        var done = f.StepUntil(() =>
        {
            closest = MathF.Min(closest, NavFixture.Level(first.Transform.Position, second.Transform.Position));
            firstAside = MathF.Max(firstAside, MathF.Abs(first.Transform.Position.X));
            secondAside = MathF.Max(secondAside, MathF.Abs(second.Transform.Position.X));
            return NavFixture.Arrived(first) && NavFixture.Arrived(second);
        }, limit: 1500);

        Assert.True(done, "both get through");
        // The radii add up to 1 m; a brief overlap of up to 0.1 m is tolerated.
        Assert.True(closest >= 0.9f, $"they came within {closest} m (radii 0.5 + 0.5)");
        Assert.True(secondAside > 2f * firstAside, $"the yielding agent stepped {secondAside} m aside, the important one {firstAside} m");
    }

    [Fact]
    public void A_crowd_keeps_its_members_apart_while_it_walks_through_a_gap()
    {
        using var f = new NavFixture();
        // The two walls leave a gap 3 m wide, while the agents are 0.8 m across, so twelve of them
        // have to queue or squeeze.
        f.Wall(-15f, 0f, -1.5f, 0f);
        f.Wall(1.5f, 0f, 15f, 0f);
        var crowd = new List<NavAgent>();
        for (var i = 0; i < 12; i++)
            crowd.Add(f.Agent($"A{i}", new Vector3(-6f + (i % 6) * 2f, 0f, -8f - (i / 6) * 2f), priority: 40 + i, radius: 0.4f));
        // Halving X draws the goals together. Both rows have the same X values, so two agents
        // share each goal and cannot both stand on it; the check below asks only that they are
        // well past the wall.
        foreach (var a in crowd) a.SetDestination(new Vector3(a.Transform.Position.X * 0.5f, 0f, 8f));
        var closest = float.PositiveInfinity;

        f.StepUntil(() =>
        {
            for (var i = 0; i < crowd.Count; i++)
            for (var j = i + 1; j < crowd.Count; j++)
                closest = MathF.Min(closest, NavFixture.Level(crowd[i].Transform.Position, crowd[j].Transform.Position));
            return crowd.All(NavFixture.Arrived);
        }, limit: 2500);

        Assert.All(crowd, a => Assert.True(a.Transform.Position.Z > 5f, $"{a.Name} stayed at {a.Transform.Position}"));
        Assert.True(closest >= 0.6f, $"two agents came within {closest} m (radii 0.4 + 0.4)");
    }

    [Fact]
    public void An_agent_whose_path_gets_blocked_plans_again_around_the_obstacle()
    {
        using var f = new NavFixture();
        f.Wall(-15f, 0f, -1.5f, 0f);
        f.Wall(1.5f, 0f, 15f, 0f);
        var agent = f.Agent("Walker", new Vector3(0f, 0f, -8f));
        var goal = new Vector3(0f, 0f, 8f);
        agent.SetDestination(goal);
        // Two corners, start and goal, show that the first path goes straight through the gap.
        Assert.Equal(2, agent.path.cornerCount);
        f.Steps(10);
        var searches = f.Nav.TotalSearches;

        var gate = f.Test.Create("Gate");
        gate.Transform.Position = new Vector3(0f, 1.5f, 0f);
        // The obstacle is 3 m wide and centred on x = 0, so it closes the gap exactly.
        gate.AddComponent<NavObstacle>().size = new Vector3(3f, 3f, 1f);
        f.Steps(1);

        // One step is enough to notice the block, and it takes a single new search without the
        // script asking for it.
        Assert.Equal(searches + 1, f.Nav.TotalSearches);
        Assert.True(agent.remainingDistance > 30f, "the way round the wall's end");
        // The way past x = 15 or x = -15 is about twice as long as the straight one, so the step
        // limit is generous.
        Assert.True(f.StepUntil(() => NavFixture.Arrived(agent), 3000));
        Assert.True(NavFixture.Level(agent.Transform.Position, goal) < 0.05f);
    }

    [Fact]
    public void Off_the_grid_an_agent_refuses_destinations_and_Warp_puts_it_back()
    {
        using var f = new NavFixture();
        var agent = f.Agent("Lost", new Vector3(100f, 0f, 100f));
        f.Bake();

        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        // Stands on the grid, so the refusal that follows can only come from the goal.
        var onGround = f.Agent("Found", new Vector3(5f, 0f, 5f));
        Assert.True(onGround.isOnNavMesh);
        Assert.False(onGround.SetDestination(new Vector3(100f, 0f, 100f)), "the goal is off the grid");

        Assert.True(agent.Warp(new Vector3(3f, 0.5f, 3f)));
        Assert.True(agent.isOnNavMesh);
        // Warp also sets the agent down on the ground: the height of 0.5 becomes 0.
        Assert.Equal(new Vector3(3f, 0f, 3f), agent.Transform.Position, new Vec(1e-3f));
        Assert.True(agent.SetDestination(Vector3.Zero));
    }

    [Fact]
    public void An_agent_with_updatePosition_off_moves_only_its_next_position()
    {
        using var f = new NavFixture();
        var agent = f.Agent("Ghost", Vector3.Zero);
        agent.updatePosition = false;
        agent.baseOffset = 1f;
        agent.SetDestination(new Vector3(10f, 0f, 0f));

        f.Steps(50);

        Assert.True(agent.nextPosition.X > 2f);
        // The Transform is left alone entirely; not even the base offset of 1 is applied to it.
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        agent.updatePosition = true;
        agent.Warp(agent.nextPosition);
        // nextPosition is the point on the ground. The base offset is added only when the
        // Transform is written, which puts it 1 m higher.
        Assert.Equal(agent.nextPosition + new Vector3(0f, 1f, 0f), agent.Transform.Position, new Vec(1e-4f));
    }
}

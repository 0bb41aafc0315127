/*
 * Runs followers, soldiers and monsters in a WalkerRig world and checks the state, path and
 * destination they settle on. The follower cases force a starting state and judge the step after
 * it. The reach cases wall the target in, so a walker can only head for a point short of it, and
 * the crowd case does the same under a limit on path searches per frame. The last test covers
 * AgentPriority and SetAgentSpeed without any walking. Walkers need a first step to start up
 * before their state or destination says anything.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Navigation;
using Bulwark.Game.AI;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.AI;

[Collection(ContentCollection.Name)]
public sealed class BasicAITests
{
    /// <summary>
    /// With 5 and 10, a seen target at 7 is neither within the stopping distance nor beyond the
    /// following one, so the state stays as it was. With the two swapped, 7 is both within 10 and
    /// beyond 5, and Dynamic has to win. An unseen target is followed even at 4, inside the
    /// stopping distance.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, BasicAI.State, BasicAI.State> FollowCases => new()
    {
        // why, stop within, follow beyond, distance, seen, state before, state after
        { "between the distances a seen target keeps standing", 5, 10, 7, true, BasicAI.State.Static, BasicAI.State.Static },
        { "between the distances a seen target keeps following", 5, 10, 7, true, BasicAI.State.Dynamic, BasicAI.State.Dynamic },
        { "near and seen: stops", 5, 10, 4, true, BasicAI.State.Dynamic, BasicAI.State.Static },
        { "far: follows", 5, 10, 11, true, BasicAI.State.Static, BasicAI.State.Dynamic },
        { "near but unseen: follows", 5, 10, 4, false, BasicAI.State.Static, BasicAI.State.Dynamic },
        { "distances crossed: when both hold, following wins", 10, 5, 7, true, BasicAI.State.Static, BasicAI.State.Dynamic },
    };

    [Theory]
    [MemberData(nameof(FollowCases))]
    public void A_follower_stands_near_follows_far_and_keeps_its_state_in_the_dead_band(
        string why, float staticDistance, float dynamicDistance, float distance, bool seen, BasicAI.State before, BasicAI.State after)
    {
        var rig = new WalkerRig();
        var target = rig.Target("Leader", new Vector3(0, 0, distance), rig.FriendlyLayer);
        var follower = rig.Follower("Follower", Vector3.Zero, target, staticDistance, dynamicDistance);
        // Sight is controlled through range alone: 100 covers every distance in the table, while 1
        // falls short of the smallest, which is 4.
        follower.fov!.range = seen ? 100 : 1;
        rig.Steps(1); // the FOV has looked once
        // Set after the first step, because that step may already have moved the state; the next
        // one then decides from the state the row asks for.
        follower.state = before;

        rig.Steps(1);

        Assert.True(after == follower.state, why);
        var agent = follower.agent!;
        // A path still being searched counts as walking, since the answer may not arrive within
        // the single step.
        var walking = agent.hasPath || agent.pathPending;
        Assert.True(walking == (after == BasicAI.State.Dynamic), why);
        if (walking) Assert.InRange(Vector3.Distance(agent.destination, target.Transform.Position), 0, 0.5f);
    }

    /// <summary>Builds a walker of the given kind whose reach (attack range or stopping distance) is 20 m.</summary>
    public static TheoryData<string> WalkerKinds => new() { "soldier", "monster", "follower" };

    [Theory]
    [MemberData(nameof(WalkerKinds))]
    public void A_walker_heads_for_the_point_its_reach_short_of_an_unreachable_target(string kind)
    {
        var rig = new WalkerRig();
        var centre = new Vector3(0, 0, 30);
        // Each wall is 8.5 long and centred 4 from the middle, so it reaches 4.25 to either side,
        // exactly as far as the outer faces of its neighbours. The corners therefore close without
        // a gap.
        foreach (var (offset, size) in new[]
        {
            (new Vector3(0, 1.5f, 4), new Vector3(8.5f, 3, 0.5f)), (new Vector3(0, 1.5f, -4), new Vector3(8.5f, 3, 0.5f)),
            (new Vector3(4, 1.5f, 0), new Vector3(0.5f, 3, 8.5f)), (new Vector3(-4, 1.5f, 0), new Vector3(0.5f, 3, 8.5f)),
        })
            rig.Box("Pen", centre + offset, size, "Wall"); // walkable inside, but closed all round
        var target = rig.Target("Penned", centre, rig.PlayerLayer);
        NavAgent agent = kind switch
        {
            "soldier" => rig.Soldier("Soldier", Vector3.Zero, target, s => { s.attackRange = 20; s.chaseRange = 25; }).agent!,
            "monster" => rig.Monster("Monster", Vector3.Zero, target, (m, _) => { m.attackRange = 20; m.chaseRange = 25; }).agent!,
            _ => rig.Follower("Follower", Vector3.Zero, target, staticDistance: 20, dynamicDistance: 25).agent!,
        };

        rig.Steps(2);

        // The agent's radius is taken off the reach, so the walker ends slightly nearer than 20.
        // With the target at z 30 and a radius of 0.5, the point is 30 - 19.5 = z 10.5.
        var expected = centre - Vector3.UnitZ * (20 - agent.radius);
        Assert.InRange(Vector3.Distance(agent.destination, expected), 0, 0.1f);
    }

    [Fact]
    public void A_crowd_checking_whether_its_target_is_reachable_keeps_to_the_search_budget_and_each_walker_acts_on_its_answer_in_turn()
    {
        var rig = new WalkerRig();
        var centre = new Vector3(0, 0, 30);
        foreach (var (offset, size) in new[]
        {
            (new Vector3(0, 1.5f, 4), new Vector3(8.5f, 3, 0.5f)), (new Vector3(0, 1.5f, -4), new Vector3(8.5f, 3, 0.5f)),
            (new Vector3(4, 1.5f, 0), new Vector3(0.5f, 3, 8.5f)), (new Vector3(-4, 1.5f, 0), new Vector3(0.5f, 3, 8.5f)),
        })
            rig.Box("Pen", centre + offset, size, "Wall");
        var target = rig.Target("Penned", centre, rig.PlayerLayer);
        // Far fewer searches than the 12 walkers, so that their checks cannot all be answered in
        // one frame.
        const int budget = 4;
        var agents = new List<NavAgent>();
        for (var i = 0; i < 12; i++)
        {
            var at = new Vector3(-22 + 4 * i, 0, 0);
            // The kinds alternate along the row, so the order checked at the end runs across
            // soldiers, monsters and followers and not just within one kind. They get no target
            // yet, which keeps them from asking early.
            agents.Add((i % 3) switch
            {
                0 => rig.Soldier($"Soldier{i}", at, null, s => { s.attackRange = 20; s.chaseRange = 25; }).agent!,
                1 => rig.Monster($"Monster{i}", at, null, (m, _) => { m.attackRange = 20; m.chaseRange = 25; }).agent!,
                _ => rig.Follower($"Follower{i}", at, null, staticDistance: 20, dynamicDistance: 25).agent!,
            });
        }
        rig.Steps(1); // everyone started, standing on the grid
        foreach (var a in agents) a.GetComponent<FOV>()!.SetTarget(target); // all see the target on the same frame
        var nav = NavWorld.Of(rig.Runtime);
        // Set before the first step in which the walkers have a target, so the limit already holds
        // when they all ask.
        nav.MaxSearchesPerFrame = budget;
        var headingShortOn = new int[agents.Count];
        // -1 marks a walker not yet answered. Frames are counted from 1, so a positive entry is
        // the frame of its answer.
        Array.Fill(headingShortOn, -1);

        for (var frame = 1; frame <= 30; frame++)
        {
            rig.Steps(1);
            Assert.True(nav.SearchesThisFrame <= budget, $"{nav.SearchesThisFrame} searches on frame {frame}");
            for (var k = 0; k < agents.Count; k++)
            {
                var a = agents[k];
                var toTarget = target.Transform.Position - a.Transform.Position;
                toTarget.Y = 0;
                // Worked out afresh each frame from where the walker now stands, because walking
                // shifts its line to the target. The height is dropped first, so the point is
                // measured along the ground.
                var expected = target.Transform.Position - Vector3.Normalize(toTarget) * (20 - a.radius);
                // Only the first match is kept; later frames would otherwise overwrite the moment
                // of the answer.
                if (headingShortOn[k] < 0 && Vector3.Distance(a.destination, expected) < 0.1f) headingShortOn[k] = frame;
            }
        }

        Assert.All(headingShortOn, f => Assert.True(f > 0, "every walker heads for the point its reach short of the target once answered"));
        Assert.True(headingShortOn.Max() > headingShortOn.Min(), "the checks did not all fit in one frame");
        // The list is in creation order, so the frames may not fall along it. Equal frames pass,
        // since several walkers can be answered together: 2, 2, 3 is accepted, 3, 2 is not.
        for (var k = 1; k < agents.Count; k++)
            Assert.True(headingShortOn[k] >= headingShortOn[k - 1], $"answered out of the order asked: {string.Join(", ", headingShortOn)}");
    }

    [Fact]
    public void Agent_priorities_are_drawn_from_0_to_4_on_every_activation_and_speeds_are_set_on_request()
    {
        var rig = new WalkerRig();
        var root = rig.World.Create("Squad");
        // Inactive while it is put together, so that the first activation in the loop already
        // finds the agent on the child.
        root.SetActive(false);
        root.AddComponent<AgentPriority>();
        var agent = WalkerRig.Child(root, "Unit").AddComponent<NavAgent>();
        var seen = new HashSet<int>();
        // If the draw is even, the chance that 100 activations miss one of the five values is
        // about one in a billion. The set comparison below also fails on any value outside 0 to 4.
        for (var i = 0; i < 100; i++)
        {
            root.SetActive(true);
            seen.Add(agent.avoidancePriority);
            root.SetActive(false);
        }
        Assert.Equal([0, 1, 2, 3, 4], seen.Order());

        var bare = rig.World.Create("NoAgent");
        bare.AddComponent<AgentPriority>(); // nothing to set: nothing happens

        var unit = rig.World.Create("Unit");
        var own = unit.AddComponent<NavAgent>();
        var setter = unit.AddComponent<SetAgentSpeed>();
        setter.speed = 7.5f;
        setter.SetSpeed();
        Assert.Equal(7.5f, own.speed);
        bare.AddComponent<SetAgentSpeed>().SetSpeed(); // no agent: reported, not thrown
    }
}

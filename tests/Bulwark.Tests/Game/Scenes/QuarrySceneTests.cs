using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Input;
using Bulwark.Engine.Navigation;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.Services;
using Bulwark.Game.AI;
using Bulwark.Game.Core;
using Bulwark.Game.Economy;
using Bulwark.Game.Mission;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Scenes;

/// <summary>
/// The quarry as mission 4 plays it: the mission's own waves, shop and night on the second map, roads the enemy
/// can walk down into the pit and rock it cannot climb, enemies that come all the way to the base, and the
/// scripted commander holding the mission to its end.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class QuarrySceneTests : IDisposable
{
    private const int Mission = 4;
    private static readonly Vector3 BunkerFront = new(0, 0, -7);
    private static readonly Vector3 Bunker = new(0, 0, -11.5f);
    /// <summary>How near a rifleman comes to the man he is shooting at, with room for the spread of where he stops.</summary>
    private const float FiringRange = 26f;

    private readonly MissionScene scene = new("Quarry", Mission);
    private TestWorld World => scene.World;

    public void Dispose() => scene.Dispose();

    private BaseEconomy Economy => scene.Economy;
    private SpawnManager Spawner => scene.Spawner;
    private NavWorld Nav => NavWorld.Of(World.Runtime);

    private static SpawnData Waves(int mission) => Resources.Load<SpawnData>("Missions/Spawn/" + mission)!;

    [Fact]
    public void Mission_four_brings_its_own_waves_shop_and_night_to_the_quarry()
    {
        Assert.Equal("Quarry", World.Scene.Name);
        Assert.Equal(0, World.Runtime.ErrorCount);

        var waves = Waves(Mission);
        var data = Spawner.data!;
        Assert.Equal(waves.maxObjectCount, data.maxObjectCount);
        Assert.Equal(waves.spawnPoints, data.spawnPoints);
        Assert.NotEqual(Waves(3).spawnPoints, data.spawnPoints); // not the outpost's waves

        var items = Resources.Load<ItemsData>("Missions/Items/" + Mission)!;
        var first = Resources.Load<ItemsData>("Missions/Items/1")!;
        static IEnumerable<(string, int)> Pools(IEnumerable<CapacityObjectData> pools) => pools.Select(p => (p.capacity.ToString(), p.maxCapacity));
        Assert.NotEqual(Pools(first.capacityObjects), Pools(items.capacityObjects));
        Assert.Equal(Pools(items.capacityObjects), Pools(Economy.capacityObjects));
        Assert.Equal(items.typeAItems.Length + items.typeBItems.Length + items.typeCItems.Length,
            Economy.typeAItems.Count + Economy.typeBItems.Count + Economy.typeCItems.Count);
        var tiles = World.Scene.Find("/Shop/Window/List/Viewport/Content")!.Transform.Children.SelectMany(c => c.Children).Select(c => c.SceneObject.Name);
        Assert.Contains("Barracks", tiles);
        Assert.Contains("RallyFlag", tiles);

        // The mission's weather is on the scene's main light: a night.
        var night = Resources.Load<ExtraMissionData>("SO/MissionAdditionalData/" + Mission)!.weatherPreset!;
        var sun = World.Scene.Find("/Sun")!.GetComponent<Light>()!;
        Assert.Equal(night.mainLightIntensity, sun.intensity);
        Assert.Equal(night.mainLightColor, sun.color);
    }

    /// <summary>Points of the map, the height the ground has there, and whether an enemy can walk there from the base.</summary>
    public static TheoryData<string, Vector3, bool> Ground => new()
    {
        { "pit floor before the gate", new Vector3(0, 0, 30), true },
        { "foot of the ramp", new Vector3(0, 0.5f, 38), true },
        { "middle of the ramp", new Vector3(0, 3.6f, 56), true },
        { "top of the ramp", new Vector3(-4, 7.8f, 77), true },
        { "middle of the cut", new Vector3(33, 4.1f, 54.8f), true },
        { "top of the cut", new Vector3(52, 8, 78), true },
        { "high ground by the ramp", new Vector3(0, 8, 95), true },
        { "rock top west of the pit", new Vector3(-50, 16, 0), false },
        { "rock top east of the pit", new Vector3(50, 16, 0), false },
        { "rock top south of the pit", new Vector3(0, 16, -45), false },
        { "rock between the ramp and the cut", new Vector3(15, 16, 60), false },
        { "rock beside the cut", new Vector3(50, 16, 50), false },
    };

    [Theory]
    [MemberData(nameof(Ground))]
    public void The_ramp_and_the_cut_lead_down_to_the_base_and_the_rock_is_out_of_reach(string where, Vector3 point, bool reachable)
    {
        Assert.True(Nav.SamplePosition(point, out var hit, 1.5f), $"{where}: no walkable ground near {point}");
        Assert.True(MathF.Abs(hit.position.Y - point.Y) < 0.6f, $"{where}: the ground is at {hit.position.Y}, not {point.Y}");
        var path = new NavPath();
        Assert.True(Nav.CalculatePath(BunkerFront, hit.position, path));
        Assert.Equal(reachable ? NavPathStatus.Complete : NavPathStatus.Partial, path.status);
        if (reachable) Assert.All(path.corners, c => Assert.InRange(c.Y, -0.1f, 8.1f));
    }

    /// <summary>Every spawn point of the quarry's missions, with the whole square its randomness spreads over, is on the high ground with a way down.</summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Every_spawn_point_of_the_quarry_missions_stands_on_the_rim_with_a_way_to_the_base(int mission)
    {
        var waves = Waves(mission);
        Assert.NotEmpty(waves.spawnPoints);
        var r = waves.spawnPositionRandomness;
        var path = new NavPath();
        foreach (var centre in waves.spawnPoints)
        foreach (var (dx, dz) in new[] { (0f, 0f), (-r, -r), (-r, r), (r, -r), (r, r) })
        {
            var p = centre + new Vector3(dx, 0, dz);
            Assert.True(Nav.SamplePosition(p, out var hit, 0.5f), $"mission {mission}: {p} is not on walkable ground");
            Assert.InRange(hit.position.Y, centre.Y - 0.3f, centre.Y + 0.3f);
            Assert.True(Nav.CalculatePath(p, BunkerFront, path));
            Assert.Equal(NavPathStatus.Complete, path.status);
        }
    }

    /// <summary>Enemies come from every spawn point, down a road to the pit floor and on to within firing range of the bunker.</summary>
    [Fact]
    public void Enemies_appear_at_the_spawn_points_and_walk_down_to_the_bunker()
    {
        World.Runtime.RethrowErrors = false;
        World.Scene.Find("/Player")!.GetComponent<Health>()!.Invincible = true;
        var registry = World.Scene.Find("/Player/Scripts")!.GetComponent<SpawnedObjects>()!;
        var points = Waves(Mission).spawnPoints;
        var reach = Waves(Mission).spawnPositionRandomness + 2f;
        var origin = new Dictionary<SceneObject, int>();
        var nearest = float.MaxValue;
        var downFrom = new HashSet<int>();
        for (var t = 0f; t < 400f && !(nearest < FiringRange && downFrom.Count == points.Length); t += 0.25f)
        {
            World.Run(0.25f);
            foreach (var e in registry.spawnedInstances.Where(g => g.isEnemy).SelectMany(g => g.instances).Where(o => !o.IsDestroyed))
            {
                var p = e.Transform.Position;
                if (!origin.TryGetValue(e, out var from))
                {
                    from = Array.FindIndex(points, s => MathF.Abs(s.X - p.X) <= reach && MathF.Abs(s.Z - p.Z) <= reach && MathF.Abs(s.Y - p.Y) < 0.5f);
                    Assert.True(from >= 0, $"an enemy first seen at {p}, by no spawn point");
                    origin[e] = from;
                }
                if (p.Z < 36f && p.Y < 0.2f) downFrom.Add(from); // on the pit floor
                var distance = Vector3.Distance(p with { Y = 0 }, Bunker);
                nearest = MathF.Min(nearest, distance);
                // Shot down once he is at the base, as the player would, so that the waves go on and every point is used.
                if (distance < FiringRange) e.GetComponent<Health>()!.Damage(1e6f);
            }
        }

        Assert.NotEmpty(origin);
        Assert.True(nearest < FiringRange, $"no enemy came within firing range of the bunker (nearest {nearest:0.0} m)");
        Assert.Equal(Enumerable.Range(0, points.Length), downFrom.Order());
        Assert.Equal(0, World.Runtime.ErrorCount);
    }

    /// <summary>
    /// The bought defenders beat every wave of mission 4 and the mission finishes through the spawner's own hook. The
    /// scripted commander never fires, which no one can do at night in the quarry and live, so the player is kept alive:
    /// what is under test is that the map lets the defenders fight and the last wave end the mission.
    /// </summary>
    [Fact]
    public void Bought_defenders_beat_every_wave_of_mission_four_and_the_mission_finishes()
    {
        World.Runtime.RethrowErrors = false;
        var spawner = Spawner;
        var player = World.Scene.Find("/Player")!.GetComponent<Health>()!;
        player.Invincible = true;
        var result = World.Scene.Find("/Result")!.GetComponent<MissionOutcome>()!;
        var commander = new Commander(Economy, Commander.Defensive);
        for (var t = 0; t < 900 && !spawner.Finished; t++)
        {
            commander.Buy();
            World.Run(1f);
        }

        Assert.Equal(0, World.Runtime.ErrorCount);
        Assert.True(spawner.Finished, $"the waves were not beaten in 900 s (bought {commander}) wave={spawner.waveID} dollars={Economy.playerDollars}");
        Assert.NotEmpty(commander.Bought);
        Assert.True(result.Finished);
        Assert.False(result.Failed);
    }
}

using Bulwark.Engine.Content;
using Bulwark.Game.Economy;
using Bulwark.Game.Mission;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.Scenes;

/// <summary>
/// A mission scene started on its own (from the command line, or with a mission chosen for another map) plays a
/// mission of its own map: the chosen one when it belongs there, else the map's first; and its end records the
/// progress of the mission that was played.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class MissionChoiceTests
{
    private static SpawnData Waves(int mission) => Resources.Load<SpawnData>("Missions/Spawn/" + mission)!;
    private static ItemsData Items(int mission) => Resources.Load<ItemsData>("Missions/Items/" + mission)!;
    private static IEnumerable<(Capacity, int)> Pools(IEnumerable<CapacityObjectData> pools) => pools.Select(p => (p.capacity, p.maxCapacity));

    [Theory]
    [InlineData("Quarry", null, 4)] // a fresh save
    [InlineData("Quarry", 1, 4)]
    [InlineData("Quarry", 5, 5)]
    [InlineData("Outpost", 4, 1)] // after the first quarry mission
    [InlineData("Outpost", 6, 1)]
    [InlineData("Outpost", null, 1)]
    [InlineData("Outpost", 3, 3)]
    public void A_mission_scene_plays_the_chosen_mission_when_it_is_on_its_map_else_the_first_of_its_map(string sceneName, int? chosen, int played)
    {
        using var scene = new MissionScene(sceneName, chosen);
        var world = scene.World;
        Assert.Equal(sceneName, world.Scene.Name);
        Assert.Equal(0, world.Runtime.ErrorCount);

        // The waves come from this mission's own spawn points, and the shop sells this mission's items.
        Assert.Equal(Waves(played).spawnPoints, scene.Spawner.data!.spawnPoints);
        Assert.Equal(Waves(played).maxObjectCount, scene.Spawner.data.maxObjectCount);
        Assert.Equal(Pools(Items(played).capacityObjects), Pools(scene.Economy.capacityObjects));

        var outcome = world.Runtime.FindObjectOfType<MissionOutcome>()!;
        Assert.Equal(played, outcome.missionID);
        Assert.Equal(played.ToString(System.Globalization.CultureInfo.InvariantCulture), outcome.data!.Name);
        Assert.Equal(world.Scene.BuildIndex, outcome.data.sceneID);
        Assert.Equal(played, DataLoader.CurrentMission(world.Runtime.Prefs));
    }

    [Fact]
    public void The_quarry_started_on_a_fresh_save_and_won_records_the_fourth_mission_and_opens_the_fifth()
    {
        using var scene = new MissionScene("Quarry");
        var prefs = scene.World.Runtime.Prefs;
        var outcome = scene.World.Runtime.FindObjectOfType<MissionOutcome>()!;

        // The waves are beaten with the player standing.
        outcome.Finish();
        scene.World.Frames(2);

        Assert.True(outcome.FinishMenuShown);
        Assert.InRange(prefs.GetInt("4Star"), 1, 3);
        Assert.False(prefs.HasKey("1Star"));
        Assert.True(prefs.HasKey("Replay4"));
        Assert.False(prefs.HasKey("Replay1"));
        Assert.Equal(Resources.Load<ExtraMissionData>("SO/MissionAdditionalData/4")!.reward, outcome.CreditsPaid);
        Assert.Equal(4, prefs.GetInt(DataLoader.MissionKey));
        Assert.Equal(5, prefs.GetInt("MaxMissionID"));
        Assert.Equal(2, prefs.GetInt("MaxSceneID"));
        Assert.Equal(0, scene.World.Runtime.ErrorCount);
    }
}

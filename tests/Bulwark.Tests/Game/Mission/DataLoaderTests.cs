/*
 * Tests the loader that reads a mission's resources and hands them to scene objects: how it builds
 * the path suffix, how it orders tile assets, and what it does when a task cannot deliver. The
 * tests run against fixture content, with the chosen mission stored in the prefs under MissionKey.
 */
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Game.Economy;
using Bulwark.Game.Mission;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.Mission;

[Collection(ContentCollection.Name)]
public sealed class DataLoaderTests
{
    [Theory]
    [InlineData(true, null, "/1")] // no mission chosen: the first one
    [InlineData(true, 12, "/12")]
    [InlineData(false, 12, "")]
    public void The_mission_number_is_added_to_a_task_path_only_when_the_task_asks_for_it(bool useMissionID, int? mission, string suffix)
    {
        using var c = new FixtureContent();
        // With no mission given the key stays unset, which is how the first row reaches the
        // default of 1.
        if (mission is { } m) c.Runtime.Prefs.SetInt(DataLoader.MissionKey, m);
        var loader = c.World.Create("Loader").AddComponent<DataLoader>();
        Assert.Equal(suffix, loader.MissionSuffix(new ResourceTask { useMissionID = useMissionID }));
    }

    [Fact]
    public void Tiles_are_ordered_by_the_number_before_the_first_dash_and_the_rest_follow_in_path_order()
    {
        using var c = new FixtureContent();
        var lines = new List<string>();
        void Record(LogType type, string message, string _) => lines.Add(message);
        Log.Clear();
        Log.MessageLogged += Record;
        try
        {
            // Prefixes compare as numbers, so 2 comes before 10. "-3-Dashed" has nothing before
            // its first dash and "Loose" has no dash, so both go last, with a log line each.
            var names = DataLoader.SortedTiles("mission/Tiles/A").Select(t => t.Name).ToArray();
            Assert.Equal(["2-Early", "2-Second", "10-Late", "-3-Dashed", "Loose"], names); // not-a-tile assets are left out
            Assert.Equal(2, lines.Count(l => l.Contains("is listed last", StringComparison.Ordinal)));
            Assert.Empty(DataLoader.SortedTiles("mission/Tiles/C"));
        }
        finally { Log.MessageLogged -= Record; }
    }

    [Fact]
    public void A_task_whose_data_or_receiver_is_missing_hands_nothing_over_and_still_reports_done()
    {
        using var c = new FixtureContent();
        c.Runtime.Prefs.SetInt(DataLoader.MissionKey, 4);
        var receiver = c.World.Create("Economy");
        receiver.AddComponent<BaseEconomy>();
        var done = new List<string>();
        var obj = c.World.Create("Loader");
        // Kept inactive until the tasks are set, because activating the object is what runs the
        // loader.
        obj.SetActive(false);
        var loader = obj.AddComponent<DataLoader>();
        ResourceTask Task(string path, DataLoader.Use use, bool all = false, SceneObject? to = null)
        {
            var t = new ResourceTask { resroucePath = path, useMissionID = true, useCase = use, loadAll = all, scriptGO = to };
            t.onLoad.AddListener(() => done.Add(path));
            return t;
        }
        loader.resourceTasks =
        [
            Task("mission/Items", DataLoader.Use.BaseEconomy, to: receiver), // there is no mission/Items/4
            Task("mission", DataLoader.Use.ItemUI, all: true, to: receiver),        // no shop on the object
            Task("mission", DataLoader.Use.SpawnManager, all: true, to: receiver),  // folders are for the shop only
        ];
        obj.SetActive(true);

        // A task that delivers nothing must still fire onLoad, or whatever waits for it would be
        // stuck.
        Assert.Equal(["mission/Items", "mission", "mission"], done);
        Assert.False(receiver.GetComponent<BaseEconomy>()!.Initialized);
    }
}

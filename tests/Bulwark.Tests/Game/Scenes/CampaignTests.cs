using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Input;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Armory;
using Bulwark.Game.Core;
using Bulwark.Game.Economy;
using Bulwark.Game.Mission;
using Bulwark.Game.UI.Sound;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Scenes;

/// <summary>
/// The whole loop as a newcomer plays it, through the game's own buttons: the menu, the first mission won by the
/// scripted commander, the finish menu and its sponsor's extra reward, back to the menu with the second mission open
/// and the credits paid, and
/// the same progress after the game is closed and started again.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class CampaignTests : IDisposable
{
    private readonly TempDataDirectory data = new();


    public void Dispose() => data.Dispose();

    /// <summary>The game as started from its executable: real content, preferences on disk, the first scene in build order.</summary>
    private sealed class Game : IDisposable
    {
        public readonly TestWorld World = TestWorld.WithContent(seed: 21);
        public readonly InputState Input;

        public Game(string dir)
        {
            World.Runtime.Prefs = new Prefs(dir);
            World.Runtime.RethrowErrors = false;
            Input = InputState.Inject();
            World.Runtime.LoadScene(0);
            World.Frames(10);
        }

        public Scene Scene => World.Runtime.ActiveScene;
        public SceneObject At(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"nothing at {path} in {Scene.Name}");
        public string TextAt(string path) => At(path).GetComponent<Text>()!.text;

        public void Click(SceneObject target) => World.Click(Input, target);
        public void Tap(Key key) => World.Tap(Input, key);

        /// <summary>Runs frames until the condition holds (at most the given game seconds).</summary>
        public void RunUntil(Func<bool> done, float seconds)
        {
            for (var i = 0; i < seconds * 60 && !done(); i++) World.Frames(1);
        }

        /// <summary>The mission cards of a map's tab, by mission number.</summary>
        public Dictionary<string, SceneObject> Cards(string tab) =>
            At("/Menu/Missions/Body").Transform.Children.First(c => c.SceneObject.Name.StartsWith("Panels", StringComparison.Ordinal))
                .Find(tab)!.Find("Viewport/Cards")!.Children
                .ToDictionary(c => c.SceneObject.Transform.Find("MissionID")!.SceneObject.GetComponent<Text>()!.text, c => c.SceneObject);

        public void Dispose()
        {
            World.Runtime.Prefs.Flush();
            World.Dispose();
        }
    }

    private static int SavedCredits()
    {
        var info = new SaveInfo { key = "b7Kq2VxN9pLr4TzW8yHc3MfJ6sDg1QaE", initializationVector = "R4nT8wZc2LqV6yPk", pathName = "credits.dat" };
        return ((CreditData)new SaveStore().GetObject(info, CreditData.RecordName)!).currentCredits;
    }

    [Fact]
    public void From_the_menu_the_first_mission_is_won_paid_and_the_second_one_opens_for_good()
    {
        int creditsBefore;
        using (var game = new Game(data.Path))
        {
            Assert.Equal("Menu", game.Scene.Name);
            Assert.Equal("PLAY", game.TextAt("/Menu/Title/Play/Label"));
            creditsBefore = int.Parse(game.TextAt("/Menu/Top/Credits"));

            game.Click(game.At("/Menu/Title/Play"));
            game.RunUntil(() => game.Scene.Name == "Outpost", 3f);
            Assert.Equal("Outpost", game.Scene.Name);
            Assert.Equal(1, game.World.Runtime.Prefs.GetInt("MissionID"));

            var economy = game.World.Runtime.FindObjectOfType<BaseEconomy>()!;
            var player = game.At("/Player").GetComponent<Health>()!;
            var finish = game.At("/Result/Finish");
            var commander = new Commander(economy, Commander.Defensive);
            for (var t = 0; t < 600 && !finish.ActiveSelf && player.currentHealth > 0f; t++)
            {
                commander.Buy();
                game.World.Run(1f);
            }
            Assert.True(finish.ActiveSelf, $"the first mission was not won (bought {commander}; player at {player.currentHealth})");
            Assert.False(game.At("/Result/Defeat").ActiveSelf);

            var stars = game.World.Runtime.Prefs.GetInt("1Star");
            Assert.InRange(stars, 1, 3);
            Assert.Equal(3, game.At("/Result/Finish/Box/Stars").Transform.ChildCount);
            Assert.Equal("+300", game.TextAt("/Result/Finish/Box/Reward/Amount"));
            Assert.Equal($"{economy.consumedDollars} $ spent", game.TextAt("/Result/Finish/Box/Spent"));
            Assert.False(game.At("/Result/Finish/Box/Buttons/Next").ActiveSelf); // offered from the sixth mission on
            Assert.Equal(creditsBefore + 300, SavedCredits());
            Assert.Equal(2, game.World.Runtime.Prefs.GetInt("MaxMissionID"));

            game.World.Run(3f); // a refusal shown on the error panel has closed

            // The sponsor's message triples the reward once the countdown has run.
            game.Click(game.At("/Result/Finish/Box/Buttons/Triple"));
            game.RunUntil(() => game.At("/Result/Sponsor").ActiveSelf, 2f);
            Assert.True(game.At("/Result/Sponsor").ActiveSelf);
            game.RunUntil(() => !game.At("/Result/Sponsor").ActiveSelf, 8f);
            Assert.Equal(creditsBefore + 900, SavedCredits());
            Assert.Equal("+900", game.TextAt("/Result/Finish/Box/Reward/Amount"));
            Assert.False(game.At("/Result/Finish/Box/Buttons/Triple").ActiveSelf);

            // The shop closed with the win: its key opens nothing over the finish menu, which keeps the mouse free.
            Assert.False(game.Input.CaptureMouse);
            game.Tap(Key.B);
            Assert.False(game.At("/Shop/Window").ActiveInHierarchy);
            Assert.False(game.Input.CaptureMouse);
            game.Click(game.At("/Result/Finish/Box/Buttons/Menu"));
            game.RunUntil(() => game.Scene.Name == "Menu", 3f);
            Assert.Equal("Menu", game.Scene.Name);
            game.World.Frames(2);
            var sounds = Assert.Single(game.World.Runtime.FindObjectsOfType<UISoundManager>()); // the menu's sounds came back once
            Assert.Same(UISoundManager.instance, sounds);
            Assert.Equal(0, game.World.Runtime.ErrorCount);
        }

        // Closed and started again: the progress is on disk.
        using (var game = new Game(data.Path))
        {
            Assert.Equal("CONTINUE", game.TextAt("/Menu/Title/Play/Label"));
            Assert.Equal((creditsBefore + 900).ToString(System.Globalization.CultureInfo.InvariantCulture), game.TextAt("/Menu/Top/Credits"));
            game.Click(game.At("/Menu/Title/MissionsButton"));
            game.RunUntil(() => !game.At("/Menu/Cover").ActiveSelf, 2f);
            Assert.True(game.At("/Menu/Missions").ActiveSelf);

            var cards = game.Cards("Sector1");
            Assert.Equal(["1", "2", "3"], cards.Keys.Order());
            Assert.False(cards["1"].Transform.Find("Lock")!.SceneObject.ActiveSelf);
            Assert.False(cards["2"].Transform.Find("Lock")!.SceneObject.ActiveSelf);
            Assert.True(cards["3"].Transform.Find("Lock")!.SceneObject.ActiveSelf);
            Assert.True(cards["2"].GetComponent<Button>()!.interactable);
            Assert.False(cards["3"].GetComponent<Button>()!.interactable);
            var won = game.World.Runtime.Prefs.GetInt("1Star");
            Assert.Equal(won, cards["1"].Transform.Find("Stars")!.Children.Count(s => s.SceneObject.Name.StartsWith("CardStar(", StringComparison.Ordinal)));

            // Play now continues with the second mission.
            game.Click(game.At("/Menu/Missions/Back"));
            game.RunUntil(() => !game.At("/Menu/Cover").ActiveSelf, 2f);
            Assert.True(game.At("/Menu/Title").ActiveSelf);
            game.Click(game.At("/Menu/Title/Play"));
            game.RunUntil(() => game.Scene.Name == "Outpost", 3f);
            Assert.Equal(2, game.World.Runtime.Prefs.GetInt("MissionID"));
            Assert.Equal(0, game.World.Runtime.ErrorCount);
        }
    }

    [Fact]
    public void Continuing_after_the_third_mission_plays_the_fourth_on_the_quarry()
    {
        // The progress of a player who has won the third mission, the last one played.
        var saved = new Prefs(data.Path);
        saved.SetInt("MaxMissionID", 4);
        saved.SetInt("MaxSceneID", 2);
        saved.SetInt("MissionID", 3);
        saved.Flush();

        using var game = new Game(data.Path);
        Assert.Equal("CONTINUE", game.TextAt("/Menu/Title/Play/Label"));
        game.Click(game.At("/Menu/Title/Play"));
        game.RunUntil(() => game.Scene.Name == "Quarry", 3f);
        Assert.Equal("Quarry", game.Scene.Name);
        game.World.Frames(2);

        Assert.Equal(4, game.World.Runtime.Prefs.GetInt("MissionID"));
        Assert.Equal(4, game.World.Runtime.FindObjectOfType<MissionOutcome>()!.missionID);
        var waves = Bulwark.Engine.Content.Resources.Load<SpawnData>("Missions/Spawn/4")!;
        Assert.Equal(waves.spawnPoints, game.World.Runtime.FindObjectOfType<SpawnManager>()!.data!.spawnPoints);
        Assert.Equal(0, game.World.Runtime.ErrorCount);
    }
}

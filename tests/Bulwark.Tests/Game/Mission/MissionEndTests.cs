/*
 * Checks what follows when a mission is won, failed or started without a record, and how saved
 * credits turn into dollars. Start writes the mission number to Prefs and builds a fresh set of
 * scene objects; a test then drives the end through Finish, Fail or GiveExtraCredit and reads the
 * outcome from Prefs, the credits save, the recorded events and the menu. Prefs and the save
 * outlast a single Start, so a second Start on the same rig plays a replay. Credits and Prefs have
 * to be seeded before the call that reads them.
 */
using Bulwark.Engine;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Armory;
using Bulwark.Game.Core;
using Bulwark.Game.Economy;
using Bulwark.Game.Mission;
using Bulwark.Game.UI;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Engine.Services;

namespace Bulwark.Tests.Game.Mission;

/// <summary>
/// A mission's end in a small scene: a player, an economy, a credits save and the end-of-mission component
/// with its finish menu, over the fixture missions 1 to 6 (reward 300, star limit 100; missions 1-3 in scene 1,
/// 4-6 in scene 2).
/// </summary>
internal sealed class MissionEndRig : IDisposable
{
    /// <summary>
    /// Seeding, the mission component, the converter and the read-back share this one SaveInfo, so
    /// that they meet in the same record.
    /// </summary>
    public static readonly SaveInfo Credits = new()
    {
        key = "mission-end-key-of-32-bytes-long",
        initializationVector = "mission-end-iv16",
        pathName = "credits.dat",
    };

    /// <summary>
    /// Field initializers run before the constructor body, so the directory is in place by the time
    /// FixtureContent is built.
    /// </summary>
    private readonly TempDataDirectory dir = new();
    public readonly FixtureContent Content;
    public Runtime Runtime => Content.Runtime;
    public Prefs Prefs => Runtime.Prefs;

    public MissionEndRig(Prefs? prefs = null)
    {
        Content = new FixtureContent();
        // Set on the runtime and not kept here: the Prefs property reads through Runtime, so the
        // rig and the game code see the same object.
        if (prefs is not null) Runtime.Prefs = prefs;
        Content.World.Add<SaveStore>("Saves");
    }

    /// <summary>The credits in the save (the default record's when there is none).</summary>
    public int SavedCredits => (new SaveStore().GetObject(Credits, CreditData.RecordName) as CreditData ?? CreditData.Default()).currentCredits;

    public void SeedCredits(int credits)
    {
        var record = CreditData.Default();
        // Only this field differs from the default record, so a test controls the balance and
        // nothing else.
        record.currentCredits = credits;
        new SaveStore().SaveObject(record, Credits);
    }

    public Mission Start(int mission, int spent = 0, float playerHealth = 100f)
    {
        // The number has to be in Prefs first, because building the Mission activates the
        // component, and its onStart listeners fetch the record for that number. Each call adds a
        // new set of objects to the world and leaves the earlier ones there.
        Prefs.SetInt(DataLoader.MissionKey, mission);
        return new Mission(this, spent, playerHealth);
    }

    public void Dispose()
    {
        // Torn down in the reverse of the order they were made: the content first, then the
        // directory.
        Content.Dispose();
        dir.Dispose();
    }

    /// <summary>One mission scene's end-of-mission objects, started as scene data starts them.</summary>
    internal sealed class Mission
    {
        public readonly MissionOutcome Tasks;
        public readonly Health Player;
        public readonly BaseEconomy Economy;
        public readonly SceneObject Menu, NextButton, StarRow;
        public readonly Button Next;
        public readonly Text Reward;
        public readonly Light Sun;
        public int Finishes;
        public readonly List<(string, int)> Events = new();

        public Mission(MissionEndRig rig, int spent, float playerHealth)
        {
            var w = rig.Content.World;
            var player = w.Create("Player");
            Player = player.AddComponent<Health>();
            Player.maxHealth = 100;
            Player.currentHealth = playerHealth;
            Economy = w.Create("Economy").AddComponent<BaseEconomy>();
            Economy.consumedDollars = spent;
            var sun = w.Create("Sun");
            // The mission component gets no reference to this light, so the tag is what lets it be
            // found for the weather.
            sun.Tag = "MainLight";
            Sun = sun.AddComponent<Light>();

            Menu = w.Create("Finish Menu");
            // Starts hidden, so a true ActiveSelf shows that the finish menu was opened, and a
            // false one after a defeat shows that it was not.
            Menu.SetActive(false);
            StarRow = w.Create("Stars", Menu.Transform);
            NextButton = w.Create("Next", Menu.Transform);
            Next = w.Create("Button", NextButton.Transform).AddComponent<Button>();
            Reward = w.Create("Reward", Menu.Transform).AddComponent<Text>();
            var filled = w.Create("Filled");
            var empty = w.Create("Empty");
            filled.SetActive(false);
            empty.SetActive(false);

            var obj = w.Create("Scripts");
            // Kept inactive while the fields and listeners are set. Activated earlier, the
            // component would wake without its player, menu and save, and onStart could fire with
            // nobody listening.
            obj.SetActive(false);
            Tasks = obj.AddComponent<MissionOutcome>();
            Tasks.saveInfo = Credits;
            Tasks.player = player;
            Tasks.FinishMenu = Menu;
            Tasks.nextMissionButton = NextButton;
            Tasks.filledStar = filled;
            Tasks.emptyStar = empty;
            Tasks.starSpawn = StarRow.Transform;
            Tasks.reward = Reward;
            Tasks.playerSpawnManager = Economy;
            Tasks.pauseOnFail = false;
            // The record comes first, since the weather applied by the second listener is taken
            // from it.
            Tasks.onStart.AddListener(Tasks.AssignData);
            Tasks.onStart.AddListener(Tasks.ApplyMissionVariation);
            // Stars, payment and menu hang on onFinish as listeners, so they follow from Finish
            // raising the event. The counter tells how often it was raised.
            Tasks.onFinish.AddListener(() => Finishes++);
            Tasks.onFinish.AddListener(Tasks.SetStars);
            Tasks.onFinish.AddListener(Tasks.GiveCredit);
            Tasks.onFinish.AddListener(Tasks.ShowFinishMenu);
            // The three amounts go into one list with a label each, so a test can check their
            // order as well as their values.
            Tasks.expenseEvent.AddListener(v => Events.Add(("expense", v)));
            Tasks.rewardEvent.AddListener(v => Events.Add(("reward", v)));
            Tasks.extraRewardEvent.AddListener(v => Events.Add(("extra", v)));
            obj.SetActive(true);
        }

        /// <summary>The names of the star objects shown, in order.</summary>
        public string[] StarNames => StarRow.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
    }
}

/// <summary>
/// xUnit runs classes of the same collection one after another, not in parallel.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class MissionEndTests
{
    /// <summary>
    /// Throws on text that does not parse, so a mistyped expectation stops the test and is not
    /// compared as a default colour.
    /// </summary>
    private static Color Hex(string text) => Color.TryParse(text, out var c) ? c : throw new ArgumentException(text);

    /// <summary>
    /// The ratings fit limit ÷ spent × 3, cut down to a whole number and held between 1 and 3. With
    /// the limit of 100, 101 dollars give 2.97 and so 2 stars, and 5000 give 0.06, which is raised
    /// to 1. Spending nothing counts as full marks.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(100, 3)]  // exactly the limit
    [InlineData(101, 2)]
    [InlineData(150, 2)]  // 1.5 times: 2 stars
    [InlineData(200, 1)]  // twice: 0.5 × 3 = 1.5, 1 star
    [InlineData(5000, 1)] // never below one
    public void Stars_rate_the_dollars_spent_against_the_missions_limit(int spent, int stars)
    {
        using var rig = new MissionEndRig();
        var m = rig.Start(3, spent);
        m.Tasks.Finish();

        Assert.Equal(stars, rig.Prefs.GetInt("3Star"));
        // Filled stars come before empty ones and the row has three places at each rating, so 2
        // stars read Filled, Filled, Empty.
        Assert.Equal([.. Enumerable.Repeat("Filled(Clone)", stars), .. Enumerable.Repeat("Empty(Clone)", 3 - stars)], m.StarNames);
    }

    /// <summary>
    /// The first win spends 50 of 100 and earns 3 stars; the second spends 300, which gives 100 ÷
    /// 300 × 3 = 1. The stored value is that of the latest win, not the best one.
    /// </summary>
    [Fact]
    public void A_worse_replay_lowers_the_stored_stars()
    {
        using var rig = new MissionEndRig();
        rig.Start(2, spent: 50).Tasks.Finish();
        rig.Start(2, spent: 300).Tasks.Finish();
        Assert.Equal(1, rig.Prefs.GetInt("2Star"));
    }

    /// <summary>
    /// The wins counted before this one set the divisor: none gives 1, and n of them give n + 2.
    /// The payments are 300, 300 ÷ 3, 300 ÷ 4 and 300 ÷ 5, which add up to 535 in the save.
    /// </summary>
    [Fact]
    public void Replays_pay_a_third_then_a_quarter_then_a_fifth_of_the_reward_and_the_menu_shows_what_was_paid()
    {
        using var rig = new MissionEndRig();
        rig.SeedCredits(0);
        var paid = new List<int>();
        var labels = new List<string>();
        for (var win = 0; win < 4; win++)
        {
            var m = rig.Start(1, spent: 40);
            m.Tasks.Finish();
            paid.Add(m.Tasks.CreditsPaid!.Value);
            labels.Add(m.Reward.Value);
            // Each Mission has its own event list, so a win leaves exactly these two entries, the
            // expense first. The 40 dollars spent are reported but not taken off the reward.
            Assert.Equal([("expense", 40), ("reward", paid[^1])], m.Events);
        }

        Assert.Equal([300, 100, 75, 60], paid);
        Assert.Equal(["+300", "+100", "+75", "+60"], labels);
        Assert.Equal(535, rig.SavedCredits);
        // The counter is stored as a float and goes up by one with each paid win.
        Assert.Equal(4f, rig.Prefs.GetFloat("Replay1"));
    }

    [Fact]
    public void The_extra_reward_doubles_what_was_paid_once_and_pays_nothing_before_the_win_is_paid()
    {
        using var rig = new MissionEndRig();
        rig.SeedCredits(1000);
        rig.Prefs.SetFloat("Replay4", 1f); // second win of mission 4: 300 ÷ 3 = 100

        var m = rig.Start(4);
        // Called before Finish there is no payment to build on, so neither the save nor the event
        // list may change.
        m.Tasks.GiveExtraCredit();
        Assert.Equal(1000, rig.SavedCredits);
        Assert.Empty(m.Events);

        m.Tasks.Finish();
        m.Tasks.GiveExtraCredit();
        m.Tasks.GiveExtraCredit();

        // The win pays 100, and the extra adds twice that on top: 1000 + 100 + 200. The second
        // GiveExtraCredit adds nothing.
        Assert.Equal(1300, rig.SavedCredits); // 100 + 200
        // The event and the label carry the total for this win, 100 + 200, not the 200 that was
        // added.
        Assert.Equal(("extra", 300), m.Events[^1]);
        Assert.Single(m.Events, e => e.Item1 == "extra");
        Assert.Equal("+300", m.Reward.Value);
    }

    /// <summary>
    /// After the first Finish, a second Finish and direct calls to the three steps must change
    /// nothing, so each step has to guard itself and not rely on Finish alone.
    /// </summary>
    [Fact]
    public void The_end_sequence_runs_once_however_often_its_signals_fire()
    {
        using var rig = new MissionEndRig();
        rig.SeedCredits(0);
        var m = rig.Start(5);
        m.Tasks.Finish();
        m.Tasks.Finish();
        m.Tasks.SetStars();
        m.Tasks.GiveCredit();
        m.Tasks.ShowFinishMenu();

        Assert.Equal(1, m.Finishes);
        Assert.Equal(300, rig.SavedCredits);
        Assert.Equal(1f, rig.Prefs.GetFloat("Replay5"));
        // The finished mission was 5, and missionID now names the next one. A repeated step would
        // have carried it past 6.
        Assert.Equal(6, m.Tasks.missionID);
        Assert.Equal(3, m.StarNames.Length);
        // With two listeners, one press of the button would start the next mission twice.
        Assert.Equal(1, m.Next.onClick.ListenerCount);
    }

    /// <summary>
    /// The button depends on the mission that comes next: after 4 that is 5, still too low, and
    /// after 5 it is 6. MaxSceneID is the scene of that next mission, so finishing 1 records scene
    /// 1, where mission 2 is played.
    /// </summary>
    public static TheoryData<int, bool, int, int> NextMissions => new()
    {
        // finished mission, next-mission button shown, MaxMissionID and MaxSceneID after it
        { 1, false, 2, 1 },
        { 4, false, 5, 2 },
        { 5, true, 6, 2 },
        { 6, false, 6, -1 }, // the last mission: nothing to go to, and no scene to record
    };

    [Theory]
    [MemberData(nameof(NextMissions))]
    public void The_next_mission_button_is_offered_from_the_sixth_mission_on_and_the_highest_mission_rises(
        int finished, bool shown, int maxMission, int maxScene)
    {
        using var rig = new MissionEndRig();
        var m = rig.Start(finished);
        m.Tasks.Finish();

        Assert.True(m.Menu.ActiveSelf);
        Assert.Equal(shown, m.NextButton.ActiveSelf);
        Assert.Equal(maxMission, rig.Prefs.GetInt("MaxMissionID"));
        // The default of -1 makes a key that was not written tell itself apart from a stored scene
        // number.
        Assert.Equal(maxScene, rig.Prefs.GetInt("MaxSceneID", -1));
        if (!shown) return;

        m.Next.onClick.Invoke();
        Assert.Equal(finished + 1, rig.Prefs.GetInt(DataLoader.MissionKey));
        // The mission number is written during the click, but the scene changes only when a frame
        // runs.
        rig.Runtime.RunFrames(1);
        Assert.Equal("Second", rig.Runtime.ActiveScene.Name); // mission 6 is played in scene 2
    }

    /// <summary>
    /// Finishing mission 2 would record mission 3 in scene 1. Both are below the stored 5 and 2, so
    /// neither key may go down.
    /// </summary>
    [Fact]
    public void Progress_already_further_on_is_left_as_it_is()
    {
        using var rig = new MissionEndRig();
        rig.Prefs.SetInt("MaxMissionID", 5);
        rig.Prefs.SetInt("MaxSceneID", 2);
        rig.Start(2).Tasks.Finish();

        Assert.Equal(5, rig.Prefs.GetInt("MaxMissionID"));
        Assert.Equal(2, rig.Prefs.GetInt("MaxSceneID"));
    }

    [Fact]
    public void A_dead_player_finishes_nothing_even_when_healed_later()
    {
        using var rig = new MissionEndRig();
        rig.SeedCredits(0);
        var dead = rig.Start(1, playerHealth: 0f);
        dead.Tasks.Finish();
        Assert.Equal(0, dead.Finishes);

        // A second mission on the same rig: the failure itself has to be remembered, since health
        // is back at 100 when Finish is called and a check of health alone would let the win
        // through.
        var fallen = rig.Start(1);
        var failed = 0;
        fallen.Tasks.onFail.AddListener(() => failed++);
        fallen.Tasks.Fail();
        fallen.Tasks.Fail();
        fallen.Player.currentHealth = 100f; // regenerated after the fall
        fallen.Tasks.Finish();

        Assert.Equal(1, failed);
        Assert.Equal(0, fallen.Finishes);
        Assert.False(fallen.Menu.ActiveSelf);
        Assert.Equal(0, rig.SavedCredits);
        // HasKey is asked because reading a number would give the default and hide whether
        // something was written. The check covers both missions above, as they share the Prefs.
        Assert.False(rig.Prefs.HasKey("MaxMissionID"));
        Assert.False(rig.Prefs.HasKey("1Star"));
    }

    /// <summary>
    /// Here the win comes first and Fail must leave both flags as they are; the opposite order is
    /// covered by the test above.
    /// </summary>
    [Fact]
    public void A_lost_mission_cannot_be_won_afterwards_and_a_won_one_cannot_be_lost()
    {
        using var rig = new MissionEndRig();
        var won = rig.Start(1);
        won.Tasks.Finish();
        won.Tasks.Fail();
        Assert.True(won.Tasks.Finished);
        Assert.False(won.Tasks.Failed);
    }

    [Fact]
    public void The_weather_colours_the_fog_the_main_light_and_a_copy_of_the_sky()
    {
        using var rig = new MissionEndRig();
        var shared = new Material();
        shared.SetColor(SceneEnvironment.SkyTint, Color.White);
        rig.Prefs.SetInt(DataLoader.MissionKey, 2);
        var m = new MissionEndRig.Mission(rig, 0, 100f);
        m.Tasks.skybox = shared;
        // Activation already applied the weather once, but with no skybox set, so it is applied
        // again now that the material is there.
        m.Tasks.ApplyMissionVariation();

        var env = rig.Runtime.ActiveScene.Environment;
        Assert.Equal(Hex("#804020"), env.fogColor);
        Assert.Equal(0.03f, env.fogDensity);
        Assert.Equal(Hex("#ff8040"), m.Sun.color);
        Assert.Equal(0.6f, m.Sun.intensity);
        Assert.Equal(Hex("#202030"), env.ambientColor);
        Assert.NotSame(shared, env.sky);
        Assert.Equal(Hex("#402010"), env.sky!.GetColor(SceneEnvironment.SkyTint));
        Assert.Equal(Color.White, shared.GetColor(SceneEnvironment.SkyTint)); // the authored material is untouched
        var drawn = env.SkyColor;
        // The colour drawn for the sky is half the tint: the red of #402010 times 0.5, compared to
        // four decimals.
        Assert.Equal(Hex("#402010").R * 0.5f, drawn.R, 4);
    }

    [Fact]
    public void A_mission_without_a_record_goes_back_to_the_menu()
    {
        using var rig = new MissionEndRig();
        // Leaves the starting scene first, so that arriving in the menu is a change the test can
        // see.
        rig.Runtime.LoadScene("Arena");
        rig.Runtime.RunFrames(1);
        // The rig's own store was added before this scene was loaded, so the new scene gets one of
        // its own.
        rig.Content.World.Add<SaveStore>("Saves");
        // The fixture missions stop at 6, so 9 has no record.
        var m = rig.Start(9);
        Assert.Null(m.Tasks.data);
        rig.Runtime.RunFrames(3);
        Assert.Equal("Menu", rig.Runtime.ActiveScene.Name);
    }

    /// <summary>
    /// Credits are spent in one lump of count and turned into count × rate dollars: 40 × 2.5 = 100,
    /// leaving 60 of 100. With 30 credits the lump cannot be paid, and there is no partial
    /// exchange.
    /// </summary>
    [Theory]
    [InlineData(100, 40, 2.5f, 60, 100)]  // 40 credits buy 100 dollars
    [InlineData(30, 40, 2.5f, 30, 0)]     // too few: nothing changes
    public void Credits_become_dollars_after_the_economy_took_its_starting_dollars(int credits, int count, float rate, int creditsAfter, int dollarsGained)
    {
        using var rig = new MissionEndRig();
        rig.SeedCredits(credits);
        var w = rig.Content.World;
        var errors = w.Create("Messages");
        var error = errors.AddComponent<Error>();
        error.errors = [new ErrorElement { errorType = "ConvertError" }];

        // The converter is created before the economy reads the save, as a scene may order them.
        var converter = w.Create("Converter");
        converter.SetActive(false);
        var c = converter.AddComponent<CreditConverter>();
        c.creditCount = count;
        c.multiplier = rate;
        c.saveInfo = MissionEndRig.Credits;
        var economy = w.Create("Economy").AddComponent<BaseEconomy>();
        economy.CreditsInfo = MissionEndRig.Credits;
        converter.SetActive(true);
        economy.SetData();
        // Read after SetData and before the first frame, so it holds the starting dollars alone
        // and a gain has to come from the frames that follow.
        var start = economy.playerDollars;
        rig.Runtime.RunFrames(2);

        Assert.Equal(creditsAfter, rig.SavedCredits);
        Assert.Equal(start + dollarsGained, economy.playerDollars);
        Assert.Equal(dollarsGained > 0, c.Converted);
        // The message is the other half of the result: none after an exchange, ConvertError after
        // a refusal.
        Assert.Equal(dollarsGained > 0 ? null : "ConvertError", error.Shown?.errorType);
    }
}

/*
 * Checks how the menu turns stored progress into mission cards and starts the chosen mission. The
 * constructor builds the card and star templates, Selection wires a MissionSelection to them, and
 * Cards lays out a panel, calls CreateCards and returns what was put there. Progress comes from
 * Prefs, so a test sets the keys before it calls Selection or Cards. Starting a mission writes its
 * number to Prefs and asks for a scene, which is in place only after frames have run.
 */
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Mission;
using Bulwark.Game.UI;
using Bulwark.Game.UI.Tabs;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.Mission;

/// <summary>
/// The menu's mission cards over the fixture missions 1 to 6 (missions 1-3 played in scene 1, 4-6 in scene 2):
/// a generated panel per category, cards with stars and locks, and the way into a mission.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class MissionSelectionTests : IDisposable
{
    private readonly FixtureContent content = new();
    private readonly CategoryGenerator generator;
    private readonly SceneObject cardTemplate, starTemplate, emptyTemplate;

    public MissionSelectionTests()
    {
        var w = content.World;
        var panels = w.Create("Panels");
        generator = w.Create("Generator").AddComponent<CategoryGenerator>();
        generator.panelsContainer = panels.AddComponent<RectTransform>();

        // The component reaches the parts of a card by name, so the children Stars, MissionID and
        // Lock must keep these names, as the lookups in this class do too.
        cardTemplate = w.Create("Card");
        cardTemplate.AddComponent<Button>();
        w.Create("Stars", cardTemplate.Transform);
        w.Create("MissionID", cardTemplate.Transform).AddComponent<Text>();
        w.Create("Lock", cardTemplate.Transform);
        starTemplate = w.Create("Star");
        emptyTemplate = w.Create("Empty");
        // Hidden once they are complete: the templates serve only to be cloned and are not cards
        // themselves.
        foreach (var t in new[] { cardTemplate, starTemplate, emptyTemplate }) t.SetActive(false);
    }

    public void Dispose() => content.Dispose();

    private Prefs Prefs => content.Runtime.Prefs;

    private MissionSelection Selection()
    {
        var obj = content.World.Create("Missions");
        // Inactive until the fields are set, because activation chooses between the play and
        // continue labels from Prefs. Tests read the label right after this method, with no frame
        // run.
        obj.SetActive(false);
        var s = obj.AddComponent<MissionSelection>();
        s.cardTemplate = cardTemplate;
        s.star = starTemplate;
        s.emptyStar = emptyTemplate;
        var label = content.World.Create("Play");
        label.AddComponent<Text>();
        s.playContinueString = label.AddComponent<LocalizedText>();
        s.playString = new LocalizedString("menu/play");
        s.continueString = new LocalizedString("menu/continue");
        obj.SetActive(true);
        return s;
    }

    /// <summary>A category's panel as the generator makes it (panel, then two first-child levels to the cards), and its cards after the callback.</summary>
    private List<SceneObject> Cards(MissionSelection selection, string category)
    {
        var panel = content.World.Create(category, generator.panelsContainer!.Transform);
        // The inner call runs first, giving panel, Viewport, Cards: the two first-child steps
        // below the panel.
        var cards = content.World.Create("Cards", content.World.Create("Viewport", panel.Transform).Transform);
        // The category is passed as a separate object outside the panels container, with the same
        // name as the panel. That name links the two and also holds the scene numbers.
        selection.CreateCards(generator, content.World.Create(category));
        return cards.Transform.Children.Select(c => c.SceneObject).ToList();
    }

    private static string Number(SceneObject card) => card.Transform.Find("MissionID")!.SceneObject.GetComponent<Text>()!.text;
    private static bool Locked(SceneObject card) => card.Transform.Find("Lock")!.SceneObject.ActiveSelf;

    [Fact]
    public void A_fresh_install_opens_the_first_mission_only_and_play_starts_it_in_its_scene()
    {
        var selection = Selection();
        Assert.Equal(new LocalizedString("menu/play"), selection.playContinueString!.reference);

        var cards = Cards(selection, "Sector1");
        Assert.Equal(["1", "2", "3"], cards.Select(Number));
        // With no progress stored the highest mission counts as 1, so 2 and 3 are locked. The lock
        // picture and the button's interactable state must agree.
        Assert.Equal([false, true, true], cards.Select(Locked));
        Assert.Equal([true, false, false], cards.Select(c => c.GetComponent<Button>()!.interactable));
        // Both keys were absent at the start, so building the menu has stored the first mission
        // and its scene as the progress.
        Assert.Equal(1, Prefs.GetInt("MaxMissionID"));
        Assert.Equal(1, Prefs.GetInt("MaxSceneID"));

        selection.PlayContinue();
        content.Runtime.RunFrames(2);
        Assert.Equal(1, Prefs.GetInt("MissionID"));
        Assert.Equal("Arena", content.Runtime.ActiveScene.Name); // build index 1
    }

    /// <summary>
    /// Numbers in the name are read whole and matched against the missions' scenes. The order of
    /// the numbers does not matter, and a name without a matching number gives an empty list, not
    /// an error.
    /// </summary>
    public static TheoryData<string, string[]> Categories => new()
    {
        { "Sector1", ["1", "2", "3"] },
        { "Sector2", ["4", "5", "6"] },
        { "Sectors 2 and 1", ["1", "2", "3", "4", "5", "6"] }, // several scenes, in mission order
        { "Sector12", [] },                                     // 12 is not 1 or 2
        { "Training", [] },
    };

    [Theory]
    [MemberData(nameof(Categories))]
    public void A_category_lists_the_missions_of_the_scenes_its_name_holds(string category, string[] missions)
    {
        Assert.Equal(missions, Cards(Selection(), category).Select(Number));
    }

    /// <summary>
    /// A mission is open when its number is not above MaxMissionID, so 3 is open and 4 is locked.
    /// Mission 3 has no star key, which shows as three empty stars.
    /// </summary>
    [Fact]
    public void Missions_above_the_highest_reached_are_locked_and_each_card_shows_its_stars()
    {
        Prefs.SetInt("MaxMissionID", 3);
        Prefs.SetInt("1Star", 3);
        Prefs.SetInt("2Star", 2);
        var cards = Cards(Selection(), "Sector 1 2");

        Assert.Equal([false, false, false, true, true, true], cards.Select(Locked));
        string[] StarsOf(SceneObject card) => card.Transform.Find("Stars")!.Children.Select(s => s.SceneObject.Name).ToArray();
        Assert.Equal(["Star(Clone)", "Star(Clone)", "Star(Clone)"], StarsOf(cards[0]));
        Assert.Equal(["Star(Clone)", "Star(Clone)", "Empty(Clone)"], StarsOf(cards[1]));
        Assert.Equal(["Empty(Clone)", "Empty(Clone)", "Empty(Clone)"], StarsOf(cards[2]));
    }

    [Fact]
    public void A_card_starts_its_mission_once_and_continue_finds_the_scene_of_the_highest_mission()
    {
        Prefs.SetInt("MaxMissionID", 5); // no "MaxSceneID": the mission's own record names its scene
        var selection = Selection();
        Assert.Equal(new LocalizedString("menu/continue"), selection.playContinueString!.reference);
        var cards = Cards(selection, "Sector2");
        // The missing key has been filled in by now from the record of mission 5.
        Assert.True(Prefs.HasKey("MaxSceneID"));

        cards[1].GetComponent<Button>()!.onClick.Invoke(); // mission 5
        // Mission 4 is unlocked as well, so only the load already under way can stop this press.
        // If it counted, MissionID would end as 4.
        cards[0].GetComponent<Button>()!.onClick.Invoke(); // a second press while loading is ignored
        content.Runtime.RunFrames(2);
        Assert.Equal(5, Prefs.GetInt("MissionID"));
        Assert.Equal("Second", content.Runtime.ActiveScene.Name);

        Prefs.DeleteKey("MaxSceneID");
        Prefs.SetInt("MaxMissionID", 4);
        // A new component, since the first one has already started a mission. With the scene key
        // gone again, it has to find the scene through the record of mission 4.
        var again = Selection();
        again.PlayContinue();
        content.Runtime.RunFrames(2);
        Assert.Equal(4, Prefs.GetInt("MissionID"));
        Assert.Equal("Second", content.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void Each_tab_shows_its_map_picture_and_the_first_is_shown_from_the_start()
    {
        var selection = Selection();
        selection.background = content.World.Create("Background").AddComponent<Image>();
        // Pictures and tabs are paired by position, the first path with Sector1 and the second
        // with Sector2.
        selection.missionImages = ["maps/one.png", "maps/two.png"];
        var tabs = content.World.Create("Tabs").AddComponent<TabSystem>();
        var first = content.World.Create("Sector1");
        var second = content.World.Create("Sector2");
        var firstButton = first.AddComponent<Button>();
        var secondButton = second.AddComponent<Button>();
        tabs.tabs = [first, second];

        selection.AssignMissionImages(tabs);
        // The first picture is set by AssignMissionImages itself, before a tab is pressed. Later
        // changes come from the tab buttons' onClick, and going back to the first tab shows that
        // they work in both directions.
        Assert.Equal("maps/one.png", selection.background.sprite);
        secondButton.onClick.Invoke();
        Assert.Equal("maps/two.png", selection.background.sprite);
        firstButton.onClick.Invoke();
        Assert.Equal("maps/one.png", selection.background.sprite);
    }
}

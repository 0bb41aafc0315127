/*
 * Tests tabbed screens that are generated at run time. A CategoryGenerator builds panels and tabs
 * under a main rectangle, runs a task per category and then raises triggerTabSystem; a TabSystem
 * answers by collecting the tabs and panels, wiring the buttons, choosing a default and raising
 * onLoad. TabRig sets this up in code and logs the order of events, while TabContentTests writes
 * the same arrangement as JSON and watches it through TabContentProbe. AssignMainContainer must
 * run before DefineDefaults, which looks inside that container. The selected tab has a question
 * mark at the end of its name, so name lookups in the tests strip it or rely on it.
 */
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.UI;
using Bulwark.Game.UI;
using Bulwark.Game.UI.Tabs;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.UI;

/// <summary>A generated tabbed screen built in code: templates, a generator wired to a tab system, and a record of what ran.</summary>
internal sealed class TabRig
{
    /// <summary>
    /// Multiplied by 1.5 the colour channels become 0.6, 0.75 and 0.9. They stay below 1, so
    /// clamping cannot hide a tab that was tinted wrongly.
    /// </summary>
    public static readonly Color TabColor = new(0.4f, 0.5f, 0.6f, 0.8f);
    public const float Multiplier = 1.5f;

    public readonly TestWorld W;
    public readonly RectTransform Main;
    public readonly CategoryGenerator Generator;
    public readonly TabSystem Tabs;
    /// <summary>In order: "task:ID" per task call, "trigger" for the end of a generation, "load" for onLoad.</summary>
    public readonly List<string> Events = new();
    public readonly List<TaskCall> Tasks = new();
    public readonly List<TabSystem> Loads = new();
    /// <summary>Call Revert before DefineDefaults when a generation ends (as regenerating screens do).</summary>
    public bool RevertOnTrigger;

    /// <summary>
    /// Holds the name and the two counts as they were during the call. Reading them afterwards
    /// would give other results: a chosen tab is renamed and later tabs raise the count.
    /// </summary>
    public sealed record TaskCall(CategoryGenerator Generator, SceneObject Tab, string TabName, SceneObject? Panel, int PanelsBuilt, int TabsBuilt);

    public TabRig(TestWorld w, string[] ids, bool icon = true, bool title = true, string defaultTab = "", string name = "Store")
    {
        W = w;
        var screen = w.Create(name);
        Main = screen.AddComponent<RectTransform>();
        Generator = w.Create(name + " Generator").AddComponent<CategoryGenerator>();
        // The parent count is the number of steps from the container's root down to the object
        // that receives the children: Tabs, Viewport, Content takes 2, and Panels, Holder takes 1.
        // A longer chain needs a higher count here and in the TabSystem below.
        Generator.categoriesContainerTemplate = Chain("Tabs", "Viewport", "Content");
        Generator.categoriesParentCount = 2;
        Generator.panelsContainerTemplate = Chain("Panels", "Holder");
        Generator.panelsParentCount = 1;
        // The categories share one tab template and one panel template, so what tells the results
        // apart comes from the identifier, title and icon.
        var tab = TabTemplate(icon, title);
        var panel = Chain("Panel", "Content");
        // Guns gives the title store/guns and the icon sprites/tabs/Guns.png: only the title is
        // put in lower case.
        Generator.universalCategories = ids.Select(id =>
        {
            var c = new UniversalCategories
            {
                identifier = id, title = "store/" + id.ToLowerInvariant(), icon = $"sprites/tabs/{id}.png",
                categoryTemplate = tab, panelTemplate = panel,
            };
            // Record is added first, so its entry is logged before any listener that a test adds
            // to the same task, such as a nested generation.
            c.task.AddListener(Record);
            return c;
        }).ToArray();

        Tabs = w.Create(name + " Tabs").AddComponent<TabSystem>();
        // The names lack the (Clone) ending that the generated containers carry, so the tab system
        // cannot be looking for an exact name here.
        Tabs.tabsContainerName = "Tabs";
        Tabs.panelsContainerName = "Panels";
        Tabs.tabsParentCount = 2;
        Tabs.panelsParentCount = 1;
        Tabs.colorMultiplier = Multiplier;
        Tabs.defaultTabName = defaultTab;
        Tabs.onLoad.AddListener(t => { Loads.Add(t); Events.Add("load"); });
        // Listeners run in the order they were added. The container has to be assigned before the
        // second listener defines the defaults inside it.
        Generator.triggerTabSystem.AddListener(Tabs.AssignMainContainer);
        Generator.triggerTabSystem.AddListener(_ =>
        {
            // Logged before DefineDefaults, which raises onLoad, so a normal generation ends with
            // trigger and then load.
            Events.Add("trigger");
            if (RevertOnTrigger) Tabs.Revert();
            Tabs.DefineDefaults();
        });
    }

    /// <summary>What a screen's task does: find the panel named like the tab, walk to its content and put a card there.</summary>
    private void Record(CategoryGenerator g, SceneObject tab)
    {
        // The plain comparison works because a tab is not marked until the tab system chooses it,
        // after the tasks. For a nested generator, panelsContainer is the one of the run in
        // progress.
        var panel = g.panelsContainer!.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(p => p.Name == tab.Name);
        Tasks.Add(new TaskCall(g, tab, tab.Name, panel, g.panelsContainer.Transform.ChildCount, g.categoriesContainer!.Transform.ChildCount));
        Events.Add("task:" + tab.Name);
        // The first child is the Content object from the panel chain. A missing panel is recorded
        // as null and gets no card, so the test can report it.
        if (panel is not null) W.Create("Card", panel.Transform.GetChild(0));
    }

    public void Generate() => Generator.Generate(Main);

    /// <summary>
    /// The mark is stripped, so a tab is found whether or not it is selected. Single also fails the
    /// test when an identifier occurs twice, for instance when old tabs are still there.
    /// </summary>
    public SceneObject Tab(string id) => Generator.categoriesContainer!.Transform.Children.Select(c => c.SceneObject).Single(t => t.Name.TrimEnd('?') == id);

    /// <summary>
    /// Panels are not marked, so their names are compared as they are.
    /// </summary>
    public SceneObject Panel(string id) => Generator.panelsContainer!.Transform.Children.Select(c => c.SceneObject).Single(p => p.Name == id);

    public static Color ColorOf(SceneObject tab) => tab.GetComponent<Image>()!.color;

    /// <summary>A prototype chain of objects with rectangles: each the first child of the one before.</summary>
    public static SceneObject Chain(params string[] names)
    {
        // Tabs, Viewport, Content gives Tabs holding Viewport holding Content, and Tabs is
        // returned. At least one name is needed; with none the result would be null.
        SceneObject? root = null, at = null;
        foreach (var n in names)
        {
            var o = new SceneObject(n);
            o.AddComponent<RectTransform>();
            if (at is not null) o.Transform.SetParent(at.Transform, false);
            root ??= o;
            at = o;
        }
        return root!;
    }

    /// <summary>
    /// The Image and the Button are present in every variant because the tab system tints the one
    /// and adds click actions to the other. Only the two children are optional.
    /// </summary>
    public static SceneObject TabTemplate(bool icon, bool title)
    {
        var tab = new SceneObject("Tab");
        tab.AddComponent<RectTransform>();
        tab.AddComponent<Image>().color = TabColor;
        tab.AddComponent<Button>();
        if (icon)
        {
            var i = new SceneObject("Icon");
            i.AddComponent<RectTransform>();
            i.AddComponent<Image>();
            i.Transform.SetParent(tab.Transform, false);
        }
        if (title)
        {
            var t = new SceneObject("Title");
            t.AddComponent<RectTransform>();
            t.AddComponent<Text>();
            t.AddComponent<LocalizedText>();
            t.Transform.SetParent(tab.Transform, false);
        }
        return tab;
    }
}

public sealed class TabSystemTests
{
    /// <summary>
    /// The order matters: generation follows it, an empty default picks the first entry, and Guns
    /// and Gear share a first letter for the ambiguous case.
    /// </summary>
    private static readonly string[] Ids = ["Guns", "Gear", "Ammo"];

    /// <summary>
    /// Compares to four decimal places, since multiplying float channels need not give the exact
    /// decimal.
    /// </summary>
    private static void SameColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    /// <summary>
    /// The tint applies to red, green and blue only; the alpha of 0.8 stays as it was.
    /// </summary>
    private static Color Lit => new(TabRig.TabColor.R * TabRig.Multiplier, TabRig.TabColor.G * TabRig.Multiplier, TabRig.TabColor.B * TabRig.Multiplier, TabRig.TabColor.A);

    private static string[] ChildNames(Transform t) => t.Children.Select(c => c.SceneObject.Name).ToArray();

    [Fact]
    public void Generation_builds_every_panel_then_each_tab_and_runs_its_task_once_with_the_generator_and_that_tab()
    {
        using var w = new TestWorld();
        var rig = new TabRig(w, Ids);

        rig.Generate();

        var main = rig.Main.Transform;
        // The panels container comes first among the children because it is built first: a task
        // needs its panel to exist.
        Assert.Equal(["Panels(Clone)", "Tabs(Clone)"], ChildNames(main));
        Assert.Same(main.Find("Panels(Clone)/Holder")!.SceneObject.GetComponent<RectTransform>(), rig.Generator.panelsContainer);
        Assert.Same(main.Find("Tabs(Clone)/Viewport/Content")!.SceneObject.GetComponent<RectTransform>(), rig.Generator.categoriesContainer);
        Assert.Equal(Ids, ChildNames(rig.Generator.panelsContainer!.Transform));

        // This list fixes the whole order: the tasks in category order, then one trigger, then one
        // load. An extra or repeated task would show up here.
        Assert.Equal(["task:Guns", "task:Gear", "task:Ammo", "trigger", "load"], rig.Events);
        for (var i = 0; i < Ids.Length; i++)
        {
            var call = rig.Tasks[i];
            Assert.Same(rig.Generator, call.Generator);
            Assert.Equal(Ids[i], call.TabName);
            Assert.Same(rig.Generator.categoriesContainer!.Transform, call.Tab.Transform.Parent);
            Assert.Equal(3, call.PanelsBuilt); // every panel exists before the first task
            Assert.Equal(i + 1, call.TabsBuilt); // each tab is made just before its own task
            Assert.Same(rig.Panel(Ids[i]), call.Panel);
            // Exactly one card, in the panel with the tab's own name, shows that the task ran once
            // and could reach its content.
            Assert.Equal(["Card"], ChildNames(rig.Panel(Ids[i]).Transform.GetChild(0)));

            var tab = rig.Tab(Ids[i]);
            Assert.Equal($"sprites/tabs/{Ids[i]}.png", tab.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.sprite);
            Assert.Equal("store/" + Ids[i].ToLowerInvariant(), tab.Transform.Find("Title")!.SceneObject.GetComponent<LocalizedText>()!.reference.Reference);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_tab_template_without_an_Icon_or_Title_child_is_accepted_and_only_the_present_children_are_set(bool icon, bool title)
    {
        using var w = new TestWorld();
        var rig = new TabRig(w, Ids, icon, title);

        rig.Generate();

        Assert.Equal(3, rig.Tasks.Count);
        foreach (var id in Ids)
        {
            var tab = rig.Tab(id);
            var iconChild = tab.Transform.Find("Icon");
            var titleChild = tab.Transform.Find("Title");
            Assert.Equal(icon, iconChild is not null);
            Assert.Equal(title, titleChild is not null);
            if (icon) Assert.Equal($"sprites/tabs/{id}.png", iconChild!.SceneObject.GetComponent<Image>()!.sprite);
            if (title) Assert.Equal("store/" + id.ToLowerInvariant(), titleChild!.SceneObject.GetComponent<LocalizedText>()!.reference.Reference);
        }
        // The default is still chosen and marked, so selection does not depend on either child.
        Assert.Equal("Guns?", rig.Tabs.selectedTab!.Name);
    }

    [Fact]
    public void A_nested_generator_builds_tabs_and_panels_of_its_own_inside_each_outer_panel()
    {
        using var w = new TestWorld();
        var outer = new TabRig(w, ["Store", "Settings"], name: "Menu");
        // The inner rig has a main rectangle of its own, but it stays unused: LoopGeneration
        // builds inside the outer panel that belongs to the tab it is given.
        var inner = new TabRig(w, ["Weapons", "Armor"], name: "Inner");
        var innerMains = new List<RectTransform>();
        // Collects the rectangle passed at the end of each inner run, which shows where that run
        // was built.
        inner.Generator.triggerTabSystem.AddListener(innerMains.Add);
        foreach (var c in outer.Generator.universalCategories) c.task.AddListener(inner.Generator.LoopGeneration);

        outer.Generate();

        Assert.Equal(["task:Store", "task:Settings", "trigger", "load"], outer.Events);
        foreach (var id in new[] { "Store", "Settings" })
        {
            var panel = outer.Panel(id).Transform;
            // Content came with the panel template. The two containers beside it were added by the
            // inner generator, so nesting keeps what the panel already had.
            Assert.Equal(["Content", "Panels(Clone)", "Tabs(Clone)"], ChildNames(panel));
            Assert.Equal(["Weapons", "Armor"], ChildNames(panel.Find("Panels(Clone)/Holder")!));
            // Names are trimmed because the inner tab system marks the tab it chooses.
            Assert.Equal(["Weapons", "Armor"], ChildNames(panel.Find("Tabs(Clone)/Viewport/Content")!).Select(n => n.TrimEnd('?')));
        }
        // Each inner task ran with the inner generator, for a tab inside the outer panel being filled at that moment.
        Assert.Equal(["Store/Weapons", "Store/Armor", "Settings/Weapons", "Settings/Armor"],
            inner.Tasks.Select(t => t.Tab.Transform.Parent!.Parent!.Parent!.Parent!.SceneObject.Name + "/" + t.TabName));
        Assert.All(inner.Tasks, t => Assert.Same(inner.Generator, t.Generator));
        // Four steps up from an inner tab lead through Content, Viewport and Tabs(Clone) to the
        // outer panel. The inner panel must lie under that same object, not under the one filled
        // before.
        Assert.All(inner.Tasks, t => Assert.True(t.Panel is not null && t.Panel.Transform.IsChildOf(t.Tab.Transform.Parent!.Parent!.Parent!.Parent!)));
        Assert.Equal([outer.Panel("Store"), outer.Panel("Settings")], innerMains.Select(r => r.SceneObject));
    }

    [Fact]
    public void A_generator_nested_in_itself_is_refused_instead_of_recursing_forever()
    {
        using var w = new TestWorld();
        var rig = new TabRig(w, ["Store", "Settings"]);
        // The task of Store asks its own generator to generate again while that generator is still
        // running.
        rig.Generator.universalCategories[0].task.AddListener(rig.Generator.LoopGeneration);

        rig.Generate();

        // The refused call leaves no events, and the run it came from goes on: Settings still gets
        // its task and the trigger still fires once.
        Assert.Equal(["task:Store", "task:Settings", "trigger", "load"], rig.Events);
        // The Store panel holds only its own Content, so the refused call built nothing before it
        // gave up.
        Assert.Equal(["Content"], ChildNames(rig.Panel("Store").Transform));
        Assert.Equal(["Panels(Clone)", "Tabs(Clone)"], ChildNames(rig.Main.Transform));
    }

    /// <summary>
    /// The second value is the expected tab, or null when nothing should be chosen.
    /// </summary>
    public static TheoryData<string, string?> Defaults => new()
    {
        { "", "Guns" },      // every name contains the empty text: the first tab and panel
        { "Ammo", "Ammo" },
        { "mm", "Ammo" },    // part of a name is enough
        { "G", "Guns" },     // Guns and Gear both match: the first in order
        { "Rockets", null }, // nothing matches
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void The_default_is_the_first_tab_and_panel_whose_name_contains_the_default_name_and_onLoad_always_follows(string defaultName, string? expected)
    {
        using var w = new TestWorld();
        var rig = new TabRig(w, Ids, defaultTab: defaultName);

        rig.Generate();

        // Holds for Rockets too: screens that wait for onLoad are told even if no default was
        // found.
        Assert.Same(rig.Tabs, Assert.Single(rig.Loads));
        Assert.Equal(rig.Main.SceneObject, rig.Tabs.mainContainer);
        Assert.Equal(Ids, rig.Tabs.tabs.Select(t => t.Name.TrimEnd('?')));
        Assert.Equal(Ids, rig.Tabs.panels.Select(p => p.Name));
        foreach (var id in Ids)
        {
            var tab = rig.Tab(id);
            var selected = id == expected;
            Assert.Equal(selected ? id + "?" : id, tab.Name);
            SameColor(selected ? Lit : TabRig.TabColor, TabRig.ColorOf(tab));
            // Without a match no panel is hidden: they all stay as generated (shown).
            Assert.Equal(expected is null || selected, rig.Panel(id).ActiveSelf);
        }
        // With no match selectedTab stays null, so code that reads it has to allow for that.
        Assert.Equal(expected is null ? null : rig.Tab(expected), rig.Tabs.selectedTab);
    }

    [Fact]
    public void Choosing_moves_the_mark_and_tint_once_and_the_name_forms_match_exact_names_only()
    {
        using var w = new TestWorld();
        var rig = new TabRig(w, Ids);
        rig.Generate();
        var guns = rig.Tab("Guns");
        var ammo = rig.Tab("Ammo");
        Assert.Equal("Guns?", guns.Name);

        rig.Tabs.ChooseTab(guns); // already selected: not tinted twice, not marked twice
        rig.Tabs.ChooseTab("Guns"); // its name is "Guns?" now: finds nothing
        Assert.Equal("Guns?", guns.Name);
        SameColor(Lit, TabRig.ColorOf(guns));
        Assert.Same(guns, rig.Tabs.selectedTab);

        // The click goes through the actions added by DefineDefaults, so both the tab and its
        // panel must change.
        ammo.GetComponent<Button>()!.Click();

        Assert.Same(ammo, rig.Tabs.selectedTab);
        Assert.Equal(["Guns", "Gear", "Ammo?"], rig.Tabs.tabs.Select(t => t.Name));
        // The old tab must return to its original colour exactly. Tinting by 1.5 and not undoing
        // it would make tabs brighter with each visit.
        SameColor(TabRig.TabColor, TabRig.ColorOf(guns));
        SameColor(Lit, TabRig.ColorOf(ammo));
        SameColor(TabRig.TabColor, TabRig.ColorOf(rig.Tab("Gear")));
        Assert.Equal([false, false, true], Ids.Select(id => rig.Panel(id).ActiveSelf));

        rig.Tabs.ChooseTab("Guns"); // unmarked again: found by its plain name
        Assert.Equal(["Guns?", "Gear", "Ammo"], rig.Tabs.tabs.Select(t => t.Name));
        SameColor(TabRig.TabColor, TabRig.ColorOf(ammo));

        rig.Tabs.EnablePanel("Gear");
        Assert.Equal([false, true, false], Ids.Select(id => rig.Panel(id).ActiveSelf));
        rig.Tabs.EnablePanel("Gear?");
        // A name that matches nothing leaves Gear on show; the panels are not hidden before a
        // match is found.
        rig.Tabs.EnablePanel("Nothing");
        Assert.Equal([false, true, false], Ids.Select(id => rig.Panel(id).ActiveSelf));
    }

    /// <summary>
    /// DefineDefaults adds two actions for each entry in the list. Without Revert the second call
    /// works on six entries, each tab twice, so a tab has 2 + 4 = 6 actions. After Revert there are
    /// three entries, which gives 2 + 2 = 4.
    /// </summary>
    [Theory]
    [InlineData(false, 6, 6)] // the same tabs and panels again, and every button gets its actions twice more
    [InlineData(true, 3, 4)]  // Revert empties the lists; the actions are still added again
    public void Defining_the_defaults_again_appends_and_adds_click_actions_every_time(bool revertFirst, int collected, int actionsPerTab)
    {
        using var w = new TestWorld();
        var rig = new TabRig(w, Ids);
        rig.Generate();

        if (revertFirst) rig.Tabs.Revert();
        rig.Tabs.DefineDefaults();

        Assert.Equal(collected, rig.Tabs.tabs.Count);
        Assert.Equal(collected, rig.Tabs.panels.Count);
        foreach (var id in Ids) Assert.Equal(actionsPerTab, rig.Tab(id).GetComponent<Button>()!.onClick.ListenerCount);
        // Each call to DefineDefaults raises onLoad, also when the default is already selected.
        Assert.Equal(2, rig.Loads.Count);
        SameColor(Lit, TabRig.ColorOf(rig.Tab("Guns"))); // the default was chosen already: tinted once

        var gear = rig.Tab("Gear");
        gear.GetComponent<Button>()!.Click(); // the repeated actions choose it again and again: one tint
        Assert.Equal("Gear?", gear.Name);
        SameColor(Lit, TabRig.ColorOf(gear));
        SameColor(TabRig.TabColor, TabRig.ColorOf(rig.Tab("Guns")));
        Assert.True(rig.Panel("Gear").ActiveSelf);
        Assert.False(rig.Panel("Guns").ActiveSelf);
    }

    /// <summary>
    /// Runs one action inside a frame's Update, so a test can act in the middle of a frame and not
    /// only between frames.
    /// </summary>
    private sealed class FrameHook : Behaviour
    {
        public Action? run;

        protected internal override void Update()
        {
            // The field is cleared before the call, so the action runs once even if it throws, and
            // it may set a new one for the next frame.
            var r = run;
            run = null;
            r?.Invoke();
        }
    }

    [Fact]
    public void A_screen_regenerated_in_the_frame_its_old_tabs_are_destroyed_in_wires_only_the_new_ones()
    {
        using var w = new TestWorld();
        // With RevertOnTrigger the lists are emptied before the new tabs are collected; otherwise
        // the old entries would stay in front of them.
        var rig = new TabRig(w, Ids, defaultTab: "Gear") { RevertOnTrigger = true };
        rig.Generate();
        w.Frames(1);
        // A copy is needed because Revert empties the list itself during the regeneration.
        var oldTabs = rig.Tabs.tabs.ToList();

        w.Add<FrameHook>("Regenerate").run = () =>
        {
            // ToArray takes a snapshot, so destroying children cannot disturb the loop. Generating
            // follows in the same Update, while the old containers may still be found under the
            // main rectangle by name.
            foreach (var child in rig.Main.Transform.Children.ToArray()) Component.Destroy(child.SceneObject);
            rig.Generate();
        };
        w.Frames(1);

        // Shows that the old tabs really are gone by the end of the frame. The checks below then
        // prove that none of them was collected, chosen or left in the scene.
        Assert.All(oldTabs, t => Assert.False(EngineObject.Alive(t)));
        Assert.Equal(Ids, rig.Tabs.tabs.Select(t => t.Name.TrimEnd('?')));
        Assert.All(rig.Tabs.tabs.Concat(rig.Tabs.panels), o => Assert.True(EngineObject.Alive(o)));
        Assert.True(EngineObject.Alive(rig.Tabs.selectedTab));
        Assert.Equal("Gear?", rig.Tabs.selectedTab!.Name);
        Assert.True(rig.Panel("Gear").ActiveSelf);
        Assert.Equal(["Panels(Clone)", "Tabs(Clone)"], ChildNames(rig.Main.Transform));
    }

    [Fact]
    public void The_trigger_generates_once_after_its_delay_in_game_time()
    {
        using var w = new TestWorld();
        var rig = new TabRig(w, Ids);
        var obj = rig.Generator.SceneObject;
        // Inactive while the trigger is added, so that its rectangle and delay are set before it
        // wakes and starts counting.
        obj.SetActive(false);
        var trigger = obj.AddComponent<CategoryGenerationTrigger>();
        trigger.mainContainer = rig.Main;
        trigger.initialLoadDelay = 0.5f;
        obj.SetActive(true);
        // The test never assigns this, so the trigger must have found the generator on its own
        // object.
        Assert.Same(rig.Generator, trigger.categoryGenerator);

        // One second is twice the 0.5 s delay, so a timer running on real time would already have
        // fired.
        w.Time.TimeScale = 0f;
        w.Run(1f); // paused: game time stands still
        w.Time.TimeScale = 1f;
        // With the clock running again, 0.4 s is still short of the delay; the 0.2 s below take it
        // to 0.6 s.
        w.Run(0.4f);
        Assert.Empty(rig.Events);
        Assert.Equal(0, rig.Main.Transform.ChildCount);

        w.Run(0.2f);
        Assert.Equal(["task:Guns", "task:Gear", "task:Ammo", "trigger", "load"], rig.Events);

        // Four more delays pass without a new event, so the trigger does not repeat. The two
        // children are the panels and the tabs containers.
        w.Run(2f);
        Assert.Equal(5, rig.Events.Count);
        Assert.Equal(2, rig.Main.Transform.ChildCount);
    }
}

/// <summary>What a screen's code does with a generated tabbed screen, called from content: fills panels, notes loads.</summary>
public sealed class TabContentProbe : Behaviour
{
    /// <summary>
    /// Entries are kept in call order, which lets the test check the order of the hooks across both
    /// generators.
    /// </summary>
    [NonSerializedField] public readonly List<(CategoryGenerator generator, SceneObject tab, SceneObject? panel)> filled = new();
    [NonSerializedField] public readonly List<TabSystem> loaded = new();

    /// <summary>
    /// Content calls this by name as TabContentProbe.Fill with the event's own arguments. The name
    /// and the parameter types must stay in step with the Menu text and with the task event.
    /// </summary>
    public void Fill(CategoryGenerator generator, SceneObject tab)
    {
        var panel = generator.panelsContainer!.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(p => p.Name == tab.Name);
        filled.Add((generator, tab, panel));
        // Adds a Row to the panel's first child, its Content. The test looks for exactly one
        // there, so a second call for the same panel would fail it.
        if (panel is not null) Runtime.CreateObject("Row", panel.Transform.GetChild(0));
    }

    /// <summary>
    /// Also called by name from content, with the tab system that raised onLoad.
    /// </summary>
    public void Loaded(TabSystem tabs) => loaded.Add(tabs);
}

/// <summary>A tabbed screen written as content: the hooks with generator, tab, rectangle and tab-system arguments pass them on.</summary>
[Collection(ContentCollection.Name)]
public sealed class TabContentTests : IDisposable
{
    /// <summary>
    /// A hook with dynamic set passes on the event's own arguments; one with arg passes that fixed
    /// value. The Guns task fills its panel directly, while the Gear task starts the Nested
    /// generator, which has no delay trigger of its own. In triggerTabSystem the assignment comes
    /// first, because the calls after it work on the assigned container. The parent counts are 1
    /// because the container templates in this test are one child deep.
    /// </summary>
    private const string Menu = """
        {
          "name": "Menu",
          "objects": [
            { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Store", "rect": { "sizeDelta": [1280, 720] },
                "components": [
                  { "type": "TabSystem", "tabsContainerName": "Tabs", "panelsContainerName": "Panels", "tabsParentCount": 1,
                    "panelsParentCount": 1, "colorMultiplier": 1.5, "defaultTabName": "Gear",
                    "onLoad": [ { "target": "/Probe", "call": "TabContentProbe.Loaded", "dynamic": true } ] },
                  { "type": "CategoryGenerator", "categoriesParentCount": 1, "panelsParentCount": 1,
                    "categoriesContainerTemplate": "ui/tabs/TabsContainer", "panelsContainerTemplate": "ui/tabs/PanelsContainer",
                    "universalCategories": [
                      { "identifier": "Guns", "title": "store/guns", "icon": "sprites/tabs/guns.png",
                        "categoryTemplate": "ui/tabs/Tab", "panelTemplate": "ui/tabs/Panel",
                        "task": [ { "target": "/Probe", "call": "TabContentProbe.Fill", "dynamic": true } ] },
                      { "identifier": "Gear", "title": "store/gear", "icon": "sprites/tabs/gear.png",
                        "categoryTemplate": "ui/tabs/Tab", "panelTemplate": "ui/tabs/Panel",
                        "task": [ { "target": "/Nested", "call": "CategoryGenerator.LoopGeneration", "dynamic": true } ] }
                    ],
                    "triggerTabSystem": [
                      { "target": "/Canvas/Store", "call": "TabSystem.AssignMainContainer", "dynamic": true },
                      { "target": "/Canvas/Store", "call": "TabSystem.DefineDefaults" }
                    ] },
                  { "type": "CategoryGenerationTrigger", "mainContainer": "/Canvas/Store", "initialLoadDelay": 0.25 }
                ] },
              { "name": "Pick", "rect": {}, "components": [ { "type": "Button", "onClick": [
                  { "target": "/Canvas/Store", "call": "TabSystem.EnablePanel", "arg": "Guns" },
                  { "target": "/Canvas/Store", "call": "TabSystem.ChooseTab", "arg": "Guns" } ] } ] }
            ] },
            { "name": "Nested",
              "components": [
                { "type": "CategoryGenerator", "categoriesParentCount": 1, "panelsParentCount": 1,
                  "categoriesContainerTemplate": "ui/tabs/TabsContainer", "panelsContainerTemplate": "ui/tabs/PanelsContainer",
                  "universalCategories": [
                    { "identifier": "Sights", "title": "store/sights", "categoryTemplate": "ui/tabs/Tab", "panelTemplate": "ui/tabs/Panel",
                      "task": [ { "target": "/Probe", "call": "TabContentProbe.Fill", "dynamic": true } ] },
                    { "identifier": "Grips", "title": "store/grips", "categoryTemplate": "ui/tabs/Tab", "panelTemplate": "ui/tabs/Panel",
                      "task": [ { "target": "/Probe", "call": "TabContentProbe.Fill", "dynamic": true } ] }
                  ],
                  "triggerTabSystem": [
                    { "target": "/Nested", "call": "TabSystem.AssignMainContainer", "dynamic": true },
                    { "target": "/Nested", "call": "TabSystem.Revert" },
                    { "target": "/Nested", "call": "TabSystem.DefineDefaults" }
                  ] },
                { "type": "TabSystem", "tabsContainerName": "Tabs", "panelsContainerName": "Panels", "tabsParentCount": 1, "panelsParentCount": 1,
                  "onLoad": [ { "target": "/Probe", "call": "TabContentProbe.Loaded", "dynamic": true } ] }
              ] },
            { "name": "Probe", "components": [ { "type": "TabContentProbe" } ] }
          ]
        }
        """;

    /// <summary>
    /// A private content folder for each test, so the scene and the templates never touch the
    /// game's own content.
    /// </summary>
    private readonly TempContentRoot content = new("bulwark-tabs-");

    public TabContentTests()
    {
        // Only the project file is taken from the game; the scene and the templates are written
        // here.
        content.CopyFromGame("project.json");
        Write("scenes/Menu.json", Menu);
        // The path below templates, without its extension, is the name the scene uses:
        // ui/tabs/Tab. Icon and Title must keep these names, since the generator fills the
        // children by them.
        Write("templates/ui/tabs/Tab.json", """
            { "name": "Tab", "rect": { "sizeDelta": [160, 48] },
              "components": [ { "type": "Image", "color": "#66809999" }, { "type": "Button" } ],
              "children": [
                { "name": "Icon", "rect": { "sizeDelta": [32, 32] }, "components": [ { "type": "Image" } ] },
                { "name": "Title", "rect": { "sizeDelta": [120, 32] }, "components": [ { "type": "Text" }, { "type": "LocalizedText" } ] } ] }
            """);
        Write("templates/ui/tabs/Panel.json", """{ "name": "Panel", "rect": {}, "children": [ { "name": "Content", "rect": {} } ] }""");
        Write("templates/ui/tabs/TabsContainer.json", """{ "name": "Tabs", "rect": {}, "children": [ { "name": "Row", "rect": {} } ] }""");
        Write("templates/ui/tabs/PanelsContainer.json", """{ "name": "Panels", "rect": {}, "children": [ { "name": "Pages", "rect": {} } ] }""");
    }

    private void Write(string relative, string text) => content.Write(relative, text);

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_screen_written_in_content_generates_after_its_delay_with_nested_tabs_and_its_defaults()
    {
        using var world = new TestWorld();
        var store = global::Bulwark.Engine.EngineSetup.OpenContent(content.Root);
        // Registered before the scene is loaded, because the scene names components such as
        // TabSystem by their type.
        global::Bulwark.Game.GameTypes.Register();
        store.Apply(world.Runtime);
        world.Runtime.LoadScene("Menu");
        var probe = world.Scene.Find("/Probe")!.GetComponent<TabContentProbe>()!;
        var screen = world.Scene.Find("/Canvas/Store")!;
        var outer = screen.GetComponent<CategoryGenerator>()!;
        var outerTabs = screen.GetComponent<TabSystem>()!;
        var nested = world.Scene.Find("/Nested")!;

        // The delay in the scene is 0.25 s, so nothing may have run at 0.2 s, and everything, the
        // nested tabs included, must be done at 0.3 s.
        world.Run(0.2f);
        Assert.Empty(probe.filled);

        world.Run(0.1f);

        // The task hooks passed the generator and the new tab; the panel was there for each.
        Assert.Equal(["Guns", "Sights", "Grips"], probe.filled.Select(f => f.tab.Name.TrimEnd('?')));
        // Gear is not in the list because its task goes to the Nested generator. That run happens
        // during Gear's own task, so the entries after the first come from it.
        Assert.Same(outer, probe.filled[0].generator);
        Assert.All(probe.filled.Skip(1), f => Assert.Same(nested.GetComponent<CategoryGenerator>(), f.generator));
        Assert.All(probe.filled, f => Assert.Equal(["Row"], f.panel!.Transform.GetChild(0).Children.Select(c => c.SceneObject.Name)));
        // The nested tabs have to be built inside the Gear panel, the one belonging to the tab
        // whose task started them.
        var gearPanel = screen.Transform.Find("Panels(Clone)/Pages/Gear")!;
        Assert.Equal(["Sights", "Grips"], gearPanel.Find("Panels(Clone)/Pages")!.Children.Select(c => c.SceneObject.Name));

        // The rectangle hook reached both tab systems; onLoad passed each tab system on, the nested one first.
        Assert.Equal([nested.GetComponent<TabSystem>()!, outerTabs], probe.loaded);
        Assert.Same(gearPanel.SceneObject, nested.GetComponent<TabSystem>()!.mainContainer);
        Assert.Same(screen, outerTabs.mainContainer);
        // The outer default names Gear, so the second tab is marked. The nested system sets no
        // default name and takes its first tab, Sights.
        Assert.Equal(["Guns", "Gear?"], outerTabs.tabs.Select(t => t.Name));
        Assert.Equal(["Sights?", "Grips"], nested.GetComponent<TabSystem>()!.tabs.Select(t => t.Name));
        // The panels follow the tab choice: only the Gear panel is on show.
        Assert.Equal([false, true], outerTabs.panels.Select(p => p.ActiveSelf));
        var gearTab = screen.Transform.Find("Tabs(Clone)/Row/Gear?")!;
        Assert.Equal("sprites/tabs/gear.png", gearTab.Find("Icon")!.SceneObject.GetComponent<Image>()!.sprite);
        Assert.Equal("store/gear", gearTab.Find("Title")!.SceneObject.GetComponent<LocalizedText>()!.reference.Reference);

        // A button written in content picks a tab and its panel by name.
        world.Scene.Find("/Canvas/Pick")!.GetComponent<Button>()!.onClick.Invoke();
        // EnablePanel switches the panel and ChooseTab the mark. Both get the plain name Guns,
        // which ChooseTab can find because that tab is unmarked when the button is used.
        Assert.Equal(["Guns?", "Gear"], outerTabs.tabs.Select(t => t.Name));
        Assert.Equal([true, false], outerTabs.panels.Select(p => p.ActiveSelf));
    }
}

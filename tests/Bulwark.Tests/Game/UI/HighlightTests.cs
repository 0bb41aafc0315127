/*
 * Checks the interface effects: list highlights, the tinted menu button, the pulsing and sweeping
 * glows, and the flicker. Each test builds its own TestWorld, and the helpers make a small list or
 * an inactive element to work on. Components are configured first and then started, by running a
 * frame or by activating their object, because that is when they build their overlays. Animation
 * advances only with world.Frames. Objects destroyed during a frame remain until it ends, so the
 * rebuild tests take care over when they count overlays.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.UI;
using Bulwark.Game.UI;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.UI;

public sealed class HighlightTests
{
    private static readonly Color Gold = new(1f, 0.8f, 0.1f, 1f);

    /// <summary>A list "List" with items A, B, C (each with a "Body" child) and a UIHighlight with two overlays (first and last).</summary>
    private static UIHighlight List(TestWorld w, int limit)
    {
        var template = w.Create("Frame");
        template.AddComponent<Image>();
        var list = w.Create("List");
        foreach (var n in new[] { "A", "B", "C" }) w.Create("Body", w.Create(n, list.Transform).Transform);
        // The component's fields are set after it is added, so it needs the frame below before its
        // overlays exist.
        var h = w.Create("Screen").AddComponent<UIHighlight>();
        h.parent = list;
        h.highlightLimit = limit;
        h.highlightInstances =
        [
            new HighlightInstance { hInstance = template, hColor = Gold, childMode = ChildMode.First },
            new HighlightInstance { hInstance = template, hColor = Color.Red, childMode = ChildMode.Last },
        ];
        w.Frames(1);
        return h;
    }

    /// <summary>
    /// Needs both overlays lit, so an item with only one switched on counts as neither on nor off.
    /// </summary>
    private static bool On(UIHighlight h, string item) =>
        new[] { "Highlight0", "Highlight1" }.All(n => h.parent!.Transform.Find(item + "/" + n)!.SceneObject.ActiveSelf);

    private static bool Off(UIHighlight h, string item) =>
        new[] { "Highlight0", "Highlight1" }.All(n => !h.parent!.Transform.Find(item + "/" + n)!.SceneObject.ActiveSelf);

    [Fact]
    public void Creation_gives_every_item_its_overlays_switched_off_in_place_and_a_click_highlights_it()
    {
        using var world = new TestWorld();
        var h = List(world, 1);
        foreach (var item in h.parent!.Transform.Children)
        {
            // First puts an overlay before the existing child and Last puts one after it, so Body
            // ends up in the middle.
            Assert.Equal(["Highlight0", "Body", "Highlight1"], item.Children.Select(c => c.SceneObject.Name));
            Assert.Equal(Gold, item.GetChild(0).SceneObject.GetComponent<Image>()!.color);
            Assert.Equal(Color.Red, item.GetChild(2).SceneObject.GetComponent<Image>()!.color);
            Assert.True(Off(h, item.SceneObject.Name));
        }
        // The list items were made without a button, so creation has to supply the one clicked
        // here.
        h.parent.Transform.Find("B")!.SceneObject.GetComponent<Button>()!.Click();
        Assert.True(On(h, "B"));
        Assert.Equal(["B"], h.Applied);
    }

    [Fact]
    public void With_a_limit_of_one_each_pick_replaces_the_last()
    {
        using var world = new TestWorld();
        var h = List(world, 1);
        h.Highlight("A");
        h.Highlight("B");
        Assert.True(Off(h, "A"));
        Assert.True(On(h, "B"));
        // Goes back to an item that was dropped earlier, to show that it can be picked again.
        h.Highlight("A");
        Assert.True(On(h, "A"));
        Assert.True(Off(h, "B"));
        Assert.Equal(["A"], h.Applied);
    }

    [Fact]
    public void An_unknown_name_only_trims_to_the_limit_and_a_vanished_item_is_still_dropped()
    {
        using var world = new TestWorld();
        var h = List(world, 2);
        h.Highlight("A");
        h.Highlight("B");
        h.highlightLimit = 1;
        // The limit is now 1 with A and B applied. The oldest pick, A, is dropped and B stays,
        // although the name itself matches nothing.
        h.Highlight("Nothing");
        Assert.Equal(["B"], h.Applied);
        Assert.True(Off(h, "A"));
        Assert.True(On(h, "B"));

        h.highlightLimit = 2;
        h.Highlight("C");
        // B is now the oldest pick but its object is gone. Trimming must still remove its name, or
        // the limit would never be met.
        world.Runtime.DestroyImmediate(h.parent!.Transform.Find("B")!.SceneObject);
        h.highlightLimit = 1;
        h.Highlight("Nothing");
        Assert.Equal(["C"], h.Applied);
    }

    [Fact]
    public void Toggle_and_delete_act_on_every_item_and_keep_the_picks()
    {
        using var world = new TestWorld();
        var h = List(world, 1);
        h.Highlight("A");
        // Lights every item whatever the picks or the limit are; Applied is left alone, as the
        // last check shows.
        h.ToggleHInstances(true);
        Assert.All(new[] { "A", "B", "C" }, n => Assert.True(On(h, n)));
        h.ToggleHInstances(false);
        Assert.All(new[] { "A", "B", "C" }, n => Assert.True(Off(h, n)));
        h.DeleteHInstances();
        // No frame is run first: when the call is made outside a frame, the overlays must already
        // be gone from the children on return.
        Assert.All(h.parent!.Transform.Children, item => Assert.Equal(["Body"], item.Children.Select(c => c.SceneObject.Name)));
        Assert.Equal(["A"], h.Applied);
    }

    /// <summary>The overlays of an item that are not on their way out.</summary>
    private static SceneObject[] Live(UIHighlight h, string item) =>
        h.parent!.Transform.Find(item)!.Children.Select(c => c.SceneObject)
            .Where(o => o.Name.StartsWith("Highlight", StringComparison.Ordinal) && !o.IsDestroyPending).ToArray();

    /// <summary>Runs an action once, from inside a frame, as a click handler would.</summary>
    private sealed class DuringFrame : Behaviour
    {
        public Action? action;

        protected internal override void Update()
        {
            // The field is cleared before the call, so the action runs once, and one that sets a
            // new action keeps it for the next frame.
            var a = action;
            action = null;
            a?.Invoke();
        }
    }

    /// <summary>
    /// With deletion first, only the new pair counts, so 2. Without it, the old pair stays beside
    /// the new one, so 4, and all of them must switch together.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 4)]
    public void Overlays_rebuilt_in_the_same_frame_are_the_ones_switched(bool deleteFirst, int overlays)
    {
        using var world = new TestWorld();
        var h = List(world, 1);
        // A is already applied before the rebuild, so the new overlays have to be matched to a
        // pick made earlier.
        h.Highlight("A");
        bool[] litA = [], litB = [];
        world.Add<DuringFrame>().action = () =>
        {
            // Overlays destroyed now are only gone at the frame's end.
            if (deleteFirst) h.DeleteHInstances();
            h.CreateHInstances();
            // Picking B drops A, and picking A drops B, so both switching on and switching off are
            // tried on the new overlays.
            h.Highlight("B");
            h.Highlight("A");
            // Read inside the action, while the deleted overlays are still present, since that is
            // when a lookup by name could reach the old ones.
            litA = Live(h, "A").Select(o => o.ActiveSelf).ToArray();
            litB = Live(h, "B").Select(o => o.ActiveSelf).ToArray();
        };
        world.Frames(1);
        // Comparing whole sequences checks the number of overlays as well as their state.
        Assert.Equal(Enumerable.Repeat(true, overlays), litA);
        Assert.Equal(Enumerable.Repeat(false, overlays), litB);

        // Looks again after the frame, when the overlays deleted in it are really gone.
        Assert.Equal(overlays, Live(h, "A").Length);
        Assert.All(Live(h, "A"), o => Assert.True(o.ActiveSelf, o.Name));
        h.ToggleHInstances(false);
        Assert.All(Live(h, "A"), o => Assert.False(o.ActiveSelf, o.Name));

        h.DeleteHInstances();
        world.Frames(1);
        Assert.All(h.parent!.Transform.Children, item => Assert.Equal(["Body"], item.Children.Select(c => c.SceneObject.Name)));
    }

    [Fact]
    public void The_selected_button_is_tinted_and_marked_and_the_previous_one_restored()
    {
        using var world = new TestWorld();
        var container = world.Create("Tabs");
        container.AddComponent<RectTransform>();
        var baseColor = new Color(0.4f, 0.5f, 0.2f, 0.9f);
        foreach (var n in new[] { "Guns", "Gear" }) world.Create(n, container.Transform).AddComponent<Image>().color = baseColor;
        var bh = world.Create("Menu").AddComponent<ButtonHighlighter>();
        bh.colorMultiplier = 2f;
        // Asked before it has a container: nothing to mark yet, and the buttons are still taken once it has one.
        bh.Highlight("Guns");
        Assert.Null(bh.SelectedButton);
        bh.SetContainer(container.GetComponent<RectTransform>()!);
        var guns = container.Transform.GetChild(0).SceneObject;
        var gear = container.Transform.GetChild(1).SceneObject;

        bh.Highlight("Guns");
        // The selection is marked by adding "?" to the object's name, so code that looks the
        // button up by name has to allow for it.
        Assert.Equal("Guns?", guns.Name);
        // Red, green and blue are doubled (0.4 to 0.8, 0.5 to 1, 0.2 to 0.4) and alpha stays at
        // 0.9.
        Assert.Equal(new Color(0.8f, 1f, 0.4f, 0.9f), guns.GetComponent<Image>()!.color);

        // The selected button's plain name no longer matches: nothing changes.
        bh.Highlight("Guns");
        Assert.Equal("Guns?", guns.Name);
        Assert.Equal(new Color(0.8f, 1f, 0.4f, 0.9f), guns.GetComponent<Image>()!.color);

        bh.Highlight("Gear");
        Assert.Equal(("Guns", "Gear?"), (guns.Name, gear.Name));
        // The original colour must come back exactly, so repeated selections don't brighten a
        // button step by step.
        Assert.Equal(baseColor, guns.GetComponent<Image>()!.color);
        Assert.Same(gear, bh.SelectedButton);
    }

    /// <summary>
    /// Returns the element inactive, so a test can add a glow and set all its fields before
    /// activation makes it build its overlay.
    /// </summary>
    private static RectTransform Element(TestWorld w, float width, float height)
    {
        var obj = w.Create("Play");
        obj.SetActive(false);
        var rt = obj.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(width, height);
        obj.AddComponent<Image>().sprite = "button";
        return rt;
    }

    [Fact]
    public void A_glow_pulses_hides_while_its_button_is_disabled_and_resumes_where_it_was()
    {
        using var world = new TestWorld();
        var rt = Element(world, 200, 50);
        var button = rt.SceneObject.AddComponent<Button>();
        var glow = rt.SceneObject.AddComponent<PulsingGlow>();
        glow.speed = 2f;
        glow.maxAlpha = 0.8f;
        glow.widthScale = 1.5f;
        glow.heightScale = 2f;
        glow.anchorPosition = PulsingGlow.AnchorPosition.Top;
        rt.SceneObject.SetActive(true);

        var g = glow.Overlay!;
        Assert.Equal("Glow", g.SceneObject.Name);
        Assert.Equal("button", g.sprite);
        Assert.False(g.raycastTarget);
        // 200 × 1.5 is 300 and 50 × 2 is 100; the pivot for Top is the middle of the upper edge.
        Assert.Equal(new Vector2(300, 100), g.RectTransform!.sizeDelta);
        Assert.Equal(new Vector2(0.5f, 1f), g.RectTransform.pivot);
        Assert.Equal(0f, g.color.A);

        var peak = 0f;
        // Tracks the highest alpha over 40 frames, because the exact frame of the peak isn't of
        // interest.
        for (var i = 0; i < 40; i++) { world.Frames(1); peak = MathF.Max(peak, g.color.A); }
        Assert.Equal(0.8f, peak, 3);

        world.Frames(5);
        // Taken in the middle of a pulse, to compare with the alpha after the pause.
        var before = g.color.A;
        button.interactable = false;
        world.Frames(30);
        Assert.False(g.SceneObject.ActiveSelf);
        Assert.Equal(before, g.color.A);
        button.interactable = true;
        world.Frames(1);
        Assert.True(g.SceneObject.ActiveSelf);
        // One frame after the pause the alpha has moved, but only by a small step. A pulse that
        // restarted or had run on while hidden could land further away.
        Assert.InRange(MathF.Abs(g.color.A - before), 1e-4f, 0.1f);

        // Rebuilding replaces the glow.
        glow.CreateData();
        // The old glow goes at the latest when this frame ends; only then can the count be one.
        world.Frames(1);
        Assert.Single(rt.Transform.Children, c => c.SceneObject.Name == "Glow");
    }

    /// <summary>
    /// The start offset is the band's length along its path. For Top that is 2 × 200 × 0.5 = 200,
    /// and the band ends at -50, the element's height on the other side. For Left it is 2 × 50 × 3
    /// = 300, so the band goes from -300 to 200, the element's width.
    /// </summary>
    [Theory]
    [InlineData(SweepingGlow.AnchorPosition.Top, 0.5f, 1f, 2f * 200 * 0.5f, -50f, true)]
    [InlineData(SweepingGlow.AnchorPosition.Bottom, 0.5f, 0f, -(2f * 200 * 0.5f), 50f, true)]
    [InlineData(SweepingGlow.AnchorPosition.Left, 0f, 0.5f, -(2f * 50 * 3f), 200f, false)]
    [InlineData(SweepingGlow.AnchorPosition.Right, 1f, 0.5f, 2f * 50 * 3f, -200f, false)]
    public void A_sweeping_glow_crosses_its_element_then_waits_and_starts_again(SweepingGlow.AnchorPosition anchor, float ax, float ay, float start, float end, bool vertical)
    {
        using var world = new TestWorld();
        var rt = Element(world, 200, 50);
        var glow = rt.SceneObject.AddComponent<SweepingGlow>();
        glow.glowTexture = "band";
        glow.textureAspect = 2f;
        glow.widthScale = 3f;
        glow.heightScale = 0.5f;
        glow.speed = 4f;
        glow.delay = 0.5f;
        glow.anchorPosition = anchor;
        rt.SceneObject.SetActive(true);

        var g = glow.Overlay!.RectTransform!;
        // The band is clipped to its element.
        Assert.Single(rt.SceneObject.Components.OfType<RectMask>());
        Assert.Equal(new Vector2(ax, ay), g.pivot);
        Assert.Equal(new Vector2(ax, ay), g.anchorMin);
        Assert.Equal(vertical, glow.IsVertical);
        Assert.Equal(vertical ? new Vector2(0, start) : new Vector2(start, 0), g.anchoredPosition);
        // The element's size times the scales: 200 × 3 and 50 × 0.5.
        Assert.Equal(new Vector2(600, 25), g.sizeDelta);

        world.Frames(16);
        Assert.Equal(vertical ? new Vector2(0, end) : new Vector2(end, 0), g.anchoredPosition);
        // Still at the end after 20 more frames, because the 0.5 s delay is running.
        world.Frames(20);
        Assert.Equal(vertical ? new Vector2(0, end) : new Vector2(end, 0), g.anchoredPosition);
        world.Frames(13);
        var along = vertical ? g.anchoredPosition.Y : g.anchoredPosition.X;
        Assert.NotEqual(end, along);
        // Within a quarter of the path from the start shows a new sweep, not a reversal from the
        // end. For Top that means less than 62.5 from 200.
        Assert.True(MathF.Abs(along - start) < MathF.Abs(end - start) / 4, $"{along} is not near the start {start}");

        // A rebuild keeps the element's one mask.
        glow.CreateData();
        Assert.Single(rt.SceneObject.Components.OfType<RectMask>());
    }

    [Fact]
    public void An_aspect_kept_sweep_is_as_wide_as_the_element()
    {
        using var world = new TestWorld();
        var rt = Element(world, 200, 50);
        var glow = rt.SceneObject.AddComponent<SweepingGlow>();
        glow.glowTexture = "band";
        glow.textureAspect = 0.25f;
        glow.preserveAspect = true;
        rt.SceneObject.SetActive(true);
        // The width is the element's 200, and 200 × 0.25 gives the height of 50.
        Assert.Equal(new Vector2(200, 50), glow.Overlay!.RectTransform!.sizeDelta);
    }

    /// <summary>
    /// In the second case the flicker runs two frames without an image and must still work once it
    /// is given one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flicker_stays_in_its_range_and_keeps_going_while_paused(bool imageGivenLater)
    {
        using var world = new TestWorld();
        var image = world.Create("Lamp").AddComponent<Image>();
        image.color = new Color(1f, 0.5f, 0.2f, 1f);
        var f = image.SceneObject.AddComponent<UIFlicker>();
        if (imageGivenLater) world.Frames(2);
        f.source = image;
        f.minAlpha = 0.2f;
        f.maxAlpha = 0.6f;
        f.flickerSmoothness = 10f;
        // The image starts fully opaque, outside the range, so the flicker gets time to settle
        // before the checks.
        world.Frames(20);
        // Stops game time, so any further change has to come from time that ignores the scale.
        world.Time.TimeScale = 0f;
        var seen = new HashSet<float>();
        for (var i = 0; i < 120; i++)
        {
            world.Frames(1);
            Assert.InRange(f.Target.A, 0.2f, 0.6f);
            seen.Add(f.Target.A);
        }
        // More than three different targets in 120 paused frames show that new ones are still
        // being chosen.
        Assert.True(seen.Count > 3);
        Assert.InRange(image.color.A, 0.2f, 0.6f);
        // Only alpha may flicker; the lamp keeps its colour.
        Assert.Equal((1f, 0.5f, 0.2f), (image.color.R, image.color.G, image.color.B));
    }
}

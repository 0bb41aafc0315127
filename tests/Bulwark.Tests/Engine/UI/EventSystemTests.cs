/*
 * Checks how touches and the mouse become enter, down, up, click and drag events, and which
 * element receives them. ui.Probe attaches a recorder that writes entries such as A.Down to the
 * shared ui.Journal; ui.Only picks out the named kinds, while comparing the Journal itself covers
 * enter and exit too. ui.Swipe puts a finger at its first point, moves it through the rest and
 * lifts it. Tests that need a cancel, several fingers or the mouse set the input by hand and call
 * ui.Frame() between changes.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Input;
using Bulwark.Engine.UI;
using EngineInput = Bulwark.Engine.Input.Input;

namespace Bulwark.Tests.Engine.UI;

public class EventSystemTests
{
    /// <summary>
    /// Two canvases: "High" (sorting order 5, made first) and "Low" (order 0). On Low: Back (0,0 400×400)
    /// with a Child; Front over Back's middle with a Ghost child that is no raycast target; a later
    /// Hidden sibling that is inactive and an Off sibling whose image is disabled; Under at (600,0) beneath
    /// High's panel.
    /// </summary>
    private static UiFixture Layered()
    {
        var ui = new UiFixture();
        // High is made first, so the order of creation speaks for Low, and the sorting order has
        // to be what brings High's panel to the front.
        var high = ui.Canvas("High", sortingOrder: 5);
        ui.Panel("HighPanel", high, 600, 0, 200, 200);
        var low = ui.Canvas("Low");
        var back = ui.Panel("Back", low, 0, 0, 400, 400);
        ui.Panel("Child", back, 300, 300, 50, 50);
        var front = ui.Panel("Front", low, 100, 100, 200, 200);
        // Ghost covers 150 to 170 on both axes, so the point (160, 160) lies on it and must still
        // find Front.
        ui.Panel("Ghost", front, 50, 50, 20, 20).GetComponent<Image>()!.raycastTarget = false;
        // Hidden and Off come after Back and cover its corners at (30, 30) and (30, 370); if
        // either could be hit, it would win over Back there.
        ui.Panel("Hidden", low, 0, 0, 60, 60).SetActive(false);
        ui.Panel("Off", low, 0, 340, 60, 60).GetComponent<Image>()!.Enabled = false;
        ui.Panel("Under", low, 600, 0, 100, 100);
        return ui;
    }

    [Theory]
    [InlineData(120, 120, "Front")]   // a later sibling is in front of an earlier one
    [InlineData(160, 160, "Front")]   // a child that is no raycast target lets the point through
    [InlineData(320, 320, "Child")]   // a child is in front of its parent
    [InlineData(30, 30, "Back")]      // inactive elements are not hit
    [InlineData(30, 370, "Back")]     // nor are disabled images
    [InlineData(650, 50, "HighPanel")] // the canvas with the higher sorting order is in front
    [InlineData(1000, 600, null)]
    public void Hit_testing_finds_the_front_most_active_raycast_target(float x, float y, string? expected)
    {
        using var ui = Layered();
        Assert.Equal(expected, ui.Events.Raycast(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void A_press_goes_to_the_first_handler_walking_up_from_the_element_hit()
    {
        using var ui = Layered();
        var back = ui.Runtime.ActiveScene.Find("Low/Back")!;
        ui.Probe(back);
        ui.Swipe(new Vector2(320, 320)); // on Child, which has no handler
        Assert.Equal(["Back.Down", "Back.Up", "Back.Click"], ui.Only("Down", "Up", "Click"));
    }

    /// <summary>Finger paths over A (0,0 100×100) and B (200,0 100×100).</summary>
    public static TheoryData<string, Vector2[], string[]> ClickPaths => new()
    {
        { "down and up on A", [new(50, 50), new(52, 50)], ["A.Down", "A.Up", "A.Click"] },
        { "down on A, up on B", [new(50, 50), new(250, 50)], ["A.Down", "A.Up"] },
        { "down on A, out and back", [new(50, 50), new(150, 50), new(50, 50)], ["A.Down", "A.Up", "A.Click"] },
        { "down on nothing, up on A", [new(150, 50), new(50, 50)], [] },
    };

    /// <summary>
    /// What counts is the element at the down and the element at the up, so leaving A and coming
    /// back still clicks, and a finger that began on nothing presses nothing later.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClickPaths))]
    public void A_click_is_a_down_and_an_up_on_the_same_element(string path, Vector2[] points, string[] expected)
    {
        // The text names the case in the test results and plays no other part; the discard marks
        // the parameter as used.
        _ = path;
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        ui.Probe(ui.Panel("A", canvas, 0, 0, 100, 100));
        ui.Probe(ui.Panel("B", canvas, 200, 0, 100, 100));
        ui.Swipe(points);
        Assert.Equal(expected, ui.Only("Down", "Up", "Click"));
    }

    [Fact]
    public void A_canceled_touch_releases_without_clicking()
    {
        using var ui = new UiFixture();
        ui.Probe(ui.Panel("A", ui.Canvas(), 0, 0, 100, 100));
        ui.Input.SetTouch(2, new Vector2(50, 50));
        ui.Frame();
        ui.Input.CancelTouch(2);
        ui.Frame();
        // A cancelled touch still owes its element an up and an exit, or the element would stay
        // pressed and hovered; the click is what gets left out.
        Assert.Equal(["A.Enter", "A.Down", "A.Up", "A.Exit"], ui.Journal);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_then_follows_the_finger_and_ends_on_release()
    {
        using var ui = new UiFixture();
        var probe = ui.Probe(ui.Panel("A", ui.Canvas(), 0, 0, 300, 300));
        // The step of 4 pixels is too short to begin a drag, and the move to 130 begins it. Deltas
        // are measured from the previous frame and not from the press, so the first is 130 - 104 =
        // 26. The finger lifts on the element it pressed, so the click comes as well, between the
        // up and the end of the drag.
        ui.Swipe(new(100, 100), new(104, 100), new(130, 100), new(130, 120));
        Assert.Equal(["A.Down", "A.BeginDrag", "A.Drag", "A.Drag", "A.Up", "A.Click", "A.EndDrag"],
            ui.Only("Down", "Up", "Click", "BeginDrag", "Drag", "EndDrag"));
        Assert.Equal([new Vector2(26, 0), new Vector2(0, 20)], probe.dragDeltas);
    }

    [Fact]
    public void When_a_parent_takes_the_drag_the_child_it_started_on_is_released_and_not_clicked()
    {
        using var ui = new UiFixture();
        var list = ui.Panel("List", ui.Canvas(), 0, 0, 400, 400);
        var item = ui.Panel("Item", list, 0, 0, 400, 100);
        ui.Probe(list);
        var button = item.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var pressed = new List<bool>();
        button.onPointerUp.AddListener(() => pressed.Add(button.IsPressed));

        // The finger stays inside Item, which is 100 high, so it would click if List had not taken
        // the drag. The single false in pressed means that the up came once, with IsPressed
        // already cleared.
        ui.Swipe(new(50, 50), new(50, 90), new(50, 95));
        Assert.Equal(0, clicks);
        Assert.Equal([false], pressed);
        Assert.Equal(["List.BeginDrag", "List.Drag", "List.Drag", "List.EndDrag"], ui.Only("Down", "Up", "Click", "BeginDrag", "Drag", "EndDrag"));
    }

    [Fact]
    public void The_free_mouse_sends_enter_and_exit_to_each_element_between_the_old_and_new_ones()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var outer = ui.Panel("Outer", canvas, 0, 0, 200, 200);
        var inner = ui.Panel("Inner", outer, 50, 50, 50, 50);
        var other = ui.Panel("Other", canvas, 300, 0, 100, 100);
        ui.Probe(outer);
        ui.Probe(inner);
        ui.Probe(other);

        // Going from Outer to Inner sends no exit to Outer, since it contains Inner, and coming
        // back sends it no second enter. On the way to Other, the exit of the old element comes
        // before the enter of the new one.
        foreach (var p in new Vector2[] { new(10, 10), new(60, 60), new(10, 10), new(310, 10), new(600, 600) })
        {
            ui.Input.MoveMouseTo(p);
            ui.Frame();
        }
        Assert.Equal(["Outer.Enter", "Inner.Enter", "Inner.Exit", "Outer.Exit", "Other.Enter", "Other.Exit"], ui.Journal);
    }

    [Fact]
    public void The_free_mouse_clicks_the_UI_and_keeps_hovering_after_the_button_comes_up()
    {
        using var ui = new UiFixture();
        ui.Probe(ui.Panel("A", ui.Canvas(), 0, 0, 100, 100));
        ui.Input.MoveMouseTo(new Vector2(50, 50));
        ui.Input.Press(MouseButton.Left);
        ui.Frame();
        ui.Input.Release(MouseButton.Left);
        ui.Frame();
        ui.Frame();
        // A finger gets an exit when it ends, but the mouse is still there after its button comes
        // up, so the journal holds no exit.
        Assert.Equal(["A.Enter", "A.Down", "A.Up", "A.Click"], ui.Journal);
        Assert.True(EventSystem.IsPointerOverUI(EngineInput.MouseTouchId));
    }

    [Fact]
    public void A_click_on_the_UI_does_not_capture_the_mouse_but_a_click_beside_it_does()
    {
        using var ui = new UiFixture(captureMouse: true);
        // Gives up the capture that the fixture was asked for, so the test starts with a free
        // mouse that a click can capture again.
        ui.Input.ReleaseCapture();
        ui.Probe(ui.Panel("A", ui.Canvas(), 0, 0, 100, 100));
        ui.Input.MoveMouseTo(new Vector2(50, 50));
        ui.Input.Press(MouseButton.Left);
        ui.Frame();
        Assert.False(EngineInput.MouseCaptured);
        ui.Input.Release(MouseButton.Left);
        ui.Frame();

        ui.Input.MoveMouseTo(new Vector2(500, 500));
        ui.Input.Press(MouseButton.Left);
        ui.Frame();
        Assert.True(EngineInput.MouseCaptured);
        Assert.Equal(["A.Enter", "A.Down", "A.Up", "A.Click", "A.Exit"], ui.Journal);
    }

    [Fact]
    public void A_finger_that_went_down_on_a_control_stays_over_the_UI_until_lifted_and_the_look_touch_never_is()
    {
        using var ui = new UiFixture();
        ui.Probe(ui.Panel("Stick", ui.Canvas(), 0, 0, 200, 200));
        var over = new List<bool>();
        // Finger 3 starts on Stick and leaves it, while finger 4 runs 400 pixels higher, clear of
        // the panel at both points. Where a finger went down decides the answer, so 3 still counts
        // as over the UI at (600, 300).
        foreach (var p in new Vector2[] { new(100, 100), new(600, 300) })
        {
            ui.Input.SetTouch(3, p);
            ui.Input.SetTouch(4, p + new Vector2(0, 400));
            ui.Frame();
            over.Add(EventSystem.IsPointerOverUI(3));
            over.Add(EventSystem.IsPointerOverUI(4));
        }
        ui.Input.ReleaseTouch(3);
        ui.Frame();
        over.Add(EventSystem.IsPointerOverUI(3)); // still, on the frame it ends
        ui.Frame();
        over.Add(EventSystem.IsPointerOverUI(3));
        Assert.Equal([true, false, true, false, true, false], over);

        ui.Input.CaptureMouse = true;
        ui.Frame();
        ui.Input.MoveMouse(new Vector2(5, 0));
        ui.Frame();
        // Makes sure that a virtual touch exists; without one, the next check would pass for want
        // of a touch to ask about.
        Assert.Contains(EngineInput.touches, t => t.IsVirtual);
        Assert.False(EventSystem.IsPointerOverUI(EngineInput.LookTouchId));
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_other_handlers_still_run()
    {
        using var ui = new UiFixture();
        // With rethrowing off, the error is counted and the frame goes on. The failing hook and
        // the probe sit on the same object, so A.Down in the journal shows that one handler's
        // error does not cost the other its turn.
        ui.Runtime.RethrowErrors = false;
        var a = ui.Panel("A", ui.Canvas(), 0, 0, 100, 100);
        a.AddComponent<PointerHooks>().onPointerDown.AddListener(_ => throw new InvalidOperationException("broken"));
        ui.Probe(a);
        ui.Swipe(new Vector2(50, 50));
        Assert.Equal(1, ui.Runtime.ErrorCount);
        Assert.Contains("A.Down", ui.Journal);
    }
}

/*
 * Works the mission shop with simulated keys and mouse and checks how it shares the screen with
 * the error panel, the look control and the touch controls. Each test opens the shop first, then
 * sets dollars or moves the pointer, advances some frames and reads the scene objects back. The
 * price label serves as evidence of which tile is selected, and the button's colour as evidence of
 * whether it can be paid for. The fixture's scene is always the Outpost; the drag test builds a
 * second one for the Quarry.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Input;
using Bulwark.Engine.UI;
using Bulwark.Game.UI;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Scenes;

/// <summary>The outpost's shop worked with the mouse: what its buy button shows of the dollars, and the refusals shown over it.</summary>
[Collection(ContentCollection.Name)]
public sealed class OutpostShopTests : IDisposable
{
    private readonly MissionScene mission = new("Outpost");
    private TestWorld World => mission.World;
    private InputState Input => mission.Input;

    public void Dispose() => mission.Dispose();

    private SceneObject At(string path) => World.Scene.Find(path)!;
    private string BuyLabel => At("/Shop/Window/Detail/Buy/Label").GetComponent<Text>()!.text;
    private Color BuyColor => At("/Shop/Window/Detail/Buy").GetComponent<Image>()!.color;

    private void Click(SceneObject target) => World.Click(Input, target);

    private SceneObject Tile(string item) =>
        At("/Shop/Window/List/Viewport/Content").Transform.Children.SelectMany(c => c.Children).Select(c => c.SceneObject).First(o => o.Name == item);

    /// <summary>
    /// The key is held for two frames and let go for two, so that the game sees both the press and
    /// the release. The key toggles the window, so this must be called while the shop is closed.
    /// </summary>
    private void OpenShop()
    {
        Input.Press(Key.B);
        World.Frames(2);
        Input.Release(Key.B);
        World.Frames(2);
        Assert.True(At("/Shop/Window").ActiveInHierarchy);
    }

    [Fact]
    public void A_refusal_shown_over_the_shop_lets_the_tiles_under_it_be_clicked()
    {
        OpenShop();
        var economy = mission.Economy;
        var panel = At("/Panels/ErrorPanel");
        economy.playerDollars = 0;
        Click(Tile("Garage"));
        Click(At("/Shop/Window/Detail/Buy"));
        Assert.True(panel.ActiveInHierarchy);
        // A first Barracks costs 100 and the Garage does not, so the label tells which of the two
        // is selected.
        Assert.NotEqual("100", BuyLabel);

        // While the refusal shows, a tile under its backdrop is selected by a click.
        Click(Tile("Barracks"));
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("100", BuyLabel);

        // And once it has closed, as before.
        World.Run(3f);
        // Nobody dismisses the panel; it goes away by itself within the three seconds just run.
        Assert.False(panel.ActiveInHierarchy);
        Click(Tile("Garage"));
        Assert.NotEqual("100", BuyLabel);
        Assert.Equal(0, World.Runtime.ErrorCount);
    }

    [Fact]
    public void The_buy_button_is_greyed_while_the_item_costs_more_than_the_dollars()
    {
        OpenShop();
        var economy = mission.Economy;
        economy.playerDollars = 1000;
        Click(Tile("Barracks"));
        // The colour is read while 1000 dollars cover the price, as the reference for the two
        // checks below.
        var authored = BuyColor;

        // One dollar short of the price of 100 is the nearest balance that must grey the button.
        economy.playerDollars = 99;
        World.Frames(1);
        var greyed = BuyColor;
        Assert.NotEqual(authored, greyed);
        // Equal red, green and blue make the colour a true grey, whatever its brightness.
        Assert.Equal(greyed.R, greyed.G);
        Assert.Equal(greyed.G, greyed.B);

        // A balance equal to the price is enough, so the button must return to exactly its earlier
        // colour.
        economy.playerDollars = 100;
        World.Frames(1);
        Assert.Equal(authored, BuyColor);
    }

    [Theory]
    [InlineData("Outpost")]
    [InlineData("Quarry")]
    public void Dragging_the_mouse_across_the_open_shop_does_not_turn_the_view_and_looking_comes_back_when_it_closes(string scene)
    {
        // The Outpost case uses the fixture's mission and leaves this null, which a using
        // declaration accepts. The Quarry case owns its scene and disposes of it here.
        using var own = scene == "Outpost" ? null : new MissionScene(scene);
        var m = own ?? mission;
        var player = m.World.Scene.Find("/Player")!.Transform;
        m.Input.Press(Key.B);
        m.World.Frames(2);
        m.Input.Release(Key.B);
        m.World.Frames(2);
        Assert.True(m.World.Scene.Find("/Shop/Window")!.ActiveInHierarchy);
        // The facing is taken after the shop has opened, so that only the drag can account for a
        // difference.
        var facing = player.Rotation;

        // A drag over the detail panel on the right, where a finger would steer.
        m.Input.MoveMouseTo(new Vector2(900, 300));
        m.World.Frames(1);
        m.Input.Press(MouseButton.Left);
        // Twenty steps of 15 make a drag of 300, from x = 900 to 1200, with a frame after each so
        // that the look code could react to every one.
        for (var i = 0; i < 20; i++)
        {
            m.Input.MoveMouse(new Vector2(15, 0));
            m.World.Frames(1);
        }
        m.Input.Release(MouseButton.Left);
        m.World.Frames(2);
        Assert.Equal(facing, player.Rotation);

        m.Input.Press(Key.B);
        m.World.Frames(2);
        m.Input.Release(Key.B);
        m.World.Frames(2);
        Assert.False(m.World.Scene.Find("/Shop/Window")!.ActiveInHierarchy);
        Assert.True(m.Input.MouseCaptured);
        // Ten steps of 30 cover the same 300 as the drag, and this time the view has to turn.
        for (var i = 0; i < 10; i++)
        {
            m.Input.MoveMouse(new Vector2(30, 0));
            m.World.Frames(1);
        }
        Assert.NotEqual(facing, player.Rotation);
    }

    [Fact]
    public void A_click_on_the_shop_over_where_a_hidden_touch_control_lies_keeps_the_touch_controls_hidden()
    {
        var visibility = World.Runtime.FindObjectOfType<Bulwark.Game.Player.TouchControlsVisibility>()!;
        Assert.True(visibility.hidden, "the window took the mouse at the start");
        OpenShop();

        // Every point of a touch control that the shop covers: a click there works the shop, not the control.
        var events = EventSystem.Of(World.Runtime);
        // Keeps the centres of the controls where the topmost hit belongs to the shop. Centres
        // that hit nothing or something else are dropped.
        var covered = visibility.controls.Select(c => PlayerHands.CentreOf(c))
            .Where(p => events.Raycast(p) is { } hit && hit.Transform.IsChildOf(At("/Shop").Transform)).ToList();
        // Without this check an empty list would skip the loop and the test would pass with
        // nothing tried.
        Assert.NotEmpty(covered);
        foreach (var point in covered)
        {
            Input.MoveMouseTo(point);
            World.Frames(1);
            Input.Press(MouseButton.Left);
            World.Frames(1);
            Input.Release(MouseButton.Left);
            World.Frames(1);
            Assert.True(visibility.hidden, $"a click on the shop at {point} showed the touch controls behind it");
        }

        // With the shop closed and the mouse let go, a click on a control shows them as before.
        World.Tap(Input, Key.B);
        Assert.False(At("/Shop/Window").ActiveInHierarchy);
        // Closing the shop captures the mouse again, so it must be released before the pointer can
        // click a control.
        Input.ReleaseCapture();
        Click(At("/Player/HUD/Shoot"));
        Assert.False(visibility.hidden);
    }
}

/*
 * Plays the loaded Range scene through simulated keys, mouse and touches, and checks what the
 * player would notice: rounds fired, damage, movement, view angle, gun swaps and on-screen
 * controls. Each test gets its own world from the constructor. It sets the input, steps frames so
 * the scene reads it, and then looks at the components, which are found afresh through small
 * properties. A press or release has no effect until a frame has run, so the frame steps between
 * input and assertion matter.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Input;
using Bulwark.Engine.Rendering;
using Bulwark.Game.Core;
using Bulwark.Game.Player;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Player;

/// <summary>The shooting range as a player meets it: the real scene, the real player template, keys and mouse.</summary>
[Collection(ContentCollection.Name)]
public sealed class RangeSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts from a freshly
    /// loaded scene. The fixed seed gives them all the same random sequence.
    /// </summary>
    private readonly TestWorld world = TestWorld.WithContent(seed: 5);
    private readonly InputState input;

    /// <summary>
    /// Loads the scene, puts the simulated input in place and has the mouse captured, as in normal
    /// play, then runs three frames so the scene has settled before a test touches it. The captured
    /// mouse is why the touch controls start out hidden.
    /// </summary>
    public RangeSceneTests()
    {
        world.Runtime.LoadScene("Range");
        input = InputState.Inject();
        input.CaptureMouse = true;
        world.Frames(3);
    }

    public void Dispose() => world.Dispose();

    /// <summary>Holds the fire button for <paramref name="seconds"/>, then lets it go.</summary>
    private void FireFor(float seconds)
    {
        // The release is only recorded here and no frame runs after it, so callers that look at
        // its effect step a frame or two themselves.
        input.Press(MouseButton.Left);
        world.Run(seconds);
        input.Release(MouseButton.Left);
    }

    private Health Dummy(string name) => world.Scene.Find("/" + name)!.GetComponent<Health>()!;
    /// <summary>
    /// Looked up on every read, so after a swap it gives the new gun. A test that keeps the result
    /// in a local goes on holding the old one.
    /// </summary>
    private Gun HeldGun => world.Runtime.FindObjectOfType<GunSwap>()!.gun!;

    [Fact]
    public void Holding_the_left_button_fires_the_rifle_into_the_dummy_ahead()
    {
        var dummy = Dummy("Dummy 2"); // straight down the middle lane
        Assert.Equal(100, dummy.currentHealth);

        // At one round per 0.1 seconds, 0.55 seconds has room for shots at 0, 0.1, 0.2, 0.3, 0.4
        // and 0.5. That makes six, or five if the first comes a little late.
        FireFor(0.55f);
        world.Frames(2);

        var gun = HeldGun;
        Assert.Equal("Kestrel", gun.Name);
        // A full magazine holds 30, so the rounds missing from it are the rounds fired.
        var fired = 30 - gun.m_remainMag;
        Assert.InRange(fired, 5, 6); // ten rounds a second
        Assert.True(dummy.currentHealth < 100, "the dummy ahead took no hits");
        Assert.False(gun.shooting);
    }

    [Fact]
    public void Walking_forward_with_W_moves_the_player_along_its_facing()
    {
        var player = world.Runtime.FindWithTag("Player")!.Transform;
        var start = player.Position;
        input.Press(Key.W);
        world.Run(1f);
        input.Release(Key.W);
        var moved = player.Position - start;
        // The player faces along +Z at the start, so forward shows up in Z, and X may differ only
        // by a small drift.
        Assert.True(moved.Z > 3f, $"moved only {moved}");
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.05f);
        Assert.InRange(player.Position.Y, 0f, 0.1f); // stays on the floor
    }

    [Fact]
    public void Aiming_narrows_the_view_and_a_reload_refills_the_magazine()
    {
        var camera = Camera.main!;
        var defaultFov = camera.fieldOfView;
        input.Press(MouseButton.Right);
        world.Run(1f);
        // One second is enough for the view to settle near 42 degrees, down from the 62 it starts
        // with.
        Assert.InRange(camera.fieldOfView, 41.5f, 42.5f);

        FireFor(0.3f);
        // Let go before the reload. With the button still held, aiming would return once the
        // reload is done and the view would be narrow again when it is checked below.
        input.Release(MouseButton.Right);
        world.Frames(2);
        var gun = HeldGun;
        Assert.True(gun.m_remainMag < 30);

        input.Press(Key.R);
        world.Frames(1);
        input.Release(Key.R);
        // Has to cover both the reload and the time the view takes to widen past 60 degrees.
        world.Run(2.2f);
        Assert.Equal(30, gun.m_remainMag);
        Assert.True(camera.fieldOfView > 60f, "a reload ends aiming and the view widens again"); // back toward the default
        Assert.Equal(62f, defaultFov);
    }

    [Fact]
    public void Q_swaps_to_the_burst_rifle_and_the_fire_button_follows_it()
    {
        input.Press(Key.Q);
        world.Frames(1);
        input.Release(Key.Q);
        world.Run(1.2f);
        var gun = HeldGun;
        Assert.Equal("Hornet", gun.Name);

        // Two frames of holding are enough to start the burst. Its remaining rounds leave during
        // the 0.4 seconds after the button is up, and no second burst follows: 24 - 3 = 21.
        input.Press(MouseButton.Left);
        world.Frames(2);
        input.Release(MouseButton.Left);
        world.Run(0.4f);
        Assert.Equal(24 - 3, gun.m_remainMag); // one burst of three
    }

    private AimDownSights Aim => world.Runtime.FindObjectOfType<AimDownSights>()!;

    [Fact]
    public void Aiming_lasts_while_the_right_button_is_held_and_comes_back_after_a_reload()
    {
        input.Press(MouseButton.Right);
        world.Frames(1);
        Assert.True(Aim.aim, "the right button's press aims at once");
        world.Run(0.5f);
        Assert.True(Aim.aim);

        FireFor(0.3f);
        // The right button stays down through the reload, so the test sees aiming stop and then
        // return without a new press.
        input.Press(Key.R);
        world.Frames(1);
        Assert.False(Aim.aim, "a reload ends aiming");
        input.Release(Key.R);
        world.Run(2.2f);
        Assert.True(Aim.aim, "still held: aiming comes back once the reload is done");

        input.Release(MouseButton.Right);
        world.Frames(1);
        Assert.False(Aim.aim);
        world.Run(1f);
        // One second after letting go, the view is back within a degree of its 62 default.
        Assert.InRange(Camera.main!.fieldOfView, 61f, 62f);
    }

    /// <summary>
    /// The first case aims before the swap starts, the second presses the button only while the
    /// guns are changing. Both must end up aiming with the new gun.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Aiming_held_through_a_swap_drops_while_the_guns_change_and_comes_back_with_the_new_gun(bool heldBeforeTheSwap)
    {
        var swap = world.Runtime.FindObjectOfType<GunSwap>()!;
        if (heldBeforeTheSwap)
        {
            input.Press(MouseButton.Right);
            world.Run(0.5f);
            Assert.True(Aim.aim);
        }

        input.Press(Key.E);
        world.Frames(1);
        input.Release(Key.E);
        Assert.True(swap.swaping);
        var framesAimedDuringSwap = 0;
        // The 300 frame limit keeps a swap that never finishes from hanging the run; the assertion
        // after the loop then reports it.
        for (var i = 0; i < 300 && swap.swaping; i++)
        {
            // Checked before each frame is stepped, so the first look is at the state right after
            // the frame that began the swap.
            if (Aim.aim) framesAimedDuringSwap++;
            if (i == 3) input.Press(MouseButton.Right); // held already, or pressed a few frames into the swap
            world.Frames(1);
        }
        Assert.False(swap.swaping);
        Assert.Equal(0, framesAimedDuringSwap);

        // Aiming is allowed to return on the frame after the swap ends, not necessarily on the
        // same one.
        world.Frames(1);
        Assert.Equal("Hornet", HeldGun.Name);
        Assert.True(Aim.aim, "still held: aiming comes back once the new gun is up");
    }

    [Fact]
    public void Jump_crouch_and_reload_act_on_key_down()
    {
        var movement = world.Runtime.FindObjectOfType<PlayerMovement>()!;
        input.Press(Key.Space);
        world.Frames(2);
        Assert.True(movement.jumped, "Space held down has not jumped");
        input.Release(Key.Space);
        // Leaves time for the jump to play out before crouching is tried.
        world.Run(1.5f);

        input.Press(Key.C);
        world.Frames(1);
        Assert.True(movement.crouched, "C held down has not crouched");
        input.Release(Key.C);
        // Crouching is a toggle on key down, so the release must leave it alone; one more frame
        // gives a wrong second toggle the chance to show.
        world.Frames(1);
        Assert.True(movement.crouched, "letting go of C toggled again");

        // Uses up some rounds first, so that the reload has something to put back.
        FireFor(0.3f);
        world.Frames(1);
        input.Press(Key.R);
        world.Frames(1);
        Assert.True(HeldGun.m_reloading, "R held down has not started the reload");
    }

    [Theory]
    [InlineData("E", 0f)]
    [InlineData("Q", 0f)]
    [InlineData("", 1f)]
    [InlineData("", -1f)]
    public void E_Q_and_the_wheel_swap_guns_on_key_down(string key, float wheel)
    {
        var swap = world.Runtime.FindObjectOfType<GunSwap>()!;
        // An empty name stands for the wheel rows of the theory, where no key is pressed at all.
        var k = key == "" ? Key.None : Enum.Parse<Key>(key);
        if (k != Key.None) input.Press(k);
        if (wheel != 0f) input.ScrollWheel(wheel);
        // The key is still down at the next assertion and is released only at the end of the test,
        // so the swap can only have come from the press.
        world.Frames(1);
        Assert.True(swap.swaping, "the swap did not start on key down");
        world.Run(1.2f);
        Assert.Equal("Hornet", HeldGun.Name);
        if (k != Key.None) input.Release(k);
    }

    [Fact]
    public void With_three_guns_E_goes_to_the_next_and_Q_to_the_previous()
    {
        var swap = world.Runtime.FindObjectOfType<GunSwap>()!;
        // Copies the second gun under the same parent to get a third. It is switched off because
        // it is not the held gun, and it gets its own AssignData call before it joins the list as
        // index 2.
        var third = world.Runtime.Instantiate(swap.guns[1], swap.guns[1].Transform.Parent);
        third.Name = "Third";
        third.SetActive(false);
        third.GetComponent<Gun>()!.AssignData();
        swap.guns.Add(third);

        // Waits 1.2 seconds after the key, so one swap is over before the next tap asks for
        // another.
        void Tap(Key key)
        {
            input.Press(key);
            world.Frames(1);
            input.Release(key);
            world.Run(1.2f);
        }
        // From gun 0, Q wraps back to 2, E wraps forward to 0, and a second E moves on to 1. Three
        // guns are needed because with two, next and previous are the same gun.
        Tap(Key.Q);
        Assert.Equal(2, swap.gunIndex);
        Tap(Key.E);
        Assert.Equal(0, swap.gunIndex);
        Tap(Key.E);
        Assert.Equal(1, swap.gunIndex);
    }

    /// <summary>
    /// Reads the alpha the graphic is drawn with, since hidden controls stay in the scene and
    /// merely turn see-through.
    /// </summary>
    private float Opacity(string path) => world.Scene.Find(path)!.GetComponent<Bulwark.Engine.UI.Graphic>()!.DrawColor.A;

    private static readonly string[] TouchControls =
        ["/Player/HUD/Joystick", "/Player/HUD/Joystick/Handle", "/Player/HUD/Shoot", "/Player/HUD/Shoot/Label", "/Player/HUD/Aim", "/Player/HUD/Jump", "/Player/HUD/Swap"];

    /// <summary>
    /// Hidden means an alpha of exactly 0, while shown needs only more than 0.1, as the controls
    /// may be partly see-through. The ammunition counter has to stay visible in both cases.
    /// </summary>
    private void AssertTouchControls(bool shown)
    {
        foreach (var path in TouchControls)
            Assert.True(shown ? Opacity(path) > 0.1f : Opacity(path) == 0f, $"{path} should be {(shown ? "shown" : "hidden")}");
        Assert.True(Opacity("/Player/HUD/Ammo") > 0.5f, "the ammunition counter is not a touch control");
    }

    [Fact]
    public void Touch_controls_hide_while_keys_and_mouse_play_and_come_back_for_a_finger_or_a_click_on_them()
    {
        AssertTouchControls(shown: false); // the window took the mouse at the start

        // The mouse let go (the window lost focus): the controls stay hidden until a click lands where one is.
        input.ReleaseCapture();
        var fire = world.Scene.Find("/Player/HUD/Shoot")!.GetComponent<Bulwark.Engine.UI.RectTransform>()!.ComputeScreenRect();
        input.MoveMouseTo(fire.min + fire.size * 0.5f);
        // The pointer now rests on the fire button without a click, and hovering alone must not
        // bring the controls back.
        world.Frames(2);
        AssertTouchControls(shown: false);
        input.Press(MouseButton.Left);
        world.Frames(1);
        input.Release(MouseButton.Left);
        world.Frames(1);
        AssertTouchControls(shown: true);
        Assert.False(input.MouseCaptured, "a click on a control does not take the mouse");

        // The mouse is not captured at this point, so it is the key press that hides the controls
        // again.
        input.Press(Key.W);
        world.Frames(1);
        input.Release(Key.W);
        world.Frames(1);
        AssertTouchControls(shown: false);

        input.SetTouch(5, new Vector2(900, 300)); // a finger anywhere on a touch screen
        world.Frames(1);
        input.ReleaseTouch(5);
        world.Frames(1);
        AssertTouchControls(shown: true);
    }

    /// <summary>Bytes allocated on this thread per frame, averaged over frames in which the mouse keeps looking.</summary>
    private long AllocatedPerLookingFrame(int frames)
    {
        // Thirty frames run uncounted first, so that one-time allocations do not end up in the
        // average.
        for (var i = 0; i < 30; i++) { input.MoveMouse(new Vector2(3, 0)); world.Frames(1); }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) { input.MoveMouse(new Vector2(3, 0)); world.Frames(1); }
        // Whole-number division drops the remainder: 1500 bytes over 200 frames counts as 7.
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    [Fact]
    public void Hidden_touch_controls_make_no_garbage_each_frame_while_the_mouse_looks()
    {
        var visibility = world.Runtime.FindObjectOfType<TouchControlsVisibility>()!;
        Assert.True(visibility.hidden);
        visibility.Enabled = false;
        visibility.Hide(); // the same see-through controls, with nothing watching for a touch
        // The baseline, with the component switched off. Everything else in the frame allocates
        // the same in both runs, so the difference is what the component itself costs.
        var without = AllocatedPerLookingFrame(200);
        visibility.Enabled = true;
        var with = AllocatedPerLookingFrame(200);
        // If the controls had come back during the measurement, the two figures would describe
        // different scenes.
        Assert.True(visibility.hidden);

        Assert.True(with - without < 8, $"the hidden touch controls allocate {with - without} bytes a frame");
    }

    /// <summary>The first thing of the first-person view (hands and gun, as boxes round their meshes) that the camera ray through a screen point meets, or null.</summary>
    private static string? ViewModelAt(Vector2 screenPoint)
    {
        var camera = Camera.main!;
        var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0f));
        // The arms are a sibling of the camera here, so the search starts from the camera's
        // parent.
        var arms = camera.SceneObject.Transform.Parent!.Find("Arms")!.SceneObject;
        foreach (var r in arms.GetComponentsInChildren<MeshRenderer>())
        {
            // A renderer that is not active cannot block the view, and one whose matrix has no
            // inverse, for example with a scale of zero, has no local space to test in.
            if (!r.IsActiveAndEnabled || !Matrix4x4.Invert(r.Transform.LocalToWorld, out var toLocal)) continue;
            // Half the size of the box round the mesh, in its own space: a unit cube, or for any
            // other mesh a box two units high and one wide.
            var half = r.mesh == PrimitiveMesh.Cube ? new Vector3(0.5f) : new Vector3(0.5f, 1f, 0.5f);
            var o = Vector3.Transform(ray.Origin, toLocal);
            // Subtracting two transformed points cancels the translation and leaves the direction.
            // It is not normalised, so distances along the ray mean the same here as in the world.
            var d = Vector3.Transform(ray.Origin + ray.Direction, toLocal) - o;
            // The stretch of the ray still inside the box. Starting at 0 leaves out whatever lies
            // behind the camera.
            float near = 0f, far = float.MaxValue;
            var hit = true;
            for (var axis = 0; axis < 3 && hit; axis++)
            {
                float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z, da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z, h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
                // A ray parallel to this pair of faces never crosses them, and dividing by its
                // near-zero slope would be useless. It can hit only if it already runs between
                // them.
                if (MathF.Abs(da) < 1e-9f) { hit = MathF.Abs(oa) <= h; continue; }
                // Where the ray meets the two faces. With h = 0.5, an origin at -2 and a slope of
                // 1 these are 1.5 and 2.5; from +2 with a slope of -1 they swap, hence the Min and
                // Max below.
                var t1 = (-h - oa) / da;
                var t2 = (h - oa) / da;
                near = MathF.Max(near, MathF.Min(t1, t2));
                far = MathF.Min(far, MathF.Max(t1, t2));
                // Once the latest entry lies beyond the earliest exit, the ray misses the box and
                // the loop stops.
                hit = near <= far;
            }
            // Gives the first renderer hit in search order, not the nearest one. That is enough
            // for callers that only ask whether anything is in the way.
            if (hit) return r.SceneObject.Name;
        }
        return null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Aiming_down_sights_leaves_the_aim_point_and_its_surroundings_in_sight_and_marks_it(bool swapFirst)
    {
        if (swapFirst)
        {
            input.Press(Key.E);
            world.Frames(1);
            input.Release(Key.E);
            world.Run(1.2f);
        }
        input.Press(MouseButton.Right);
        world.Run(1.5f);
        var gun = HeldGun;
        Assert.Equal(swapFirst ? "Hornet" : "Kestrel", gun.Name);

        // Refreshes the gun's ray, then projects a point 50 units along it, so the aim point comes
        // from where the shot would go rather than from the screen's middle.
        gun.DefineRay();
        var shot = Camera.main!.WorldToScreenPoint(gun.ray.GetPoint(50f));
        var aimPoint = new Vector2(shot.X, shot.Y);
        foreach (var offset in new[] { Vector2.Zero, new Vector2(5, 0), new Vector2(-5, 0), new Vector2(0, 5) })
            Assert.Null(ViewModelAt(aimPoint + offset));

        var mark = world.Scene.Find("/Player/HUD/AimDot")!;
        Assert.True(mark.ActiveInHierarchy, "no aim mark while aiming");
        // Compares the centre of the mark, not its corner, and allows 1.5 pixels for rounding.
        var (min, size) = mark.GetComponent<Bulwark.Engine.UI.RectTransform>()!.ComputeScreenRect();
        Assert.True(Vector2.Distance(min + size * 0.5f, aimPoint) < 1.5f, $"the aim mark at {min + size * 0.5f} is not on the aim point {aimPoint}");

        input.Release(MouseButton.Right);
        world.Frames(2);
        Assert.False(mark.ActiveInHierarchy);
    }
}

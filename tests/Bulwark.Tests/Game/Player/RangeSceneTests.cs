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
    private readonly TestWorld world = TestWorld.WithContent(seed: 5);
    private readonly InputState input;

    public RangeSceneTests()
    {
        world.Runtime.LoadScene("Range");
        input = InputState.Inject();
        input.CaptureMouse = true;
        world.Frames(3);
    }

    public void Dispose() => world.Dispose();

    private Health Dummy(string name) => world.Scene.Find("/" + name)!.GetComponent<Health>()!;
    private Gun HeldGun => world.Runtime.FindObjectOfType<GunSwap>()!.gun!;

    [Fact]
    public void Holding_the_left_button_fires_the_rifle_into_the_dummy_ahead()
    {
        var dummy = Dummy("Dummy 2"); // straight down the middle lane
        Assert.Equal(100, dummy.currentHealth);

        input.Press(MouseButton.Left);
        world.Run(0.55f);
        input.Release(MouseButton.Left);
        world.Frames(2);

        var gun = HeldGun;
        Assert.Equal("Kestrel", gun.Name);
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
        world.Frames(1);
        input.Release(MouseButton.Right);
        world.Run(1f);
        Assert.InRange(camera.fieldOfView, 41.5f, 42.5f);

        input.Press(MouseButton.Left);
        world.Run(0.3f);
        input.Release(MouseButton.Left);
        world.Frames(2);
        var gun = HeldGun;
        Assert.True(gun.m_remainMag < 30);

        input.Press(Key.R);
        world.Frames(1);
        input.Release(Key.R);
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

        input.Press(MouseButton.Left);
        world.Frames(2);
        input.Release(MouseButton.Left);
        world.Run(0.4f);
        Assert.Equal(24 - 3, gun.m_remainMag); // one burst of three
    }
}

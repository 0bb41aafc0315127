using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.UI;
using Bulwark.Game.AI;
using Bulwark.Game.Player;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Game.AI;

namespace Bulwark.Tests.Game.Player;

[Collection(ContentCollection.Name)]
public sealed class HitDirectionMarkerTests
{
    private static Vector3 At(float degrees, float distance)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * distance;
    }

    /// <summary>A player body at the origin facing +Z with a hit direction marker of two HUD images.</summary>
    private static (WalkerRig Rig, SceneObject Player, HitDirectionMarker Marker, Image[] Images) Player()
    {
        var rig = new WalkerRig();
        var player = rig.Target("Player", Vector3.Zero, rig.PlayerLayer);
        var hud = rig.World.Create("HUD");
        hud.AddComponent<RectTransform>();
        var images = new Image[2];
        for (var i = 0; i < images.Length; i++)
        {
            var o = rig.World.Create("Marker" + i, hud.Transform);
            o.AddComponent<RectTransform>().sizeDelta = new Vector2(40, 40);
            images[i] = o.AddComponent<Image>();
            images[i].color = new Color(1f, 0.2f, 0.1f, 0f);
        }
        var marker = player.AddComponent<HitDirectionMarker>();
        marker.markers = [.. images];
        marker.view = player.Transform;
        marker.radius = 150f;
        marker.holdSeconds = 0.3f;
        marker.fadeSeconds = 0.5f;
        marker.alpha = 0.9f;
        return (rig, player, marker, images);
    }

    [Theory]
    [InlineData(0f, 0f, 150f)]     // ahead: at the top
    [InlineData(90f, 150f, 0f)]    // on the right
    [InlineData(180f, 0f, -150f)]  // behind: at the bottom
    [InlineData(270f, -150f, 0f)]  // on the left
    public void A_monster_strike_lights_a_marker_on_the_side_it_came_from(float degrees, float x, float y)
    {
        var (rig, player, _, images) = Player();
        var monster = rig.Monster("Monster", At(degrees, 1.5f), player);
        monster.Transform.Rotation = Mathx.LookRotation(-At(degrees, 1f), Vector3.UnitY);
        rig.Steps(1);

        monster.GetComponent<MeleeAttack>()!.Attack();

        Assert.Equal(1000 - 25, WalkerRig.Hp(player));
        var lit = images.Single(i => i.color.A > 0f);
        Assert.Equal(0.9f, lit.color.A, 3);
        var at = lit.RectTransform!.anchoredPosition;
        Assert.Equal(x, at.X, 1);
        Assert.Equal(y, at.Y, 1);
        rig.World.Dispose();
    }

    [Fact]
    public void The_marker_follows_the_place_of_the_hit_as_the_player_turns_and_fades_out()
    {
        var (rig, player, marker, images) = Player();
        marker.ShowHitFrom(new Vector3(10f, 0f, 0f)); // on the right
        player.Transform.Rotation = Mathx.Euler(new Vector3(0f, 90f, 0f)); // turn right to face it
        rig.World.Frames(1);
        Assert.Equal(150f, images[0].RectTransform!.anchoredPosition.Y, 1);
        Assert.Equal(0f, images[0].RectTransform!.anchoredPosition.X, 1);

        // A second hit takes the other marker; the first keeps its place.
        marker.ShowHitFrom(new Vector3(0f, 0f, 10f)); // where the view looked before: now on the left
        Assert.Equal(-150f, images[1].RectTransform!.anchoredPosition.X, 1);
        Assert.True(images[0].color.A > 0.8f);

        rig.World.Run(0.55f); // past the hold, half the fade
        Assert.InRange(images[0].color.A, 0.3f, 0.6f);
        rig.World.Run(0.4f);
        Assert.Equal(0f, images[0].color.A);
        Assert.Equal(0f, images[1].color.A);
        rig.World.Dispose();
    }
}

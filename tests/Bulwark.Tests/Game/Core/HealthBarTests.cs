using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.UI;
using Bulwark.Game.AI;
using Bulwark.Game.Core;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Core;

[Collection(ContentCollection.Name)]
public sealed class HealthBarTests
{
    /// <summary>A main camera at eye height looking down +Z, and a unit 10 m ahead with a bar over its head.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = TestWorld.WithContent();
        public readonly SceneObject Unit;
        public readonly HealthBar Bar;
        public readonly Image Fill;

        public Rig(bool? enemy = null, HealthBarSide side = HealthBarSide.Auto)
        {
            var cam = World.Create("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 1.6f, 0);
            cam.AddComponent<Camera>();
            Unit = World.Create("Unit");
            Unit.SetActive(false);
            Unit.Layer = Layers.NameToLayer(enemy == true ? "Enemy" : "Friendly");
            Unit.Transform.Position = new Vector3(0, 0, 10);
            Unit.AddComponent<Health>().maxHealth = 100;
            Unit.AddComponent<CapsuleCollider>();
            if (enemy is { } e) Unit.AddComponent<AssignTarget>().isEnemy = e;
            var bar = World.Create("HealthBar", Unit.Transform);
            bar.Transform.LocalPosition = new Vector3(0, 2.1f, 0);
            bar.AddComponent<RectTransform>().sizeDelta = new Vector2(120, 14);
            bar.AddComponent<Canvas>().renderMode = CanvasRenderMode.WorldSpace;
            var back = World.Create("Back", bar.Transform);
            back.AddComponent<RectTransform>();
            back.AddComponent<Image>();
            var fill = World.Create("Fill", back.Transform);
            fill.AddComponent<RectTransform>();
            Fill = fill.AddComponent<Image>();
            Bar = bar.AddComponent<HealthBar>();
            Bar.side = side;
            Unit.SetActive(true);
            World.Frames(2);
        }

        public BoxCollider Block(string layer, Vector3 at)
        {
            var o = World.Create("Block " + layer);
            o.Layer = Layers.NameToLayer(layer);
            o.Transform.Position = at;
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(4, 4, 0.3f);
            return box;
        }

        public int BarQuads()
        {
            var frame = new RenderFrame();
            RenderWorld.Of(World.Runtime).Collect(frame, new Vector2(1280, 720));
            return frame.Quads.Count;
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(true, HealthBarSide.Auto, true)]
    [InlineData(false, HealthBarSide.Auto, false)]
    [InlineData(null, HealthBarSide.Auto, false)]   // buildings and walls: the player's side
    [InlineData(null, HealthBarSide.Foe, true)]     // range targets say so themselves
    public void Foes_get_a_red_bar_and_friends_a_green_one(bool? enemy, HealthBarSide side, bool foe)
    {
        using var rig = new Rig(enemy, side);
        Assert.Equal(foe ? rig.Bar.foeColor : rig.Bar.friendColor, rig.Fill.color);
        Assert.NotEqual(rig.Bar.foeColor, rig.Bar.friendColor);
        Assert.True(rig.Bar.foeColor.R > rig.Bar.foeColor.G && rig.Bar.friendColor.G > rig.Bar.friendColor.R);
    }

    [Theory]
    [InlineData("Wall", true)]
    [InlineData("Building", true)]
    [InlineData("Ground", true)]
    [InlineData("Default", true)]
    [InlineData("Enemy", false)]     // another combatant in the way does not hide it
    [InlineData("Friendly", false)]
    public void A_bar_behind_scenery_is_not_drawn_and_shows_again_when_the_view_clears(string layer, bool hidden)
    {
        using var rig = new Rig(enemy: true);
        var shown = rig.BarQuads();
        Assert.Equal(2, shown);
        var block = rig.Block(layer, new Vector3(0, 2, 5));
        rig.World.Frames(2);
        Assert.Equal(hidden, rig.Bar.Occluded);
        Assert.Equal(hidden ? 0 : 2, rig.BarQuads());

        block.Transform.Position = new Vector3(8, 2, 5); // out of the line of sight
        rig.World.Frames(2);
        Assert.False(rig.Bar.Occluded);
        Assert.Equal(2, rig.BarQuads());
    }

    [Fact]
    public void The_owner_s_own_body_does_not_hide_its_bar()
    {
        using var rig = new Rig(enemy: false);
        var own = rig.World.Create("Sandbags", rig.Unit.Transform);
        own.Layer = Layers.NameToLayer("Building");
        own.Transform.LocalPosition = new Vector3(0, 1.8f, -0.5f);
        own.AddComponent<BoxCollider>().size = new Vector3(3, 0.6f, 0.4f);
        rig.World.Frames(2);
        Assert.False(rig.Bar.Occluded);
    }
}

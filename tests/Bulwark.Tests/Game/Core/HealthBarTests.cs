/*
 * Checks the bars over units' heads: their colour by side, how scenery hides them, and how the
 * checks of the line of sight are spread over frames. Rig builds a camera and one unit with a bar,
 * and can add more units or blocks of a chosen layer. A bar refreshes Occluded only when its turn
 * comes, so a test that changes the scene calls UntilEveryBarLooked before it reads the result.
 * Looks counts those checks per bar, and BarQuads shows what would really be drawn.
 */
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
        public readonly SceneObject CameraObject;
        public readonly SceneObject Unit;
        public readonly HealthBar Bar;
        public readonly Image Fill;

        public Rig(bool? enemy = null, HealthBarSide side = HealthBarSide.Auto)
        {
            CameraObject = World.Create("Main Camera");
            CameraObject.Tag = "MainCamera";
            CameraObject.Transform.Position = new Vector3(0, 1.6f, 0);
            CameraObject.AddComponent<Camera>();
            (Unit, Bar, Fill) = AddUnit(new Vector3(0, 0, 10), enemy, side);
            // A bar starts on the frame after it is added, so frames must pass before its colour
            // and visibility can be read.
            World.Frames(2);
        }

        /// <summary>A unit with a bar over its head (it starts on the next frame).</summary>
        public (SceneObject unit, HealthBar bar, Image fill) AddUnit(Vector3 at, bool? enemy = true, HealthBarSide side = HealthBarSide.Auto)
        {
            // The unit is assembled while inactive and woken as a whole, so the layer, the side
            // and both images are in place when the bar first runs.
            var unit = World.Create("Unit");
            unit.SetActive(false);
            unit.Layer = Layers.NameToLayer(enemy == true ? "Enemy" : "Friendly");
            unit.Transform.Position = at;
            unit.AddComponent<Health>().maxHealth = 100;
            unit.AddComponent<CapsuleCollider>();
            // With enemy null there is no AssignTarget to tell the side, and the unit is on the
            // Friendly layer. This is the case of buildings, and of range targets that set side
            // themselves.
            if (enemy is { } e) unit.AddComponent<AssignTarget>().isEnemy = e;
            var bar = World.Create("HealthBar", unit.Transform);
            bar.Transform.LocalPosition = new Vector3(0, 2.1f, 0);
            bar.AddComponent<RectTransform>().sizeDelta = new Vector2(120, 14);
            bar.AddComponent<Canvas>().renderMode = CanvasRenderMode.WorldSpace;
            var back = World.Create("Back", bar.Transform);
            back.AddComponent<RectTransform>();
            back.AddComponent<Image>();
            var fill = World.Create("Fill", back.Transform);
            fill.AddComponent<RectTransform>();
            var image = fill.AddComponent<Image>();
            var healthBar = bar.AddComponent<HealthBar>();
            healthBar.side = side;
            unit.SetActive(true);
            return (unit, healthBar, image);
        }

        /// <summary>Frames enough for every bar to have looked again.</summary>
        public void UntilEveryBarLooked() => World.Frames(LookFrames);

        /// <summary>Frames of 1/60 s in which every bar looks at least once.</summary>
        public static readonly int LookFrames = (int)MathF.Ceiling(HealthBar.RecheckInterval * 60f) + 1;

        /// <summary>
        /// Four units wide and high but thin, so at x = 0 and y = 2 it covers the line from the
        /// camera to the first bar, while the unit stays clear of it.
        /// </summary>
        public BoxCollider Block(string layer, Vector3 at)
        {
            var o = World.Create("Block " + layer);
            o.Layer = Layers.NameToLayer(layer);
            o.Transform.Position = at;
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(4, 4, 0.3f);
            return box;
        }

        /// <summary>
        /// Counts the quads of the whole scene, so the result speaks for the bars only as long as
        /// nothing else in it draws any. A visible bar adds two, its back and its fill.
        /// </summary>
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
        // The sight line rises from 1.6 at the camera to 2.1 at the bar and passes z = 5 at about
        // 1.85, inside the block. At x = 8 the block spans 6 to 10 and leaves the line free.
        var block = rig.Block(layer, new Vector3(0, 2, 5));
        rig.UntilEveryBarLooked();
        Assert.Equal(hidden, rig.Bar.Occluded);
        Assert.Equal(hidden ? 0 : 2, rig.BarQuads());

        block.Transform.Position = new Vector3(8, 2, 5); // out of the line of sight
        rig.UntilEveryBarLooked();
        Assert.False(rig.Bar.Occluded);
        Assert.Equal(2, rig.BarQuads());
    }

    [Fact]
    public void The_owner_s_own_body_does_not_hide_its_bar()
    {
        using var rig = new Rig(enemy: false);
        // The box really stands in the way: at z = 9.5 the sight line is about 2.08 high and the
        // box reaches from 1.5 to 2.1. Its layer is one that hides bars, so only its place under
        // the unit keeps the bar visible.
        var own = rig.World.Create("Sandbags", rig.Unit.Transform);
        own.Layer = Layers.NameToLayer("Building");
        own.Transform.LocalPosition = new Vector3(0, 1.8f, -0.5f);
        own.AddComponent<BoxCollider>().size = new Vector3(3, 0.6f, 0.4f);
        rig.UntilEveryBarLooked();
        Assert.False(rig.Bar.Occluded);
    }

    [Theory]
    [InlineData(180f)] // behind the camera
    [InlineData(75f)]  // far off to the side
    public void A_bar_the_camera_cannot_draw_casts_no_ray_and_looks_again_once_it_comes_into_view(float cameraYaw)
    {
        using var rig = new Rig(enemy: true);
        Assert.False(rig.Bar.Occluded);
        // The wall goes up and the camera turns before another frame runs, so the bar gets no
        // chance to see the wall while still in view.
        rig.Block("Wall", new Vector3(0, 2, 5));
        rig.CameraObject.Transform.Rotation = Mathx.Euler(0, cameraYaw, 0);
        rig.World.Frames(1);
        // Sampled one frame after the turn, so a look made while the camera change takes effect is
        // not counted. Two full intervals must then pass without another.
        var looks = rig.Bar.Looks;
        rig.UntilEveryBarLooked();
        rig.UntilEveryBarLooked();
        Assert.Equal(looks, rig.Bar.Looks);
        Assert.False(rig.Bar.Occluded); // what it last found, though the wall now stands in the way

        rig.CameraObject.Transform.Rotation = Quaternion.Identity;
        rig.UntilEveryBarLooked();
        Assert.True(rig.Bar.Occluded);
        Assert.Equal(0, rig.BarQuads());
    }

    [Fact]
    public void Bars_take_turns_so_each_frame_looks_for_a_share_of_them_and_every_bar_within_the_interval()
    {
        using var rig = new Rig(enemy: true);
        var bars = new List<HealthBar> { rig.Bar };
        // Adds 29 units in rows of six, x from -3 to 3 and z from 12 to 20, which makes 30 bars in
        // view of the camera.
        for (var i = 0; i < 29; i++) bars.Add(rig.AddUnit(new Vector3(-3f + i % 6 * 1.2f, 0, 12 + i / 6 * 2f)).bar);
        // Lets the new bars start and settle into their turns before counting begins.
        rig.UntilEveryBarLooked();

        var frames = 3 * Rig.LookFrames;
        var looked = new bool[frames, bars.Count];
        for (var f = 0; f < frames; f++)
        {
            var before = bars.Select(b => b.Looks).ToArray();
            rig.World.Frames(1);
            var count = 0;
            for (var b = 0; b < bars.Count; b++)
            {
                var n = bars[b].Looks - before[b];
                // A bar may look at most once in a frame, which also lets the table store a plain
                // yes or no.
                Assert.InRange(n, 0, 1);
                looked[f, b] = n == 1;
                count += n;
            }
            // No frame may be idle, and none may check more than 15 of the 30 bars; looking all at
            // once would fail here.
            Assert.InRange(count, 1, bars.Count / 2);
        }
        // Slides a window of LookFrames over the recorded frames, so a gap that is too long is
        // found wherever it begins, not just at fixed boundaries.
        for (var start = 0; start + Rig.LookFrames <= frames; start++)
            for (var b = 0; b < bars.Count; b++)
                Assert.Contains(Enumerable.Range(start, Rig.LookFrames), f => looked[f, b]);

        // A wall going up hides the bars behind it turn by turn, all of them within the interval.
        var wall = rig.Block("Wall", new Vector3(0, 2, 6));
        // Widened to reach from x = -10 to 10 at z = 6, in front of the nearest bar at z = 10, so
        // it covers all of them.
        wall.size = new Vector3(20, 6, 0.3f);
        rig.World.Frames(1);
        // After one frame some bars have noticed the wall and others still hold their older
        // result, which proves that they take turns.
        Assert.InRange(bars.Count(b => b.Occluded), 1, bars.Count - 1);
        rig.UntilEveryBarLooked();
        Assert.All(bars, b => Assert.True(b.Occluded));
    }
}

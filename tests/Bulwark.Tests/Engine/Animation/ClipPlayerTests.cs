/*
 * Checks how a ClipPlayer poses a UI child object when it is started, restarted, looped, stopped,
 * paused or enabled. Every test builds its own Panel, gives the player a command, steps the
 * TestWorld by frames or seconds and then reads the icon's properties back. The expected numbers
 * follow from the keys of the Pop and Pulse clips in the fixture store, so editing those clips
 * means reworking them here. Disposing the Panel disposes the world it created.
 */
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.UI;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Animation;

public class ClipPlayerTests
{
    /// <summary>A panel with a clip player and an icon child (rectangle and image) that the clips drive.</summary>
    private sealed class Panel : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly ClipPlayer Player;
        public readonly EventProbe Probe;
        public readonly Image Icon;
        public readonly RectTransform Rect;

        public Panel()
        {
            var store = AnimFixtures.Store();
            var panel = World.Create("Panel");
            var icon = World.Create("Icon", panel.Transform);
            Rect = icon.AddComponent<RectTransform>();
            Icon = icon.AddComponent<Image>();
            // Neither end of Pop's alpha range (0 to 1), so a test reading 0 or 1 knows the clip
            // wrote it.
            Icon.color = Color.White.WithAlpha(0.3f);
            Probe = panel.AddComponent<EventProbe>();
            Player = panel.AddComponent<ClipPlayer>();
            Player.clips.Add(store.LoadAsset<AnimationClip>("Pop")!);
            Player.clips.Add(store.LoadAsset<AnimationClip>("Pulse")!);
        }

        /// <summary>
        /// Lets one theory cover four properties by name; an unknown name throws, so a mistyped
        /// data row can't pass.
        /// </summary>
        public float Read(string what) => what switch
        {
            "alpha" => Icon.color.A,
            "fill" => Icon.fillAmount,
            "y" => Rect.anchoredPosition.Y,
            "scaleX" => Rect.Transform.LocalScale.X,
            _ => throw new ArgumentException(what),
        };

        public void Dispose() => World.Dispose();
    }

    [Theory]
    // what the Pop clip drives, its value a quarter second in, its value once the clip has ended
    [InlineData("alpha", 0.5f, 1f)]
    [InlineData("fill", 0.5f, 0f)]
    [InlineData("y", 50f, 100f)]
    [InlineData("scaleX", 2f, 3f)]
    public void Play_drives_ui_properties_restarts_when_played_again_and_holds_the_end(string what, float middle, float end)
    {
        using var p = new Panel();
        Assert.True(p.Player.Play("Pop"));
        p.World.Frames(15);
        Assert.True(p.Player.IsPlaying);
        Assert.True(p.Player.IsPlayingClip("Pop"));
        Assert.Equal(middle, p.Read(what), 1e-3f);

        Assert.True(p.Player.Play("Pop")); // from the start again
        p.World.Frames(1);
        // The quarter-second value lies midway between start and end, so start = end + 2 * (middle
        // - end). For y that is 100 + (50 - 100) * 2 = 0, and one frame of the fifteen later y is
        // 50 / 15, about 3.33.
        var start = end + (middle - end) * 2f; // the value at time 0
        Assert.Equal(start + (middle - start) / 15f, p.Read(what), 1e-3f);

        p.World.Frames(40);
        Assert.False(p.Player.IsPlaying);
        Assert.Equal(end, p.Read(what), 1e-4f);
        p.World.Frames(5);
        Assert.Equal(end, p.Read(what), 1e-4f);
        // The first play was cut short at a quarter second, before the event, so only the second
        // play may report it.
        Assert.Equal(["Shown"], p.Probe.calls); // the event at the very end, once
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_the_pose_stays_where_it_stopped()
    {
        using var p = new Panel();
        p.Player.Play("Pulse"); // scale y 1 -> 2 -> 1 every 0.4 s
        p.World.Run(1.1f);      // 0.3 s into the third loop: half-way back down
        Assert.True(p.Player.IsPlaying);
        Assert.Equal(1.5f, p.Rect.Transform.LocalScale.Y, 1e-2f);

        p.Player.Stop();
        // Playing on for 0.1 s would finish the loop and bring the scale back to 1, so 1.5 shows
        // that it really stopped.
        p.World.Run(0.1f);
        Assert.False(p.Player.IsPlaying);
        Assert.Equal(1.5f, p.Rect.Transform.LocalScale.Y, 1e-2f);
    }

    [Theory]
    [InlineData(false, 0f, true)]
    [InlineData(true, 1f, false)]
    public void Unscaled_players_go_on_through_a_pause(bool unscaled, float alphaAfter, bool stillPlaying)
    {
        using var p = new Panel();
        p.Player.useUnscaledTime = unscaled;
        p.World.Time.TimeScale = 0f;
        p.Player.Play("Pop");
        p.World.Run(1f);
        // The paused player still shows alpha 0, not the 0.3 set by the Panel: Play applies the
        // first pose even when no game time passes.
        Assert.Equal(alphaAfter, p.Icon.color.A, 1e-4f);
        Assert.Equal(stillPlaying, p.Player.IsPlaying);
    }

    [Fact]
    public void Playing_a_clip_it_does_not_have_fails_and_keeps_the_current_one()
    {
        using var p = new Panel();
        p.Player.Play("Pulse");
        Assert.False(p.Player.Play("Unheard_Of"));
        Assert.True(p.Player.IsPlayingClip("Pulse"));
    }

    [Fact]
    public void Play_automatically_starts_the_first_clip_whenever_the_player_is_enabled()
    {
        using var p = new Panel();
        p.Player.playAutomatically = true;
        p.Player.Enabled = false;
        Assert.False(p.Player.IsPlaying);
        // Pop is expected because the Panel adds it to the clips before Pulse.
        p.Player.Enabled = true;
        Assert.True(p.Player.IsPlayingClip("Pop"));
    }
}

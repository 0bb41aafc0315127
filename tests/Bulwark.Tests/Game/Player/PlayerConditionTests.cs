/*
 * Tests how PlayerCondition shows the player's health: screen tint, blood, heart, number, reverb
 * and muffling, and what death sets off. PlayerConditionTests builds a small player by hand in its
 * Rig, while PlayerConditionSceneTests plays whole mission scenes. Both change hit points through
 * Health.ModifyHealth and leave it to the health events to reach PlayerCondition, then run frames
 * and read the visible or audible result. The number and the low-health state are checked straight
 * after a hit, whereas the tint and the blood need time to blend.
 */
using Bulwark.Engine;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.UI;
using Bulwark.Game.Core;
using Bulwark.Game.Player;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Player;

public sealed class PlayerConditionTests
{
    /// <summary>
    /// Green is the channel the tests watch: it is 1 in the normal white and 0.2 here, so a falling
    /// green means a reddening view.
    /// </summary>
    private static readonly Color Low = new(1f, 0.2f, 0.2f);

    /// <summary>
    /// A player with 100 hit points, the condition feedback wired to its health as the player template wires it
    /// (hit → DamageEffect, every change → UpdateHealth, healing → CheckHealth, death → DisableUI and DeathJobsDelay),
    /// a HUD with two tagged children and one untagged, a profile of its own and a disabled reverb zone on the listener.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly SceneObject Player;
        public readonly Health Health;
        public readonly PlayerCondition Condition;
        public readonly PostProcessProfile Profile = new() { colorAdjustments = new ColorAdjustments() };
        public readonly Image Blood, Heart;
        public readonly Text Amount;
        public readonly AudioReverbZone Zone;
        public readonly SceneObject Hud, Fire, Look, Info;
        public int DeathActions;

        /// <summary>
        /// The speed is the inverse of a blend's length, so 4 gives phases of 1/4 s; the death
        /// delay is in seconds.
        /// </summary>
        public Rig(float lerpSpeed = 4f, float deathDelay = 2f)
        {
            Player = World.Create("Player");
            // Kept inactive while components are added and fields are set, so that they come to
            // life with everything assigned once SetActive(true) runs below.
            Player.SetActive(false);
            Health = Player.AddComponent<Health>();
            Health.maxHealth = 100f;
            Condition = Player.AddComponent<PlayerCondition>();
            Hud = World.Create("HUD", Player.Transform);
            Fire = World.Create("Fire", Hud.Transform);
            Fire.Tag = "UI";
            Look = World.Create("Look", Hud.Transform);
            Look.Tag = "UI";
            Info = World.Create("Info", Hud.Transform);
            Blood = World.Create("Blood", Player.Transform).AddComponent<Image>();
            Blood.color = new Color(0.6f, 0f, 0f, 0f);
            Heart = World.Create("Heart", Player.Transform).AddComponent<Image>();
            Amount = World.Create("Amount", Player.Transform).AddComponent<Text>();
            var eye = World.Create("Eye", Player.Transform);
            eye.AddComponent<AudioListener>();
            Zone = eye.AddComponent<AudioReverbZone>();
            Zone.Enabled = false;
            Condition.lowHealthPercentage = 0.3f;
            Condition.bloodAlpha = 0.8f;
            Condition.lerpSpeed = lerpSpeed;
            Condition.deathDelay = deathDelay;
            Condition.volumeProfile = Profile;
            Condition.blood = Blood;
            Condition.heart = Heart;
            Condition.healthAmount = Amount;
            Condition.ui = Hud;
            Condition.uiTagName = "UI";
            Condition.audioReverbZone = Zone;
            Condition.lowHealthColor = Low;
            Condition.normalColor = Color.White;
            Condition.delayDeathEvents.AddListener(() => DeathActions++);
            Player.SetActive(true);
            // The tests never call these PlayerCondition methods themselves; ModifyHealth raises
            // the events and the hooks do the rest. A new reaction to health therefore has to be
            // wired here before a test of this class can see it.
            Health.onHit.AddListener(Condition.DamageEffect);
            Health.onHitCH.AddListener(_ => Condition.UpdateHealth());
            Health.onHeal.AddListener(_ => { Condition.UpdateHealth(); Condition.CheckHealth(); });
            Health.onDeath.AddListener(() => { Condition.UpdateHealth(); Condition.DisableUI(); Condition.DeathJobsDelay(); });
            // Lets the start-up frames pass before a test makes its first hit.
            World.Frames(2);
        }

        public Color Filter => Profile.colorAdjustments!.colorFilter;
        public float BloodAlpha => Blood.color.A;

        /// <summary>Brings the hit points to <paramref name="left"/> with one hit.</summary>
        public void HitTo(float left) => Health.ModifyHealth("Reduce", Health.currentHealth - left, true);

        /// <summary>Runs frames and keeps the strongest blood opacity and the reddest tint seen.</summary>
        public (float MaxBlood, float MinGreen) Watch(float seconds)
        {
            // Both start at their resting values, so a stretch without a flash returns 0 and 1.
            float maxBlood = 0f, minGreen = 1f;
            // Frames last 1/60 s and a part of a frame counts as a whole one: 0.6 s gives 36
            // frames, 0.15 s gives 9.
            var frames = (int)MathF.Ceiling(seconds * 60f);
            for (var i = 0; i < frames; i++)
            {
                World.Frames(1);
                maxBlood = MathF.Max(maxBlood, BloodAlpha);
                minGreen = MathF.Min(minGreen, Filter.G);
            }
            return (maxBlood, minGreen);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Compares all four channels to three decimals, since a blended colour may stop a rounding
    /// error away from its target.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }

    [Fact]
    public void A_hit_above_the_threshold_flashes_the_view_and_the_blood_then_both_go_back()
    {
        using var rig = new Rig();
        // 31 of 100 points is just over the threshold of 0.3, so the hit flashes without entering
        // low health.
        rig.HitTo(31f);
        // Two phases of 1/4 s each: red and blood come up, then go away again.
        var (maxBlood, minGreen) = rig.Watch(0.6f);
        Assert.False(rig.Condition.lowHP);
        // The limits are looser than the targets of 0.8 for blood and 0.2 for green, because a
        // sample is taken once a frame and may miss the exact peak.
        Assert.True(maxBlood > 0.7f, $"blood peaked at {maxBlood}");
        Assert.True(minGreen < 0.3f, $"the tint's green fell only to {minGreen}");
        Near(Color.White, rig.Filter);
        Assert.Equal(0f, rig.BloodAlpha, 3);
        Assert.False(rig.Zone.Enabled);
        Near(Color.White, rig.Heart.color);
        Assert.Equal("31", rig.Amount.text);
    }

    [Fact]
    public void A_hit_to_the_threshold_enters_low_health_and_further_hits_change_only_the_number()
    {
        using var rig = new Rig();
        // 30 of 100 is exactly the threshold of 0.3, which already counts as low. The flag, the
        // reverb zone and the colours of heart and number are checked before any frame runs, so
        // they must switch within the hit itself.
        rig.HitTo(30f);
        Assert.True(rig.Condition.lowHP);
        Assert.True(rig.Zone.Enabled);
        Near(Low, rig.Heart.color);
        Near(Low, rig.Amount.color);
        rig.Watch(0.5f);
        Near(Low, rig.Filter);
        Assert.Equal(0.8f, rig.BloodAlpha, 3);
        Assert.Equal(1f, AudioSystem.Of(rig.World.Runtime).MuffleStrength);

        rig.HitTo(20f);
        var (maxBlood, minGreen) = rig.Watch(0.6f);
        Assert.Equal("20", rig.Amount.text);
        Near(Low, rig.Filter);
        Assert.Equal(0.8f, rig.BloodAlpha, 3);
        // The extremes over the whole watch equal the resting low-health values, so no frame went
        // redder or bloodier than that look, as a new flash on top might have done.
        Assert.Equal(0.8f, maxBlood, 3);
        Assert.Equal(Low.G, minGreen, 3);
        Assert.True(rig.Condition.lowHP);
    }

    [Theory]
    [InlineData(35f, false)]
    [InlineData(30f, true)]
    public void Healing_from_25_leaves_low_health_only_above_the_threshold(float healedTo, bool stillLow)
    {
        using var rig = new Rig();
        rig.HitTo(25f);
        rig.Watch(0.5f);
        // Adds 10 points to reach 35, or 5 to reach 30. At 30 the player is exactly on the
        // threshold and stays in low health, the same inclusive limit as on the way down.
        rig.Health.ModifyHealth("Add", healedTo - 25f, false);
        rig.Watch(0.5f);
        Assert.Equal(stillLow, rig.Condition.lowHP);
        Assert.Equal(stillLow, rig.Zone.Enabled);
        Near(stillLow ? Low : Color.White, rig.Filter);
        Near(stillLow ? Low : Color.White, rig.Heart.color);
        Assert.Equal(stillLow ? 0.8f : 0f, rig.BloodAlpha, 3);
        Assert.Equal(stillLow ? 1f : 0f, AudioSystem.Of(rig.World.Runtime).MuffleStrength);
        Assert.Equal(((int)healedTo).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Amount.text);
    }

    /// <summary>
    /// The two halves work together: rounding halves up would turn 72.5 into 73, and cutting off
    /// the fraction would turn 73.5 into 73. 99.4 rules out always rounding up.
    /// </summary>
    [Theory]
    [InlineData(72.5f, "72")]
    [InlineData(73.5f, "74")]
    [InlineData(99.4f, "99")]
    public void The_number_is_the_hit_points_rounded_halves_to_even(float left, string shown)
    {
        using var rig = new Rig();
        rig.HitTo(left);
        Assert.Equal(shown, rig.Amount.text);
    }

    [Fact]
    public void Destroying_the_player_in_the_middle_of_a_flash_puts_the_shared_profile_back_to_the_normal_colour()
    {
        using var rig = new Rig();
        rig.HitTo(60f);
        // 0.15 s falls inside the first phase of 0.25 s, so the tint is still on its way to red
        // when the player is destroyed.
        rig.Watch(0.15f);
        Assert.True(rig.Filter.G < 0.9f, "the flash should be under way");
        rig.World.Runtime.Destroy(rig.Player);
        // The profile is held by the rig and outlives the player, so a tint left in it would stay;
        // these frames let the destruction take effect before it is read.
        rig.World.Frames(2);
        Near(Color.White, rig.Filter);
    }

    [Fact]
    public void A_hit_into_low_health_during_a_flash_stops_the_flash_so_the_low_health_look_stays()
    {
        using var rig = new Rig();
        rig.HitTo(60f);
        // The flash lasts 0.5 s in all, so the second hit lands while it is still rising, and the
        // 0.8 s watched afterwards reaches well past the moment it would have ended.
        rig.Watch(0.1f);
        rig.HitTo(25f);
        // The flash would have brought the view back to normal a quarter second later.
        rig.Watch(0.8f);
        Assert.True(rig.Condition.lowHP);
        Near(Low, rig.Filter);
        Assert.Equal(0.8f, rig.BloodAlpha, 3);
    }

    [Fact]
    public void Death_hides_the_tagged_hud_children_and_runs_the_death_actions_after_the_delay()
    {
        using var rig = new Rig(deathDelay: 2f);
        // Death is handled within this call: the HUD children and the number are checked without a
        // frame in between. Fire and Look carry the tag "UI" and go, while the untagged Info
        // stays.
        rig.HitTo(0f);
        Assert.False(rig.Fire.ActiveSelf);
        Assert.False(rig.Look.ActiveSelf);
        Assert.True(rig.Info.ActiveSelf);
        Assert.Equal("0", rig.Amount.text);
        // Stops 0.2 s short of the 2 s delay; the next run ends 0.2 s past it, by which time the
        // actions must have run exactly once.
        rig.World.Run(1.8f);
        Assert.Equal(0, rig.DeathActions);
        rig.World.Run(0.4f);
        Assert.Equal(1, rig.DeathActions);
    }
}

/// <summary>The player template as a mission wires it: its health's hooks, its HUD, its view and its ears.</summary>
[Collection(Bulwark.Tests.Engine.Content.ContentCollection.Name)]
public sealed class PlayerConditionSceneTests
{
    [Fact]
    public void In_the_outpost_a_hit_flashes_and_lowers_the_number_low_health_tints_and_muffles_and_death_hides_the_hud()
    {
        using var mission = new Bulwark.Tests.Game.Scenes.MissionScene("Outpost");
        var world = mission.World;
        var player = world.Scene.Find("/Player")!;
        var health = player.GetComponent<Health>()!;
        var condition = player.GetComponent<PlayerCondition>()!;
        var amount = world.Scene.Find("/Player/Condition/Vitals/Amount")!.GetComponent<Text>()!;
        var blood = world.Scene.Find("/Player/Condition/Blood")!.GetComponent<Image>()!;
        var hud = world.Scene.Find("/Player/HUD")!;
        var camera = world.Scene.Find("/Player/Eye/Pitch/Recoil/Shake/Main Camera")!;
        // Collects a render frame and reads its filter, so the test sees the tint that reaches the
        // renderer and not merely the value stored in a profile.
        Color Filter()
        {
            var frame = new RenderFrame();
            RenderWorld.Of(world.Runtime).Collect(frame, new System.Numerics.Vector2(1280, 720));
            return frame.ColorFilter;
        }
        Assert.Equal("250", amount.text);
        // Cleared before the first hit so that the reductions below count.
        health.Invincible = false;

        health.ModifyHealth("Reduce", 40f, true);
        Assert.Equal("210", amount.text);
        // Six frames are about 0.1 s, early enough to catch the flash; the full second afterwards
        // outlasts it.
        world.Frames(6);
        Assert.True(blood.color.A > 0.2f, $"blood {blood.color.A} during the flash");
        Assert.True(Filter().G < 0.95f, "the view is tinted during the flash");
        world.Run(1f);
        Assert.Equal(0f, blood.color.A, 3);
        Assert.Equal(1f, Filter().G, 3);
        Assert.False(condition.lowHP);

        // Takes 160 of the 210 points left, leaving 50 of 250, a fifth of the maximum.
        health.ModifyHealth("Reduce", health.currentHealth - 50f, true);
        world.Run(0.6f);
        Assert.True(condition.lowHP);
        Assert.True(Filter().G < 0.6f, "the low-health tint stays");
        Assert.Equal(1f, Bulwark.Engine.Audio.AudioSystem.Of(world.Runtime).MuffleStrength);
        Assert.True(camera.GetComponent<Bulwark.Engine.Audio.AudioReverbZone>()!.Enabled);

        // Far more than the 50 points left, yet the number stops at 0. The HUD object itself goes
        // inactive here, and the mission counts as failed before another frame runs.
        health.ModifyHealth("Reduce", 1000f, true);
        Assert.Equal("0", amount.text);
        Assert.False(hud.ActiveSelf);
        Assert.True(world.Scene.Find("/Result")!.GetComponent<Bulwark.Game.Mission.MissionOutcome>()!.Failed);
    }

    [Theory]
    [InlineData("Skirmish")]
    [InlineData("Waves")]
    public void Where_no_mission_outcome_takes_over_the_fight_starts_again_after_the_death_delay(string scene)
    {
        using var mission = new Bulwark.Tests.Game.Scenes.MissionScene(scene);
        var world = mission.World;
        var player = world.Scene.Find("/Player")!;
        var delay = player.GetComponent<PlayerCondition>()!.deathDelay;
        player.GetComponent<Health>()!.ModifyHealth("Reduce", 10000f, true);
        Assert.False(world.Scene.Find("/Player/HUD")!.ActiveSelf);
        // Ends 0.3 s before the delay is over, when the same player object must still be in the
        // scene; the next run ends 0.3 s after it.
        world.Run(delay - 0.3f);
        Assert.Same(player, world.Scene.Find("/Player"));
        world.Run(0.6f);
        // Looked up again because the restart puts a new object at the same path, and the old
        // reference would still point to the dead player.
        var fresh = world.Scene.Find("/Player")!;
        Assert.NotSame(player, fresh);
        Assert.Equal(fresh.GetComponent<Health>()!.maxHealth, fresh.GetComponent<Health>()!.currentHealth);
        Assert.True(world.Scene.Find("/Player/HUD")!.ActiveSelf);
    }
}

/*
 * Checks the gun's firing rhythm, bursts, reloads, hits, recoil and reset on a full PlayerRig.
 * Most tests adjust the gun's data through the delegate given to the rig's constructor, set the
 * magazine and reserve directly, pull the trigger with FireOnce or AllowFire, and advance
 * simulated time. Results are read from the magazine and reserve counts, the enemy's health, and
 * the effects, sounds and animations a shot leaves behind. Waiting times are derived from the
 * gun's own reload and destroy times, so the tests follow changes to those values.
 */
using System.Numerics;
using Bulwark.Game.Player;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.Player;

[Collection(ContentCollection.Name)]
public sealed class GunTests
{
    private const float Step = 1f / 64f; // exact in binary, so "exactly on FR" really is exact

    /// <summary>Runs one physics step per frame and returns the step numbers on which a round left the magazine.</summary>
    private static List<int> ShotSteps(PlayerRig rig, int steps)
    {
        var shots = new List<int>();
        for (var i = 1; i <= steps; i++)
        {
            var before = rig.Gun.m_remainMag;
            rig.World.Runtime.Step(Step);
            // Adds the step number once per round that left, so two rounds in one step give an
            // interval of 0 and fail the test.
            for (var k = rig.Gun.m_remainMag; k < before; k++) shots.Add(i);
        }
        return shots;
    }

    [Theory]
    [InlineData(0.5f, 1)]  // shorter than a step: every step
    [InlineData(1f, 2)]    // exactly one step: the step on FR waits, the next fires
    [InlineData(1.5f, 2)]  // rounded up to whole steps
    [InlineData(2f, 3)]
    [InlineData(2.25f, 3)]
    public void Shots_fall_on_the_physics_step_grid(float fireRateInSteps, int expectedInterval)
    {
        using var rig = new PlayerRig(d => d.fireRate = fireRateInSteps * Step);
        rig.Runtime.Time.FixedDeltaTime = Step;
        // Fixed steps already under way at the old length are left behind before the trigger is
        // pulled and steps are counted.
        rig.Runtime.Step(Step); // settle on the new step grid

        rig.Gun.AllowFire(0);
        var shots = ShotSteps(rig, 12);

        // Guards the comparison below, because fewer than two shots have no interval between them.
        // At the longest interval of 3, twelve steps still have room for three shots.
        Assert.True(shots.Count >= 3, $"only {shots.Count} shots");
        var intervals = shots.Zip(shots.Skip(1), (a, b) => b - a).Distinct();
        // A single distinct value means the rhythm does not drift. At 1.5 steps the gun fires
        // every 2 steps, not alternately after 1 and 2.
        Assert.Equal([expectedInterval], intervals);
    }

    [Fact]
    public void A_burst_fires_all_its_rounds_past_an_empty_magazine_and_the_reload_takes_the_shortfall()
    {
        using var rig = new PlayerRig(d =>
        {
            d.gunFutures = GunFeatures.Burst;
            d.bulletsPerBurst = 3;
            d.burstFireRate = 0.05f;
            d.fireRate = 1f;
        });
        // Two rounds against a burst of three: the last one takes the count to −1. The 0.3 s run
        // covers the burst at 0.05 s per round but ends before the fire rate of 1 s would permit
        // another.
        rig.Gun.m_remainMag = 2;
        rig.Gun.m_remainAmmo = 30;

        rig.FireOnce(); // the trigger is let go after the first round: the burst goes on
        rig.World.Run(0.3f);

        Assert.Equal(-1, rig.Gun.m_remainMag);

        rig.Gun.Reload();
        Assert.True(rig.Gun.m_reloading);
        rig.World.Run(rig.Data.reloadTime + 0.1f);

        Assert.False(rig.Gun.m_reloading);
        // Filling up from −1 needs 31 rounds and the reserve has 30, so all 30 move over: −1 + 30
        // = 29.
        Assert.Equal(29, rig.Gun.m_remainMag);
        Assert.Equal(0, rig.Gun.m_remainAmmo);
    }

    /// <summary>
    /// The magazine holds 30, so the gun moves 30 minus the magazine's count, or the whole reserve
    /// if that is smaller. In the last row 18 rounds move, and 180 − 18 = 162 stay in reserve.
    /// </summary>
    [Theory]
    [InlineData(30, -1, 29, 0)]
    [InlineData(10, 5, 15, 0)]    // not enough to fill: the magazine keeps its rounds
    [InlineData(180, 12, 30, 162)]
    public void Reload_moves_rounds_from_the_reserve_after_the_reload_time(int reserve, int mag, int expectedMag, int expectedReserve)
    {
        using var rig = new PlayerRig();
        rig.Gun.m_remainAmmo = reserve;
        rig.Gun.m_remainMag = mag;

        rig.Gun.Reload();
        // Just before the reload time is up the magazine is unchanged, so the rounds move at the
        // end and an interrupted reload costs nothing.
        rig.World.Run(rig.Data.reloadTime - 0.1f);
        Assert.True(rig.Gun.m_reloading);
        Assert.Equal(mag, rig.Gun.m_remainMag);

        rig.World.Run(0.2f);
        Assert.False(rig.Gun.m_reloading);
        Assert.Equal(expectedMag, rig.Gun.m_remainMag);
        Assert.Equal(expectedReserve, rig.Gun.m_remainAmmo);
    }

    [Theory]
    [InlineData(30, 180)] // full magazine
    [InlineData(5, 0)]    // empty reserve
    public void A_reload_that_cannot_start_leaves_aiming_and_running_alone(int mag, int reserve)
    {
        using var rig = new PlayerRig();
        rig.Gun.m_remainMag = mag;
        rig.Gun.m_remainAmmo = reserve;
        rig.AimDownSights.allowADS();
        // Set directly and after aiming, because allowADS ends a run. In the other order the
        // player would not be running when the reload is tried.
        rig.PlayerMovement.running = true;

        rig.Gun.Reload();
        rig.World.Run(0.1f);

        Assert.False(rig.Gun.m_reloading);
        Assert.True(rig.AimDownSights.aim);
        Assert.Equal(1, rig.AimDownSights.ADSC);
        Assert.True(rig.PlayerMovement.running);
        Assert.Equal(mag, rig.Gun.m_remainMag);
    }

    [Fact]
    public void A_reload_ends_aiming_and_holding_fire_on_an_empty_magazine_reloads_then_fires_again()
    {
        using var rig = new PlayerRig();
        rig.Gun.m_remainMag = 0;
        rig.AimDownSights.allowADS();

        rig.Gun.AllowFire(0);
        rig.World.Run(0.1f);
        Assert.True(rig.Gun.m_reloading);
        Assert.False(rig.AimDownSights.aim);
        Assert.Equal(0, rig.AimDownSights.ADSC);
        Assert.Equal(0, rig.Gun.m_remainMag); // no shots while reloading

        rig.World.Run(rig.Data.reloadTime + 0.1f);
        Assert.False(rig.Gun.m_reloading);
        // The reload took 30 of the default 180 rounds, which leaves 150. The trigger is still
        // held, so at least one round has been fired since.
        Assert.InRange(rig.Gun.m_remainMag, 25, 29); // firing again from a full magazine
        Assert.Equal(150, rig.Gun.m_remainAmmo);
    }

    public enum Struck { Body, Head, BodyOfNH, FriendlyInFront, SceneryInFront }

    /// <summary>
    /// A hit costs 20 of the enemy's 100 health, so a body shot leaves 80 and a head shot, 20 × 2.5
    /// = 50, leaves 50. With something in front the health stays at 100.
    /// </summary>
    [Theory]
    [InlineData(Struck.Body, 80f, "EnemyHit", true)]
    [InlineData(Struck.Head, 50f, "EnemyHit", true)]       // 20 × 2.5
    [InlineData(Struck.BodyOfNH, 80f, "Impact", true)]     // the general effect, the same damage
    [InlineData(Struck.FriendlyInFront, 100f, "Impact", false)]
    [InlineData(Struck.SceneryInFront, 100f, "Impact", false)]
    public void A_bullet_damages_enemies_only_with_the_head_multiplier(Struck struck, float expectedHealth, string effect, bool indicator)
    {
        using var rig = new PlayerRig();
        var eyeHeight = rig.CameraPosition.Y;
        var name = struck == Struck.BodyOfNH ? "SoldierNH" : "Soldier";
        // The shot goes through the screen centre: straight ahead at eye height.
        var bodyCentre = struck == Struck.Head ? new Vector3(0, eyeHeight - 0.8f, 10) : new Vector3(0, eyeHeight, 10);
        // For the head case the body's centre is 0.8 lower, so the same level shot at eye height
        // meets the head instead.
        var (_, health, _) = rig.Enemy(name, bodyCentre);
        // The box stands at half the enemy's distance on the line of fire, so the bullet meets it
        // first. The two cases differ in layer alone, and neither lets the shot through.
        if (struck == Struck.FriendlyInFront) rig.Box("Friend", new Vector3(0, eyeHeight, 5), new Vector3(1, 1, 1), rig.PlayerLayer);
        if (struck == Struck.SceneryInFront) rig.Box("Crate", new Vector3(0, eyeHeight, 5), new Vector3(1, 1, 1), 0);

        rig.FireOnce();

        Assert.Equal(expectedHealth, health.currentHealth);
        Assert.Equal(1, rig.Spawned(effect == "Impact" ? rig.Impact : rig.EnemyHit));
        Assert.Equal(0, rig.Spawned(effect == "Impact" ? rig.EnemyHit : rig.Impact));
        Assert.Equal(indicator, rig.HitClip.IsPlayingClip("Hit"));
        Assert.Equal(indicator, rig.HitAudio.isPlaying);

        // Effects disappear after the gun's destroy time, so none may be left shortly after it.
        rig.World.Run(rig.Data.destroyTimer + 0.1f);
        Assert.Equal(0, rig.Spawned(rig.Impact) + rig.Spawned(rig.EnemyHit));
    }

    [Fact]
    public void A_miss_spawns_nothing()
    {
        using var rig = new PlayerRig();
        rig.Player.Transform.LocalEulerAngles = new Vector3(0, 0, 0);
        rig.CameraObject.Transform.LocalEulerAngles = new Vector3(-30, 0, 0); // at the empty sky

        rig.FireOnce();

        Assert.Equal(0, rig.Spawned(rig.Impact) + rig.Spawned(rig.EnemyHit));
        Assert.False(rig.HitAudio.isPlaying);
    }

    [Fact]
    public void An_aimed_shot_goes_through_the_reticle_whatever_the_spread_and_plays_no_hit_animation()
    {
        using var rig = new PlayerRig(d =>
        {
            d.accuracyLength = 400; // a resting spread of 200 pixels
            d.recoilAmount = 0;
            d.verticalRecoilRate = 0;
        });
        rig.Fps.UpdateGunData();
        rig.World.Run(1f);
        // Makes sure the spread is really wide. With a narrow one a shot from the hip would also
        // pass near the reticle, and the test would prove nothing.
        Assert.True(rig.Fps._currentAccuracyLength > 150);
        rig.AimDownSights.allowADS();
        Assert.True(rig.AimDownSights.aim);
        // Hold the pose still, so the reticle is where it was when the ray was cast.
        rig.AimDownSights.camX = rig.AimDownSights.camDefault.X;
        rig.AimDownSights.fpsY = rig.AimDownSights.fpsDefault.Y;

        var from = rig.CameraPosition;
        var towards = Vector3.Normalize(rig.ReticlePoint.Transform.Position - from);
        // The enemy stands 10 units along the line from the camera to the reticle, so a shot that
        // ignores the spread must hit it.
        var (_, health, _) = rig.Enemy("Soldier", from + towards * 10f);
        rig.FireOnce();

        var ray = rig.Gun.ray;
        var offset = rig.ReticlePoint.Transform.Position - ray.Origin;
        // Taking away the part of the offset that lies along the ray leaves the perpendicular
        // distance from the reticle to the ray.
        Assert.True((offset - Vector3.Dot(offset, ray.Direction) * ray.Direction).Length() < 1e-3f, "the ray misses the reticle point");
        Assert.Equal(80f, health.currentHealth);
        Assert.True(rig.HitAudio.isPlaying);
        Assert.False(rig.HitClip.IsPlayingClip("Hit"));
    }

    [Fact]
    public void A_shot_ends_a_run_and_kicks_the_recoil_and_spread()
    {
        using var rig = new PlayerRig(d => { d.accuracyLength = 40; d.accuracyRate = 6; d.verticalRecoilRate = 1.5f; });
        rig.Fps.UpdateGunData();
        // Gives the spread time to settle at its resting value, half of the accuracy length of 40,
        // before the shot adds to it.
        rig.World.Run(2f);
        rig.PlayerMovement.run(0);
        Assert.True(rig.PlayerMovement.running);

        rig.FireOnce();

        Assert.False(rig.PlayerMovement.running);
        Assert.True(rig.Fps.Recoiling);
        Assert.Equal(1.5f, rig.Fps.VerticalRecoilTarget, 3);
        Assert.InRange(rig.Fps.AccuracyTarget, 25.9f, 26.1f); // the resting 20 plus one shot's 6
    }

    [Fact]
    public void ResetGun_stops_a_reload_without_moving_rounds()
    {
        using var rig = new PlayerRig();
        rig.Gun.m_remainMag = 4;
        rig.Gun.Reload();
        rig.World.Run(0.5f);

        rig.Gun.ResetGun();
        // Together with the 0.5 s before the reset this exceeds the reload time, so a reload still
        // running would have completed and filled the magazine.
        rig.World.Run(rig.Data.reloadTime);

        Assert.False(rig.Gun.m_reloading);
        Assert.Equal(4, rig.Gun.m_remainMag);
        Assert.Equal(180, rig.Gun.m_remainAmmo);
    }

    [Fact]
    public void A_sound_changing_muzzle_switches_to_the_Change_clip()
    {
        using var rig = new PlayerRig();
        rig.Info.soundChange = true;

        // The flag takes effect when AssignData reads the muzzle's info again, so it has to be set
        // before the call.
        rig.Gun.AssignData();

        Assert.Equal("ShotChange", rig.GunAudio.clip!.Name);
        Assert.Same(rig.ReticlePoint.Transform, rig.Gun.SightPoint);
    }

    [Fact]
    public void A_launcher_without_a_loaded_rocket_fires_nothing_and_keeps_its_round()
    {
        using var rig = new PlayerRig(d => { d.gunClass = GunClass.Rocketlauncher; d.magCount = 1; });
        // The trigger is held with one round in the magazine, so an unchanged count shows that the
        // missing rocket stopped the shot.
        rig.Gun.AllowFire(0);
        rig.World.Run(0.2f);

        Assert.Equal(1, rig.Gun.m_remainMag);
        Assert.Equal(0, rig.Spawned(rig.Impact));
    }
}

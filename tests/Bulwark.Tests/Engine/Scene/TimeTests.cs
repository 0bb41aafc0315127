/*
 * Pins down how the game clocks relate to frames and to the fixed 0.02 s physics grid. Most tests
 * build a TestWorld, attach a probe that counts or records callbacks, advance the runtime by
 * frames, and compare the probe's record with the clocks. Time scale is set before the frames it
 * should affect, since it decides how much scaled time each frame adds. Together they cover normal
 * stepping, long runs, a stopped scale, overlong frames and rejected scales.
 */
using Bulwark.Engine;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Scene;

public class TimeTests
{
    /// <summary>
    /// Expected steps are seconds * scale / 0.02, whatever the frame length: 1 s at scale 0.5 gives
    /// 0.5 / 0.02 = 25.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 1f, 50)]
    [InlineData(1f / 30f, 1f, 1f, 50)]
    [InlineData(0.05f, 1f, 1f, 50)]
    [InlineData(1f / 60f, 2f, 1f, 100)]
    [InlineData(1f / 60f, 1f, 0.5f, 25)]
    [InlineData(1f / 60f, 1f, 2f, 100)]
    public void Physics_steps_follow_scaled_time_on_the_fixed_grid(float frame, float seconds, float scale, int expectedSteps)
    {
        using var world = new TestWorld();
        var stamps = new List<(float time, float delta, bool inStep)>();
        var probe = world.Create("Clock").AddComponent<ProbeScript>();
        // Inside a fixed step, Time and DeltaTime read the physics clock, so the stamps run 0.02,
        // 0.04, 0.06 and not in frame lengths.
        probe.onFixedUpdate = p => stamps.Add((p.Time.Time, p.Time.DeltaTime, p.Time.InFixedStep));
        world.Time.TimeScale = scale;

        world.Runtime.RunFor(seconds, frame);

        Assert.Equal(expectedSteps, stamps.Count);
        for (var i = 0; i < stamps.Count; i++)
        {
            Assert.Equal(0.02f * (i + 1), stamps[i].time, 1e-4f);
            Assert.Equal(0.02f, stamps[i].delta);
            Assert.True(stamps[i].inStep);
        }
        Assert.Equal(seconds * scale, world.Time.Time, 1e-4f);
        Assert.Equal(seconds, world.Time.UnscaledTime, 1e-4f);
        Assert.False(world.Time.InFixedStep);
    }

    /// <summary>
    /// Each row's frames times step make 3600 s, for example 216000 / 60. A plain float sum would
    /// drift: near 3600 neighbouring floats lie about 0.00024 apart, so each small addition is
    /// rounded.
    /// </summary>
    [Theory]
    [InlineData(216_000, 1f / 60f, 1f)]
    [InlineData(108_000, 1f / 30f, 1f)]
    [InlineData(360_000, 0.01f, 1f)]
    [InlineData(14_400, 0.25f, 1f)]
    [InlineData(216_000, 1f / 60f, 0.5f)]
    public void An_hour_of_frames_reads_as_an_hour_on_every_clock(int frames, float step, float scale)
    {
        using var world = new TestWorld();
        var physicsSteps = 0;
        world.Create("Clock").AddComponent<ProbeScript>().onFixedUpdate = _ => physicsSteps++;
        world.Time.TimeScale = scale;

        world.Runtime.RunFrames(frames, step);

        var hour = 3600.0;
        // Half a frame of tolerance means the clock may not gain or lose even one frame over the
        // whole hour.
        Assert.InRange(world.Time.UnscaledTimeAsDouble, hour - step / 2, hour + step / 2);
        Assert.InRange(world.Time.UnscaledTime, hour - step / 2, hour + step / 2);
        Assert.InRange(world.Time.Time, hour * scale - step / 2, hour * scale + step / 2);
        Assert.InRange(world.Time.FixedTime, hour * scale - 0.02, hour * scale + 0.02);
        // At scale 1 this is 3600 / 0.02 = 180000 steps, give or take one at the boundary.
        Assert.InRange(physicsSteps, hour * scale / 0.02 - 1, hour * scale / 0.02 + 1);
    }

    [Fact]
    public void Time_scale_zero_runs_no_physics_steps_and_stops_scaled_time_while_unscaled_goes_on()
    {
        using var world = new TestWorld();
        var probe = world.Create("Clock").AddComponent<ProbeRecorder>();
        world.Run(0.5f);
        var fixedBefore = probe.fixedUpdates;
        var timeBefore = world.Time.Time;

        world.Time.TimeScale = 0f;
        var deltas = new List<float>();
        var watcher = world.Create("Watcher").AddComponent<ProbeScript>();
        watcher.onUpdate = p => deltas.Add(p.Time.DeltaTime);
        world.Run(1f);

        Assert.Equal(fixedBefore, probe.fixedUpdates);
        // Compared without a tolerance, because a zero scale must add exactly nothing.
        Assert.Equal(timeBefore, world.Time.Time);
        Assert.Equal(1.5f, world.Time.UnscaledTime, 1e-4f);
        Assert.Equal(1f / 60f, world.Time.UnscaledDeltaTime, 1e-6f);
        Assert.All(deltas, d => Assert.Equal(0f, d));
        Assert.Equal(60, deltas.Count); // frames, and so Update, go on

        world.Time.TimeScale = 1f;
        world.Run(0.1f);
        Assert.Equal(timeBefore + 0.1f, world.Time.Time, 1e-4f);
        Assert.True(probe.fixedUpdates > fixedBefore);
    }

    /// <summary>
    /// A third of a second holds 16 whole steps (0.3333 / 0.02 = 16.67), while 0.3 s is under the
    /// limit and keeps its 15.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 3f, 16)]
    [InlineData(10f, 1f / 3f, 16)]
    [InlineData(0.3f, 0.3f, 15)]
    public void A_long_frame_is_clamped_to_a_third_of_a_second(float realSeconds, float expectedDelta, int expectedSteps)
    {
        using var world = new TestWorld();
        var probe = world.Create("Clock").AddComponent<ProbeRecorder>();
        world.Runtime.Step(realSeconds);

        Assert.Equal(expectedDelta, world.Time.DeltaTime, 1e-5f);
        // The clamp applies to the unscaled clock too, so a 10 s stall does not show up there
        // either.
        Assert.Equal(expectedDelta, world.Time.UnscaledDeltaTime, 1e-5f);
        Assert.Equal(expectedDelta, world.Time.Time, 1e-5f);
        Assert.Equal(expectedSteps, probe.fixedUpdates);
        Assert.Equal(1, world.Time.FrameCount);
    }

    [Fact]
    public void A_negative_or_non_finite_time_scale_is_refused()
    {
        var time = new GameTime();
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1f);
        // NaN needs its own case because it compares false with everything, so a simple below-zero
        // test would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = float.NaN);
        // A refused value must leave the previous scale in place, here the initial 1.
        Assert.Equal(1f, time.TimeScale);
    }
}

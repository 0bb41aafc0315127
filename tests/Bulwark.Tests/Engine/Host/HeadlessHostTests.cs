/*
 * Runs a Runtime through HeadlessHost with a limit in seconds and checks that it becomes a number
 * of frames of 1/60 second, counted from where the run starts.
 */
using Bulwark.Engine;
using Bulwark.Engine.Host;

namespace Bulwark.Tests.Engine.Host;

public class HeadlessHostTests
{
    /// <summary>
    /// Half a second is 0.5 × 60 = 30 frames; 0.001 s is only 0.06 of a frame, yet one frame still
    /// runs.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(30f, 1_800)]
    [InlineData(3600f, 216_000)]
    [InlineData(0.001f, 1)]
    public void A_run_of_some_seconds_stops_after_those_seconds_and_reports_them(float seconds, int frames)
    {
        var runtime = new Runtime(1);
        runtime.RunFrames(100); // a run that starts late counts from where it starts

        var report = new HeadlessHost().Run(runtime, new RunLimits(Seconds: seconds));

        Assert.Equal(frames, report.Frames);
        Assert.InRange(report.GameSeconds, frames * (1.0 / 60) - 1e-3, frames * (1.0 / 60) + 1e-3);
        Assert.Equal(100 + frames, runtime.Time.FrameCount);
    }
}

using System.Diagnostics;
using System.Numerics;
using Bulwark.Engine.Host.Raylib;
using Bulwark.Engine.Rendering;

namespace Bulwark.Engine.Host;

/// <summary>When a run ends: after a number of frames, after seconds of game time, or when the game quits (or the window closes).</summary>
public sealed record RunLimits(int? Frames = null, float? Seconds = null, string? ScreenshotPath = null);

/// <summary>What a run did, for the closing report.</summary>
public sealed record RunReport(int Frames, double GameSeconds, double RealSeconds, int Errors);

/// <summary>Runs the loop with no window, no drawing and no audio device, at a fixed 1/60 s frame.</summary>
public sealed class HeadlessHost : IFrameHost
{
    public const float FrameSeconds = 1f / 60f;

    public void Render(Runtime runtime) { }

    public RunReport Run(Runtime runtime, RunLimits limits)
    {
        if (limits.Frames is null && limits.Seconds is null)
            throw new ArgumentException("a headless run needs --frames or --seconds");
        runtime.Host = this;
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var start = runtime.Time.UnscaledTimeAsDouble;
        // Whole frames of 1/60 s: 30 s is exactly 1800 frames and an hour 216,000.
        var limit = Math.Min(limits.Frames ?? int.MaxValue, limits.Seconds is { } s ? FramesFor(s) : int.MaxValue);
        while (!runtime.QuitRequested && frames < limit)
        {
            runtime.Step(FrameSeconds);
            frames++;
        }
        return new RunReport(frames, runtime.Time.UnscaledTimeAsDouble - start, clock.Elapsed.TotalSeconds, runtime.ErrorCount);
    }

    /// <summary>The whole frames of <see cref="FrameSeconds"/> that make up <paramref name="seconds"/> (a frame begun is run).</summary>
    private static int FramesFor(double seconds) => (int)Math.Min(int.MaxValue, Math.Ceiling(seconds / FrameSeconds - 1e-3));
}

/// <summary>Runs the loop in a Raylib window: each frame the scene is collected into a frame and drawn.</summary>
public sealed class WindowHost : IFrameHost, IDisposable
{
    private readonly RaylibBackend backend = new();
    private readonly RenderFrame frame = new();

    public RaylibBackend Backend => backend;

    public void Open(string contentRoot, int width = 1280, int height = 720, string title = "Bulwark") =>
        backend.Open(width, height, title, false, contentRoot);

    public void Render(Runtime runtime)
    {
        RenderWorld.Of(runtime).Collect(frame, new Vector2(backend.Width, backend.Height));
        backend.Draw(frame);
    }

    public RunReport Run(Runtime runtime, RunLimits limits)
    {
        runtime.Host = this;
        var audio = Audio.AudioSystem.Of(runtime);
        audio.Device = new RaylibAudio();
        try { return Loop(runtime, limits); }
        finally { audio.Device = null; }
    }

    private RunReport Loop(Runtime runtime, RunLimits limits)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var start = runtime.Time.UnscaledTimeAsDouble;
        var frameLimit = limits.Frames ?? (limits.ScreenshotPath is not null && limits.Seconds is null ? 60 : null);
        while (!runtime.QuitRequested && !backend.ShouldClose)
        {
            if (frameLimit is { } f && frames >= f) break;
            if (limits.Seconds is { } s && runtime.Time.UnscaledTimeAsDouble - start >= s - 1e-4) break;
            var dt = frames == 0 ? 1f / 60f : backend.FrameTime;
            RaylibInput.Poll(runtime);
            runtime.Step(dt <= 0 ? 1f / 60f : dt);
            frames++;
        }
        if (limits.ScreenshotPath is { } path) backend.SaveScreenshot(path);
        return new RunReport(frames, runtime.Time.UnscaledTimeAsDouble - start, clock.Elapsed.TotalSeconds, runtime.ErrorCount);
    }

    public void Dispose() => backend.Close();
}

namespace Bulwark.Engine;

/// <summary>
/// The clocks of one runtime. Inside a physics step, <see cref="Time"/> and <see cref="DeltaTime"/> are the fixed-step ones.
/// The clocks add up in double precision, so an hour of 1/60 s frames reads as an hour (a float sum would read
/// about 3,597 s); the float properties are the double clocks rounded once, so they never drift, they only get
/// coarser (a quarter of a millisecond after an hour).
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;
    internal double frameTime;
    internal double fixedTime;
    internal double unscaledTime;
    internal float frameDelta;
    internal bool inFixedStep;

    /// <summary>Game time in seconds (scaled); the fixed-step clock inside a physics step.</summary>
    public float Time => (float)(inFixedStep ? fixedTime : frameTime);
    public double TimeAsDouble => inFixedStep ? fixedTime : frameTime;
    /// <summary>Scaled seconds of this frame; the fixed step inside a physics step.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : frameDelta;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float FixedTime => (float)fixedTime;
    /// <summary>Real seconds since the runtime started, counted in frames (clamped as frames are).</summary>
    public float UnscaledTime => (float)unscaledTime;
    public double UnscaledTimeAsDouble => unscaledTime;
    public float UnscaledDeltaTime { get; internal set; }
    public int FrameCount { get; internal set; }
    /// <summary>Frames longer than this are clamped (seconds of real time).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public bool InFixedStep => inFixedStep;

    /// <summary>0 pauses: no physics steps and scaled waits stop. Survives scene loads unless reset.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite number of 0 or more");
    }
}

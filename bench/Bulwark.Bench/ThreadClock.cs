using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bulwark.Bench;

/// <summary>
/// The CPU time of the calling thread, in milliseconds. Frame times measured with it leave out the time another
/// process held the core (the machine is shared), so a spike in a distribution is the game's own work; the work
/// itself (a collection run on this thread included) is all there. Falls back to the wall clock off Linux.
/// </summary>
internal static class ThreadClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    public static string Kind => Available ? "thread CPU time" : "wall clock";

    public static double NowMs()
    {
        if (!Available) return Stopwatch.GetTimestamp() * 1e3 / Stopwatch.Frequency;
        ClockGetTime(ClockThreadCpuTime, out var t);
        return t.Seconds * 1e3 + t.Nanoseconds * 1e-6;
    }

    private static bool Probe()
    {
        try { return ClockGetTime(ClockThreadCpuTime, out _) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}

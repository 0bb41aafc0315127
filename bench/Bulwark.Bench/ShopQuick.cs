/*
 * Runs one Outpost mission and measures it twice in the same runtime, first with the shop closed,
 * then open, so the open figures come from a later point in the fight. Each pass settles for 60
 * frames, times 600 steps, then times 600 layout rebuilds with no step between them. The data
 * folder points at a temporary directory meanwhile, and the finally block undoes that even when a
 * step throws. Run returns true once both passes finish; no figure is held to a limit.
 */
using System.Diagnostics;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.UI;

namespace Bulwark.Bench;

/// <summary>
/// The Outpost mission with its supply shop closed and open: the time of a headless frame, of the UI layout pass
/// alone, and the managed memory a frame allocates while the UI stands still.
/// </summary>
public static class ShopQuick
{
    private const int Frames = 600;

    public static bool Run()
    {
        var saves = Directory.CreateTempSubdirectory("bulwark-bench-").FullName;
        DataDirectory.SetOverride(saves);
        try
        {
            var store = EngineSetup.OpenContent();
            Game.GameTypes.Register();
            var runtime = new Runtime(5);
            store.Apply(runtime);
            runtime.LoadScene("Outpost");
            runtime.RunFrames(30);
            var toggle = runtime.FindObjectOfType<ScreenToggle>()!;
            var layout = LayoutRebuilder.Of(runtime);

            Console.WriteLine($"Shop: the Outpost mission, {Frames} frames of 1/60 s each way (the fight goes on)");
            foreach (var open in new[] { false, true })
            {
                // Nothing here closes the shop again, so the closed pass has to come first.
                if (open) toggle.Open();
                runtime.RunFrames(60);
                var sw = Stopwatch.StartNew();
                // This counter covers the current thread only; allocations made on other threads
                // do not show up in the figures.
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < Frames; i++) runtime.Step(1f / 60f);
                var frameMs = sw.Elapsed.TotalMilliseconds / Frames;
                var perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Frames;

                sw.Restart();
                var layoutBytes = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < Frames; i++) layout.RebuildAll();
                // Milliseconds to microseconds per pass: 30 ms over 600 passes is 50 us.
                var layoutUs = sw.Elapsed.TotalMilliseconds * 1000 / Frames;
                var layoutAlloc = (GC.GetAllocatedBytesForCurrentThread() - layoutBytes) / (double)Frames;
                Console.WriteLine($"  shop {(open ? "open  " : "closed")}: {frameMs:F3} ms per frame, {perFrame:F0} B allocated per frame; " +
                                  $"layout pass {layoutUs:F1} us over {layout.ControllerCount} groups and fitters, {layoutAlloc:F0} B");
            }
            runtime.Shutdown();
            return true;
        }
        finally
        {
            DataDirectory.SetOverride(null);
            Directory.Delete(saves, true);
        }
    }
}

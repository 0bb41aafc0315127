using System.Runtime;

namespace Bulwark.Bench;

/// <summary>The heap state every measurement starts from.</summary>
internal static class Heap
{
    /// <summary>
    /// A full, blocking, compacting collection (twice, around the finalizers). A world that was just built sits in the
    /// regions its objects were allocated in, among the garbage of its construction and of the worlds before it; a
    /// plain collection may promote those regions where they are, so the same world is laid out differently from run to
    /// run (a 20,000-object world over more pages than its live data needs, and a timing that moved by up to x2 with it,
    /// while the same world compacted timed within a few per cent of a 1,000-object one). A long-running game's heap has
    /// been compacted by its own full collections; measuring from a compacted heap makes each run time the same layout.
    /// </summary>
    public static void Settle()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}

using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Bulwark.Engine.Services;

/// <summary>
/// Compiles the methods of the given assemblies ahead of their first call, so the first seconds of play do not
/// pay for the just-in-time compiler. The game runs with tiered compilation off (every method is compiled once,
/// fully optimised, on its first call), which makes a cold fight spend much of its first second compiling; this
/// moves that work to start-up, on background threads of low priority while the menu shows. A method still
/// being compiled when the game first calls it is simply compiled then, as without the warm-up. Open generic
/// methods and types cannot be compiled ahead (their instantiations are made on first use) and are left out.
/// </summary>
public sealed class CodeWarmUp
{
    private readonly RuntimeMethodHandle[] methods;
    private readonly Thread[] threads;
    private readonly Stopwatch clock = new();
    private int next = -1, compiled, finished;

    /// <summary>How many methods were compiled so far.</summary>
    public int Compiled => Volatile.Read(ref compiled);

    /// <summary>How many methods the warm-up compiles in all.</summary>
    public int Total => methods.Length;

    /// <summary>True once every method has been handled.</summary>
    public bool Done => Volatile.Read(ref finished) == threads.Length;

    /// <summary>Time from the start to the end (or until now while it runs).</summary>
    public TimeSpan Elapsed => clock.Elapsed;

    private CodeWarmUp(RuntimeMethodHandle[] methods, int threadCount, ThreadPriority priority)
    {
        this.methods = methods;
        threads = new Thread[Math.Max(1, threadCount)];
        for (var i = 0; i < threads.Length; i++)
            threads[i] = new Thread(Work) { IsBackground = true, Priority = priority, Name = "code warm-up" };
    }

    /// <summary>
    /// Starts compiling every method and constructor declared in <paramref name="assemblies"/> on background
    /// threads (by default one fewer than the machine's cores, at least one, below normal priority).
    /// </summary>
    public static CodeWarmUp Start(IEnumerable<Assembly> assemblies, int? threadCount = null, ThreadPriority priority = ThreadPriority.BelowNormal)
    {
        var run = new CodeWarmUp(MethodsOf(assemblies.SelectMany(TypesOf)), threadCount ?? Math.Max(1, Environment.ProcessorCount - 1), priority);
        run.clock.Start();
        foreach (var t in run.threads) t.Start();
        return run;
    }

    /// <summary>Compiles the methods of <paramref name="types"/> on the calling thread; returns how many were compiled.</summary>
    public static int CompileNow(IEnumerable<Type> types)
    {
        var run = new CodeWarmUp(MethodsOf(types), 1, ThreadPriority.Normal);
        run.Work();
        return run.Compiled;
    }

    /// <summary>Waits until every method has been handled.</summary>
    public void Wait()
    {
        foreach (var t in threads)
            if (t.ThreadState != System.Threading.ThreadState.Unstarted) t.Join();
    }

    private void Work()
    {
        for (var i = Interlocked.Increment(ref next); i < methods.Length; i = Interlocked.Increment(ref next))
        {
            try
            {
                RuntimeHelpers.PrepareMethod(methods[i]);
                Interlocked.Increment(ref compiled);
            }
            catch (Exception)
            {
                // A method the runtime will not compile ahead (a missing type, a body it refuses): it is compiled on its
                // first call, as without the warm-up, which reports the problem then. Nothing here may end the game.
            }
        }
        if (Interlocked.Increment(ref finished) == threads.Length) clock.Stop();
    }

    private static RuntimeMethodHandle[] MethodsOf(IEnumerable<Type> types)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var handles = new List<RuntimeMethodHandle>();
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(all))
                if (Compilable(m)) handles.Add(m.MethodHandle);
            foreach (var c in type.GetConstructors(all))
                if (Compilable(c)) handles.Add(c.MethodHandle);
        }
        return handles.ToArray();
    }

    private static bool Compilable(MethodBase m) =>
        !m.IsAbstract && !m.ContainsGenericParameters
        && (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0
        && (m.Attributes & MethodAttributes.PinvokeImpl) == 0;

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}

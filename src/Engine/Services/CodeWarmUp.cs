using System.Reflection;
using System.Runtime.CompilerServices;

namespace Bulwark.Engine.Services;

/// <summary>
/// Compiles the methods of the given assemblies ahead of their first call, so the first seconds of play do not
/// pay for the just-in-time compiler. The game runs with tiered compilation off (every method is compiled once,
/// fully optimised, on its first call), which makes a cold fight spend its first second compiling; this moves that
/// work to start-up, spread over the machine's cores. Open generic methods and types cannot be compiled ahead
/// (their instantiations are made on first use) and are left out.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Compiles every method and constructor declared in <paramref name="assemblies"/>; returns how many were compiled.</summary>
    public static int CompileAll(IEnumerable<Assembly> assemblies, int? threads = null)
    {
        var handles = new List<RuntimeMethodHandle>();
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
                foreach (var m in type.GetMethods(all))
                    if (Compilable(m)) handles.Add(m.MethodHandle);
                foreach (var c in type.GetConstructors(all))
                    if (Compilable(c)) handles.Add(c.MethodHandle);
            }
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads ?? Environment.ProcessorCount };
        var compiled = 0;
        Parallel.ForEach(handles, options, h =>
        {
            try
            {
                RuntimeHelpers.PrepareMethod(h);
                Interlocked.Increment(ref compiled);
            }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidProgramException)
            {
                // A method the runtime will not compile ahead (it is then compiled on its first call, as without this).
            }
        });
        return compiled;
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

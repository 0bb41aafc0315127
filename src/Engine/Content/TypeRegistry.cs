using System.Collections.Concurrent;
using System.Reflection;

namespace Bulwark.Engine.Content;

/// <summary>
/// Class names to types (components, data assets, records, enums) for content and saves, and field
/// names to the public float and int fields of a class, for changing numbers by name.
/// </summary>
public static class TypeRegistry
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> scanned = new();
    private static readonly ConcurrentDictionary<(Type, string), FieldInfo?> numericFields = new();
    private static readonly ConcurrentDictionary<(Type, string), FieldInfo?> publicFields = new();

    /// <summary>Adds the types of an assembly; the engine's and every loaded "Bulwark" assembly's are added on first use.</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!scanned.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsNested && !t.IsNestedPublic) continue;
                if (t.IsGenericTypeDefinition || t.Name.StartsWith('<')) continue;
                if (!(typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t) || t.IsEnum
                      || (t.IsClass && t.IsPublic && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
                      || (t.IsValueType && t.IsPublic))) continue;
                // The first registration of a short name wins; engine and game types are registered first.
                byName.TryAdd(t.Name, t);
            }
        }
    }

    private static void EnsureDefaults()
    {
        // The flag alone is read outside the lock: the sets may be changing on another thread.
        if (defaultsDone) return;
        lock (gate)
        {
            if (defaultsDone) return;
            Register(typeof(TypeRegistry).Assembly);
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                if (a.GetName().Name is { } n && n.StartsWith("Bulwark", StringComparison.Ordinal)) Register(a);
            defaultsDone = true;
        }
    }

    private static volatile bool defaultsDone;

    /// <summary>The type with this class name, or null.</summary>
    public static Type? Find(string className)
    {
        EnsureDefaults();
        lock (gate)
        {
            if (byName.TryGetValue(className, out var t)) return t;
        }
        // An assembly loaded since the last scan (a test assembly, a plug-in) may hold it.
        defaultsDone = false;
        EnsureDefaults();
        lock (gate) return byName.GetValueOrDefault(className);
    }

    public static Type? FindComponent(string className) =>
        Find(className) is { } t && typeof(Component).IsAssignableFrom(t) ? t : null;

    /// <summary>A public float or 32-bit int field (instance or static) named exactly so, or null.</summary>
    public static FieldInfo? NumericField(Type type, string fieldName) =>
        numericFields.GetOrAdd((type, fieldName), static key =>
        {
            var f = key.Item1.GetField(key.Item2, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
            return f is not null && (f.FieldType == typeof(float) || f.FieldType == typeof(int)) && !f.IsInitOnly && !f.IsLiteral ? f : null;
        });

    /// <summary>A public field (instance or static) named exactly so, of any type, or null.</summary>
    public static FieldInfo? PublicField(Type type, string fieldName) =>
        publicFields.GetOrAdd((type, fieldName), static key =>
            key.Item1.GetField(key.Item2, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static));
}

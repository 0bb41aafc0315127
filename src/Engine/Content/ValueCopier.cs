/*
 * Walks a value by its runtime type and rebuilds what it can: arrays, List<T> instances and
 * classes with a parameterless constructor are created anew and filled recursively. Strings,
 * engine objects, nested assets and classes without such a constructor come back as the same
 * reference. The root flag is true for the outermost value alone.
 */
using System.Collections;
using System.Reflection;

namespace Bulwark.Engine.Content;

/// <summary>Deep copies of plain data (records, lists, arrays); engine objects and assets other than the root are shared.</summary>
public static class ValueCopier
{
    public static object? DeepCopy(object? value) => Copy(value, true);

    private static object? Copy(object? value, bool root)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject: return value;
            case Asset when !root: return value;
            // A delegate becomes null, so the copy carries none of the source's callbacks.
            case Delegate: return null;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsValueType) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i), false), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(Copy(item, false));
            return copy;
        }
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null) return value;
        var result = ctor.Invoke(null);
        // Reflection on a type leaves out the private fields of its base classes, so each level is
        // read on its own with DeclaredOnly. Readonly fields keep what the constructor gave them.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly) f.SetValue(result, Copy(f.GetValue(value), false));
        return result;
    }
}

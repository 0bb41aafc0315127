using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Bulwark.Engine;

/// <summary>Shared content (materials, meshes, clips, data assets): referenced, never copied by Instantiate.</summary>
public abstract class Asset
{
    /// <summary>The content path it was loaded from, or a name given in code.</summary>
    public string AssetPath { get; set; } = "";
    /// <summary>The last part of the path: assets are matched by it (an aim record named like its gun).</summary>
    public string Name
    {
        get
        {
            if (name is not null) return name;
            // Read every frame (assets are matched by name): the file name is worked out once per path.
            var path = AssetPath;
            if (!ReferenceEquals(path, nameFromPath))
            {
                pathName = System.IO.Path.GetFileName(path);
                nameFromPath = path;
            }
            return pathName!;
        }
        set => name = value;
    }
    private string? name;
    private string? nameFromPath, pathName;
}

/// <summary>
/// Deep copies of object trees: serialised fields are copied, references into the copied tree point at
/// the copies, other engine references are shared, lists, arrays and plain records are copied deeply.
/// </summary>
internal static class Cloner
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> fieldCache = new();

    /// <summary>The fields Instantiate copies: public instance fields and private ones marked [SerializeField].</summary>
    public static FieldInfo[] SerializedFields(Type type) => fieldCache.GetValue(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(object) && x != typeof(EngineObject); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NonSerializedFieldAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });

    public static (SceneObject copy, Dictionary<EngineObject, EngineObject> map) CloneTree(SceneObject source)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyStructure(source, map);
        var ctx = new Context(map);
        foreach (var (from, to) in map)
            if (from is Component src && src is not Transform)
                CopyFields(src, (Component)to, ctx);
        return (copy, map);
    }

    private static SceneObject CopyStructure(SceneObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst.activeSelf = src.activeSelf;
        dst.Transform.CopyLocalPose(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.Attach(dst);
            dst.components.Add(nc);
            map[c] = nc;
        }
        foreach (var child in src.Transform.children)
        {
            if (child.IsDestroyed) continue;
            var cc = CopyStructure(child.SceneObject, map);
            cc.Transform.SetParentDetached(dst.Transform);
        }
        return dst;
    }

    private sealed class Context(Dictionary<EngineObject, EngineObject> map)
    {
        public readonly Dictionary<EngineObject, EngineObject> Map = map;
        public SceneObject? RemapObject(SceneObject? o) => o is not null && Map.TryGetValue(o, out var m) ? (SceneObject)m : o;
    }

    private static void CopyFields(object src, object dst, Context ctx)
    {
        foreach (var f in SerializedFields(src.GetType()))
            f.SetValue(dst, CloneValue(f.GetValue(src), ctx));
    }

    private static object? CloneValue(object? value, Context ctx)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return ctx.Map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Asset: return value;
            case HookBase hook: return hook.CloneWith(ctx.RemapObject);
            case Delegate: return null;
            case Type: return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsValueType)
        {
            // Structs are copied by value; their reference fields still follow the rules.
            var fields = SerializedFields(type);
            if (fields.Length == 0 || fields.All(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string) || IsPlainStruct(f.FieldType)))
                return value;
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            CopyFields(value, boxed, ctx);
            return boxed;
        }
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), ctx), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CloneValue(item, ctx));
            return copy;
        }
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) || type.GetGenericTypeDefinition() == typeof(HashSet<>)))
        {
            // Same comparer, keys and values copied by the same rules.
            var copy = Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!;
            if (copy is IDictionary dict)
                foreach (DictionaryEntry e in (IDictionary)value) dict.Add(CloneValue(e.Key, ctx)!, CloneValue(e.Value, ctx));
            else
            {
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)value) add.Invoke(copy, [CloneValue(item, ctx)]);
            }
            return copy;
        }
        // Other collections are shared: copying only their public fields would empty them.
        if (value is IEnumerable) return value;
        var ctor = type.GetConstructor(Type.EmptyTypes);
        if (ctor is null) return value; // not a plain record: share it
        var record = ctor.Invoke(null);
        CopyFields(value, record, ctx);
        return record;
    }

    private static bool IsPlainStruct(Type t) =>
        t.IsValueType && (t.IsPrimitive || t.IsEnum || t.Namespace == "System.Numerics" || t == typeof(Color));
}

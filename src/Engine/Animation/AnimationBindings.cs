using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Bulwark.Engine.Content;
using Bulwark.Engine.Rendering;

namespace Bulwark.Engine.Animation;

/// <summary>One float of an object that a clip curve drives.</summary>
public interface IAnimatedProperty
{
    float Get();
    void Set(float value);
    /// <summary>Angles in degrees blend the short way round.</summary>
    bool IsAngle => false;
}

/// <summary>
/// The table of properties clips may animate, by the name written in clip files:
/// <list type="bullet">
/// <item>transforms: <c>localPosition.x|y|z</c>, <c>localEulerAngles.x|y|z</c>, <c>localScale.x|y|z</c>
/// (a "Transform." or "RectTransform." prefix is allowed);</item>
/// <item><c>active</c>: the object's active flag (on at 0.5 and above);</item>
/// <item><c>material.NAME</c> (or <c>MeshRenderer.material.NAME</c>): a float of the renderer's own
/// material, and <c>material.color.r|g|b|a</c>;</item>
/// <item><c>Type.member</c> or <c>Type.member.x|y|z|w|r|g|b|a</c>: a public float, int or bool field or
/// property of a component, or one part of a Vector2/3/4 or Color one — e.g. <c>Image.color.a</c>,
/// <c>Image.fillAmount</c>, <c>RectTransform.anchoredPosition.x</c>, <c>Light.intensity</c>.</item>
/// </list>
/// Other names can be added with <see cref="Register"/>.
/// </summary>
public static class AnimationBindings
{
    // Read at every binding, written by Register: reads take no lock.
    private static readonly ConcurrentDictionary<string, Func<SceneObject, IAnimatedProperty?>> custom = new(StringComparer.Ordinal);

    /// <summary>Adds a property name; <paramref name="bind"/> returns null when the object lacks what it drives.</summary>
    public static void Register(string property, Func<SceneObject, IAnimatedProperty?> bind)
    {
        custom[property] = bind;
    }

    /// <summary>Whether a property name is one clips may animate; <paramref name="problem"/> says why not.</summary>
    public static bool IsKnown(string property, out string problem)
    {
        problem = "";
        if (custom.ContainsKey(property)) return true;
        if (property == "active") return true;
        if (TransformPart(property) is not null) return true;
        if (MaterialPart(property) is { } mat)
        {
            if (mat.Length == 0) { problem = "names no material property"; return false; }
            return true;
        }
        var dot = property.IndexOf('.');
        if (dot <= 0)
        {
            problem = "is not a property clips can animate (localPosition.x, localEulerAngles.y, localScale.z, active, material.NAME or Type.member)";
            return false;
        }
        var typeName = property[..dot];
        var type = TypeRegistry.FindComponent(typeName);
        if (type is null) { problem = $"names no component type '{typeName}'"; return false; }
        var rest = property[(dot + 1)..];
        if (ReflectedMember.Resolve(type, rest, out var why) is null) { problem = why; return false; }
        return true;
    }

    /// <summary>The property on an object, or null when the object has nothing it could drive.</summary>
    internal static IAnimatedProperty? Bind(SceneObject target, string property, Func<Transform, TransformChannel> channelOf)
    {
        if (custom.TryGetValue(property, out var bind)) return bind(target);
        if (property == "active") return new ActiveProperty(target);
        if (TransformPart(property) is { } tp) return new TransformProperty(channelOf(target.Transform), tp.kind, tp.axis);
        if (MaterialPart(property) is { Length: > 0 } mat)
            return target.GetComponent<MeshRenderer>() is { } r ? new MaterialProperty(r, mat) : null;
        var dot = property.IndexOf('.');
        if (dot <= 0) return null;
        var type = TypeRegistry.FindComponent(property[..dot]);
        if (type is null) return null;
        var member = ReflectedMember.Resolve(type, property[(dot + 1)..], out _);
        var comp = member is null ? null : target.GetComponent(type);
        return comp is null ? null : new ReflectedProperty(comp, member!);
    }

    private static (TransformChannel.Kind kind, int axis)? TransformPart(string property)
    {
        var p = property;
        if (p.StartsWith("Transform.", StringComparison.Ordinal)) p = p["Transform.".Length..];
        else if (p.StartsWith("RectTransform.localScale.", StringComparison.Ordinal)) p = p["RectTransform.".Length..];
        var dot = p.LastIndexOf('.');
        if (dot <= 0 || dot != p.Length - 2) return null;
        var axis = p[^1] switch { 'x' => 0, 'y' => 1, 'z' => 2, _ => -1 };
        if (axis < 0) return null;
        return p[..dot] switch
        {
            "localPosition" => (TransformChannel.Kind.Position, axis),
            "localEulerAngles" or "localEulerAnglesRaw" => (TransformChannel.Kind.Euler, axis),
            "localScale" => (TransformChannel.Kind.Scale, axis),
            _ => null,
        };
    }

    private static string? MaterialPart(string property)
    {
        if (property.StartsWith("material.", StringComparison.Ordinal)) return property["material.".Length..];
        if (property.StartsWith("MeshRenderer.material.", StringComparison.Ordinal)) return property["MeshRenderer.material.".Length..];
        return null;
    }

    // ---- properties ----------------------------------------------------------------------

    private sealed class ActiveProperty(SceneObject obj) : IAnimatedProperty
    {
        public float Get() => obj.ActiveSelf ? 1f : 0f;
        public void Set(float value) => obj.SetActive(value >= 0.5f);
    }

    private sealed class TransformProperty(TransformChannel channel, TransformChannel.Kind kind, int axis) : IAnimatedProperty
    {
        public bool IsAngle => kind == TransformChannel.Kind.Euler;
        public float Get() => channel.Get(kind, axis);
        public void Set(float value) => channel.Set(kind, axis, value);
    }

    private sealed class MaterialProperty(MeshRenderer renderer, string name) : IAnimatedProperty
    {
        private readonly int colorPart = name.StartsWith("color.", StringComparison.Ordinal) && name.Length == 7 ? "rgba".IndexOf(name[6]) : -1;

        public float Get() => colorPart >= 0 ? ColorPart(renderer.material.color, colorPart) : renderer.material.GetFloat(name);

        public void Set(float value)
        {
            if (colorPart >= 0) renderer.material.color = WithColorPart(renderer.material.color, colorPart, value);
            else renderer.material.SetFloat(name, value);
        }
    }

    internal static float ColorPart(Color c, int part) => part switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A };

    internal static Color WithColorPart(Color c, int part, float v) => part switch
    {
        0 => c with { R = v },
        1 => c with { G = v },
        2 => c with { B = v },
        _ => c with { A = v },
    };

    /// <summary>A public member of a component (and optionally one part of it) reached by reflection.</summary>
    internal sealed class ReflectedMember
    {
        private readonly FieldInfo? field;
        private readonly PropertyInfo? prop;
        private readonly Type valueType;
        private readonly int part;

        private ReflectedMember(FieldInfo? field, PropertyInfo? prop, Type valueType, int part)
        {
            this.field = field;
            this.prop = prop;
            this.valueType = valueType;
            this.part = part;
        }

        private static readonly Dictionary<(Type, string), (ReflectedMember? m, string why)> cache = new();

        public static ReflectedMember? Resolve(Type type, string path, out string problem)
        {
            lock (cache)
            {
                if (!cache.TryGetValue((type, path), out var hit))
                {
                    var m = Make(type, path, out var why);
                    hit = (m, why);
                    cache[(type, path)] = hit;
                }
                problem = hit.why;
                return hit.m;
            }
        }

        private static ReflectedMember? Make(Type type, string path, out string problem)
        {
            problem = "";
            var dot = path.IndexOf('.');
            var memberName = dot < 0 ? path : path[..dot];
            var partName = dot < 0 ? null : path[(dot + 1)..];
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            var f = type.GetField(memberName, flags);
            PropertyInfo? p = null;
            if (f is null || f.IsInitOnly)
            {
                f = null;
                p = type.GetProperty(memberName, flags);
                if (p is null || p.GetMethod is null || p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0)
                {
                    problem = $"{type.Name} has no public settable member '{memberName}'";
                    return null;
                }
            }
            var vt = f?.FieldType ?? p!.PropertyType;
            if (partName is null)
            {
                if (vt == typeof(float) || vt == typeof(int) || vt == typeof(bool) || vt == typeof(double)) return new ReflectedMember(f, p, vt, -1);
                problem = $"{type.Name}.{memberName} is a {vt.Name}: name one part of it (e.g. {memberName}.x) or use a number member";
                return null;
            }
            var letters = vt == typeof(Color) ? "rgba" : vt == typeof(Vector2) ? "xy" : vt == typeof(Vector3) ? "xyz" : vt == typeof(Vector4) ? "xyzw" : null;
            if (letters is null) { problem = $"{type.Name}.{memberName} is a {vt.Name}, which has no parts to animate"; return null; }
            var part = partName.Length == 1 ? letters.IndexOf(partName[0]) : -1;
            if (part < 0) { problem = $"{vt.Name} has no part '{partName}' ({string.Join(", ", letters.ToCharArray())})"; return null; }
            return new ReflectedMember(f, p, vt, part);
        }

        private object? Read(object target) => field is not null ? field.GetValue(target) : prop!.GetValue(target);

        private void Write(object target, object value)
        {
            if (field is not null) field.SetValue(target, value);
            else prop!.SetValue(target, value);
        }

        public float Get(object target)
        {
            var v = Read(target);
            return v switch
            {
                float x => x,
                int x => x,
                bool x => x ? 1f : 0f,
                double x => (float)x,
                Color c => ColorPart(c, part),
                Vector2 v2 => part == 0 ? v2.X : v2.Y,
                Vector3 v3 => part switch { 0 => v3.X, 1 => v3.Y, _ => v3.Z },
                Vector4 v4 => part switch { 0 => v4.X, 1 => v4.Y, 2 => v4.Z, _ => v4.W },
                _ => 0f,
            };
        }

        public void Set(object target, float value)
        {
            if (valueType == typeof(float)) { Write(target, value); return; }
            if (valueType == typeof(int)) { Write(target, (int)MathF.Round(value)); return; }
            if (valueType == typeof(bool)) { Write(target, value >= 0.5f); return; }
            if (valueType == typeof(double)) { Write(target, (double)value); return; }
            var v = Read(target);
            object updated = v switch
            {
                Color c => WithColorPart(c, part, value),
                Vector2 v2 => part == 0 ? v2 with { X = value } : v2 with { Y = value },
                Vector3 v3 => part switch { 0 => v3 with { X = value }, 1 => v3 with { Y = value }, _ => v3 with { Z = value } },
                Vector4 v4 => part switch { 0 => v4 with { X = value }, 1 => v4 with { Y = value }, 2 => v4 with { Z = value }, _ => v4 with { W = value } },
                _ => v!,
            };
            Write(target, updated);
        }
    }

    private sealed class ReflectedProperty(Component component, ReflectedMember member) : IAnimatedProperty
    {
        public float Get() => member.Get(component);
        public void Set(float value) => member.Set(component, value);
    }
}

/// <summary>
/// The animated parts of one transform, gathered during a frame and written once. Euler angles are kept
/// as last written, so a curve that goes past 180° or below 0° is not folded back into [0, 360).
/// </summary>
internal sealed class TransformChannel(Transform transform, List<TransformChannel> touched)
{
    public enum Kind { Position, Euler, Scale }

    private Vector3 position, euler, scale;
    private bool posRead, eulerRead, scaleRead;
    private bool posDirty, eulerDirty, scaleDirty;
    private Quaternion lastWrittenRotation;
    private Vector3 lastWrittenEuler;
    private bool hasWritten;
    /// <summary>On the binder's list of channels to commit this frame.</summary>
    private bool listed;

    public Transform Transform => transform;

    private void Touch()
    {
        if (listed) return;
        listed = true;
        touched.Add(this);
    }

    public float Get(Kind kind, int axis)
    {
        Touch();
        switch (kind)
        {
            case Kind.Position:
                if (!posRead) { position = transform.LocalPosition; posRead = true; }
                return Axis(position, axis);
            case Kind.Scale:
                if (!scaleRead) { scale = transform.LocalScale; scaleRead = true; }
                return Axis(scale, axis);
            default:
                ReadEuler();
                return Axis(euler, axis);
        }
    }

    public void Set(Kind kind, int axis, float value)
    {
        Touch();
        switch (kind)
        {
            case Kind.Position:
                if (!posRead) { position = transform.LocalPosition; posRead = true; }
                position = WithAxis(position, axis, value);
                posDirty = true;
                break;
            case Kind.Scale:
                if (!scaleRead) { scale = transform.LocalScale; scaleRead = true; }
                scale = WithAxis(scale, axis, value);
                scaleDirty = true;
                break;
            default:
                ReadEuler();
                euler = WithAxis(euler, axis, value);
                eulerDirty = true;
                break;
        }
    }

    private void ReadEuler()
    {
        if (eulerRead) return;
        var q = transform.LocalRotation;
        euler = hasWritten && q == lastWrittenRotation ? lastWrittenEuler : Mathx.ToEuler(q);
        eulerRead = true;
    }

    /// <summary>
    /// Writes what was set this frame and forgets the values read. A part that already holds exactly what
    /// would be written is left alone (no rotation rebuilt from the angles, no change of pose signalled).
    /// </summary>
    public void Commit()
    {
        listed = false;
        if (transform.IsDestroyed) { posDirty = eulerDirty = scaleDirty = false; }
        if (posDirty && Same(position, transform.LocalPosition)) posDirty = false;
        if (scaleDirty && Same(scale, transform.LocalScale)) scaleDirty = false;
        // The angles written last time, and the rotation they made still in place: writing them again changes nothing.
        if (eulerDirty && hasWritten && Same(euler, lastWrittenEuler) && Same(transform.LocalRotation, lastWrittenRotation)) eulerDirty = false;
        if (posDirty && eulerDirty)
        {
            transform.SetLocalPositionAndRotation(position, Mathx.Euler(euler));
        }
        else if (posDirty) transform.LocalPosition = position;
        else if (eulerDirty) transform.LocalRotation = Mathx.Euler(euler);
        if (eulerDirty)
        {
            lastWrittenRotation = transform.LocalRotation;
            lastWrittenEuler = euler;
            hasWritten = true;
        }
        if (scaleDirty) transform.LocalScale = scale;
        posRead = eulerRead = scaleRead = false;
        posDirty = eulerDirty = scaleDirty = false;
    }

    /// <summary>Bit for bit (a write of -0 over 0, or of another NaN, still happens).</summary>
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private static float Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    private static Vector3 WithAxis(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}

/// <summary>
/// The properties that the clips of one player drive on one object tree: each distinct (path, property)
/// is a slot, resolved once and reused by every clip that names it.
/// </summary>
internal sealed class PropertyBinder(SceneObject root)
{
    private readonly Dictionary<(string, string), int> slotOf = new();
    private readonly Dictionary<Transform, TransformChannel> channels = new(ReferenceEqualityComparer.Instance);
    /// <summary>The channels read or set since the last commit: only they have anything to write or forget.</summary>
    private readonly List<TransformChannel> touched = new();
    private readonly Dictionary<AnimationClip, int[]> clipSlots = new(ReferenceEqualityComparer.Instance);
    public readonly List<IAnimatedProperty?> Slots = new();

    public int SlotCount => Slots.Count;

    /// <summary>The slot of each curve of the clip (-1 where the path or property finds nothing).</summary>
    public int[] SlotsOf(AnimationClip clip)
    {
        if (clipSlots.TryGetValue(clip, out var s) && s.Length == clip.curves.Count) return s;
        s = new int[clip.curves.Count];
        for (var i = 0; i < s.Length; i++) s[i] = SlotFor(clip.curves[i].path, clip.curves[i].property);
        clipSlots[clip] = s;
        return s;
    }

    /// <summary>
    /// Binds the clips of every state of the controller now, so that a clip played for the first time later binds
    /// nothing (and allocates nothing) then. A clip with a curve that finds nothing now is left to bind when it
    /// first plays, as it would have been, so that a part added to the tree in the meantime is still found.
    /// </summary>
    public void Prebind(AnimatorController controller)
    {
        var layers = controller.layers;
        for (var li = 0; li < layers.Count; li++)
        {
            var states = layers[li].states;
            for (var si = 0; si < states.Count; si++)
                if (states[si].clip is { } clip && !clipSlots.ContainsKey(clip)) Prebind(clip);
        }
    }

    private void Prebind(AnimationClip clip)
    {
        var curves = clip.curves;
        var s = new int[curves.Count];
        for (var i = 0; i < s.Length; i++)
            if ((s[i] = SlotFor(curves[i].path, curves[i].property, rememberMiss: false)) < 0) return;
        clipSlots[clip] = s;
    }

    private int SlotFor(string path, string property, bool rememberMiss = true)
    {
        if (slotOf.TryGetValue((path, property), out var slot)) return slot;
        var t = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        var bound = t is null ? null : AnimationBindings.Bind(t.SceneObject, property, channelOf ??= ChannelOf);
        if (bound is null)
        {
            if (rememberMiss) slotOf[(path, property)] = -1;
            return -1;
        }
        Slots.Add(bound);
        slot = Slots.Count - 1;
        slotOf[(path, property)] = slot;
        return slot;
    }

    /// <summary><see cref="ChannelOf"/> as a delegate, made once.</summary>
    private Func<Transform, TransformChannel>? channelOf;

    private TransformChannel ChannelOf(Transform t)
    {
        if (!channels.TryGetValue(t, out var c)) channels[t] = c = new TransformChannel(t, touched);
        return c;
    }

    public void Commit()
    {
        for (var i = 0; i < touched.Count; i++) touched[i].Commit();
        touched.Clear();
    }
}

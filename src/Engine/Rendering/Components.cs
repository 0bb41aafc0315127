using System.Numerics;

namespace Bulwark.Engine.Rendering;

/// <summary>A colour and named float/colour properties; instanced per renderer on first write.</summary>
public sealed class Material : Asset
{
    public string shader = "Lit";
    public Color color = Color.White;
    public readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public float GetFloat(string property) => floats.GetValueOrDefault(property);
    public void SetFloat(string property, float value) => floats[property] = value;

    /// <summary>
    /// The stored value of a float property, for reading and writing in place with one look-up (a property the
    /// material did not have is added, at 0, as <see cref="GetFloat"/> reads it). Valid until a property is added or removed.
    /// </summary>
    public ref float FloatSlot(string property) => ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(floats, property, out _);
    public bool HasProperty(string property) => floats.ContainsKey(property) || colors.ContainsKey(property) || property is "_BaseColor" or "_Color";

    public Color GetColor(string property) =>
        property is "_BaseColor" or "_Color" ? color : colors.GetValueOrDefault(property, Color.White);

    public void SetColor(string property, Color value)
    {
        if (property is "_BaseColor" or "_Color") color = value;
        else colors[property] = value;
    }

    /// <summary>The float property that, when a material has it, multiplies the drawn alpha (fades and dissolves).</summary>
    public const string AlphaProperty = "_Alpha";

    /// <summary>The value of <see cref="AlphaProperty"/> clamped to 0..1, or 1 when the material does not have it.</summary>
    public float AlphaFactor => floats.TryGetValue(AlphaProperty, out var a) ? (float.IsNaN(a) ? 1f : Math.Clamp(a, 0f, 1f)) : 1f;

    public Material Copy()
    {
        var m = new Material { shader = shader, color = color, AssetPath = AssetPath, Name = Name + " (Instance)" };
        foreach (var (k, v) in floats) m.floats[k] = v;
        foreach (var (k, v) in colors) m.colors[k] = v;
        return m;
    }
}

/// <summary>Draws a primitive mesh with a material, tinted by <see cref="color"/>.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;
    public Material? sharedMaterial;
    /// <summary>Multiplies the material colour; handy for one-off colours in content.</summary>
    public Color color = Color.White;
    public bool unlit;
    [NonSerializedField] private Material? instance;

    /// <summary>This renderer's own material: copied from the shared one on first use.</summary>
    public Material material
    {
        get => instance ??= (sharedMaterial?.Copy() ?? new Material { Name = "Default (Instance)" });
        set => instance = value;
    }

    /// <summary>Material colour × tint; a material with an "_Alpha" float also multiplies the alpha by it.</summary>
    public Color EffectiveColor
    {
        get
        {
            var m = instance ?? sharedMaterial;
            if (m is null) return color;
            var c = m.color * color;
            return c with { A = c.A * m.AlphaFactor };
        }
    }

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).renderers.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).renderers.Remove(this);
}

public enum LightType { Directional, Point }

/// <summary>
/// A light. The first enabled directional one lights the scene along its forward direction; point lights light
/// what is within <see cref="range"/> of them, fading to nothing at that distance (the few nearest the camera are drawn).
/// </summary>
public sealed class Light : Behaviour
{
    public LightType lightType = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).lights.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).lights.Remove(this);
}

/// <summary>A perspective camera; the active one tagged "MainCamera" draws the frame.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    public int depth;

    /// <summary>The screen size in pixels the camera maps to (set by the host every frame).</summary>
    public static Vector2 ScreenSize { get => UI.Canvas.ScreenSize; set => UI.Canvas.ScreenSize = value; }

    /// <summary>The active camera tagged "MainCamera" of the current runtime, or null.</summary>
    public static Camera? main => Runtime.Current is { } rt ? RenderWorld.Of(rt).MainCamera : null;

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).cameras.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).cameras.Remove(this);

    private float Aspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 16f / 9f;

    /// <summary>Screen pixels (origin bottom-left) and depth along the view in metres (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var f = 1f / MathF.Tan(fieldOfView * Mathx.Deg2Rad / 2f);
        var z = local.Z;
        var div = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var ndcX = local.X * f / Aspect / div;
        var ndcY = local.Y * f / div;
        return new Vector3((ndcX + 1f) * 0.5f * ScreenSize.X, (ndcY + 1f) * 0.5f * ScreenSize.Y, z);
    }

    /// <summary>A ray from the camera through a point of the viewport ((0,0) bottom-left, (1,1) top-right).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var f = MathF.Tan(fieldOfView * Mathx.Deg2Rad / 2f);
        var dir = new Vector3((viewport.X * 2f - 1f) * f * Aspect, (viewport.Y * 2f - 1f) * f, 1f);
        var world = Vector3.Normalize(Vector3.Transform(dir, Transform.Rotation));
        return new Ray(Transform.Position + world * nearClipPlane, world);
    }

    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / Math.Max(1f, ScreenSize.X), screen.Y / Math.Max(1f, ScreenSize.Y), 0));
}

using System.Numerics;

namespace Bulwark.Engine.Rendering;

/// <summary>The primitive meshes every renderer can draw without a model file.</summary>
public enum PrimitiveMesh { Cube, Sphere, Capsule, Cylinder, Cone, Plane, Quad }

/// <summary>One mesh to draw: a primitive placed by a world matrix (engine coordinates: left-handed, +Z forward).</summary>
public struct MeshDraw
{
    public PrimitiveMesh Mesh;
    public Matrix4x4 World;
    public Color Color;
    /// <summary>Unlit meshes ignore the light and fog (effects, sky decorations).</summary>
    public bool Unlit;
}

public enum TextAlign { Left, Center, Right }

/// <summary>One UI rectangle in screen pixels, origin bottom-left, +y up.</summary>
public struct UiQuad
{
    public float X, Y, Width, Height;
    public Color Color;
    /// <summary>Fill in [0, 1]: only the left part of the rectangle is drawn (the bottom part when <see cref="FillVertical"/>).</summary>
    public float FillAmount;
    /// <summary>The fill grows from the bottom edge instead of the left one.</summary>
    public bool FillVertical;
    /// <summary>Texture path under content/ (a PNG), or null for a plain colour.</summary>
    public string? Texture;
    /// <summary>When set, only the part inside the clip rectangle is drawn (a <see cref="UI.RectMask"/> above it).</summary>
    public bool Clip;
    /// <summary>The clip rectangle in screen pixels, origin bottom-left (lower-left corner and size); read only when <see cref="Clip"/>.</summary>
    public float ClipX, ClipY, ClipW, ClipH;
}

/// <summary>One line (or wrapped block) of UI text in screen pixels, origin bottom-left, +y up.</summary>
public struct UiText
{
    public float X, Y, Width, Height;
    public string Text;
    public float FontSize;
    public Color Color;
    /// <summary>The outline around the glyphs; fully transparent: none.</summary>
    public Color Outline;
    public TextAlign Align;
    /// <summary>When set, only the part inside the clip rectangle is drawn (a <see cref="UI.RectMask"/> above it).</summary>
    public bool Clip;
    /// <summary>The clip rectangle in screen pixels, origin bottom-left (lower-left corner and size); read only when <see cref="Clip"/>.</summary>
    public float ClipX, ClipY, ClipW, ClipH;
}

/// <summary>Everything the window host needs to draw one frame; filled by the runtime from the scene.</summary>
public sealed class RenderFrame
{
    public Vector3 CameraPosition;
    public Quaternion CameraRotation = Quaternion.Identity;
    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 1000f;
    public Color ClearColor = new(0.45f, 0.6f, 0.8f);

    /// <summary>Direction the directional light shines in (world space).</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
    public Color LightColor = Color.White;
    public float LightIntensity = 1f;
    public Color AmbientColor = new(0.35f, 0.35f, 0.4f);

    /// <summary>The most point lights a frame carries; the ones nearest the camera are kept.</summary>
    public const int MaxPointLights = 8;
    /// <summary>Point lights of the frame, at most <see cref="MaxPointLights"/>, nearest the camera first.</summary>
    public readonly List<PointLightDraw> PointLights = new(MaxPointLights);

    public bool Fog;
    public Color FogColor = new(0.6f, 0.7f, 0.8f);
    /// <summary>Exponential-squared fog density per metre.</summary>
    public float FogDensity;

    /// <summary>What the finished 3-D picture is multiplied by before the UI is drawn over it (post-processing colour filter).</summary>
    public Color ColorFilter = Color.White;

    public readonly List<MeshDraw> Meshes = new();
    /// <summary>UI draws in back-to-front order; quads and texts interleave through <see cref="UiOrder"/>.</summary>
    public readonly List<UiQuad> Quads = new();
    public readonly List<UiText> Texts = new();
    /// <summary>Draw order of UI elements: a non-negative entry i is Quads[i]; a negative entry -(i+1) is Texts[i].</summary>
    public readonly List<int> UiOrder = new();

    public void Clear()
    {
        Meshes.Clear();
        PointLights.Clear();
        Quads.Clear();
        Texts.Clear();
        UiOrder.Clear();
    }

    public void AddQuad(in UiQuad quad)
    {
        UiOrder.Add(Quads.Count);
        Quads.Add(quad);
    }

    public void AddText(in UiText text)
    {
        UiOrder.Add(-(Texts.Count + 1));
        Texts.Add(text);
    }
}

/// <summary>A point light as drawn: world position, colour already scaled by intensity, and the distance at which it fades out.</summary>
public readonly record struct PointLightDraw(Vector3 Position, Color Color, float Range);

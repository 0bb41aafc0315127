using System.Numerics;

namespace Bulwark.Engine.UI;

public enum CanvasRenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// The root of a UI tree. On screen it covers the window and scales from a reference resolution;
/// in the world it is drawn at its object's projected position (health bars over units).
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches the width, 1 the height, between blends them (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;
    /// <summary>World canvases: size in canvas units per metre at one metre from the camera.</summary>
    public float pixelsPerUnit = 100f;
    /// <summary>World canvases never grow beyond this scale up close (a bar stays bar-sized next to the camera).</summary>
    public float maxScale = 1.2f;
    /// <summary>World canvases are hidden beyond this distance.</summary>
    public float maxDistance = 60f;
    /// <summary>An outline drawn around every text of the canvas that has none of its own (clear: none), so HUD numbers read on any ground.</summary>
    public Color textOutline = Color.Clear;

    /// <summary>The current screen size in pixels (the current runtime's, see <see cref="Input.Screen"/>); the host sets it every frame.</summary>
    public static Vector2 ScreenSize
    {
        get => Input.InputState.Current.ScreenSize;
        set => Input.InputState.Current.ScreenSize = value;
    }

    /// <summary>Where a world canvas lands this frame (set by the renderer; null while off screen).</summary>
    internal (Vector2 centre, float scale)? WorldPlacement { get; set; }

    public float ScaleFactor
    {
        get
        {
            if (renderMode == CanvasRenderMode.WorldSpace) return WorldPlacement?.scale ?? 1f;
            var w = MathF.Log2(ScreenSize.X / referenceResolution.X);
            var h = MathF.Log2(ScreenSize.Y / referenceResolution.Y);
            return MathF.Pow(2, w + (h - w) * matchWidthOrHeight);
        }
    }

    protected internal override void OnEnable()
    {
        EventSystem.Of(Runtime);
        Rendering.RenderWorld.Of(Runtime).canvases.Add(this);
    }
    protected internal override void OnDisable() => Rendering.RenderWorld.Of(Runtime).canvases.Remove(this);

    internal (Vector2 min, Vector2 size) ScreenRect()
    {
        if (renderMode == CanvasRenderMode.ScreenSpaceOverlay) return (Vector2.Zero, ScreenSize);
        var rt = GetComponent<RectTransform>();
        var size = (rt?.sizeDelta ?? new Vector2(100, 20)) * ScaleFactor;
        var centre = WorldPlacement?.centre ?? new Vector2(-10000, -10000);
        return (centre - size * 0.5f, size);
    }
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    /// <summary>Whether the element takes pointer events (and blocks those behind it).</summary>
    public bool raycastTarget = true;

    /// <summary>A multiplier on <see cref="color"/> that widgets set (a button's state tint); it is not saved.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour drawn: <see cref="color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => color * Tint;

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}

public enum FillMethod { Horizontal, Vertical }

/// <summary>A rectangle drawn in a colour or with a sprite, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    /// <summary>Content path of a PNG sprite, or empty for a plain colour.</summary>
    [ContentFile]
    public string sprite = "";
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>How much of the rectangle is drawn, in [0, 1]: from the left (horizontal fill) or from the bottom (vertical fill).</summary>
    public float fillAmount = 1f;

    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
}

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 24;
    public Rendering.TextAlign alignment = Rendering.TextAlign.Left;
    /// <summary>A dark (or any) outline around the glyphs, so the text reads on light and dark ground alike; clear: the canvas's <see cref="Canvas.textOutline"/>.</summary>
    public Color outlineColor = Color.Clear;

    public string Value { get => text; set => text = value ?? ""; }
}

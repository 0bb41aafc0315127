using System.Numerics;

namespace Bulwark.Engine.UI;

/// <summary>A rectangle in its parent rectangle: anchors, pivot, anchored position and size delta, in canvas units.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    public Vector3 localPosition { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }
    public Vector3 localScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = this.offsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = this.offsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + sizeDelta * pivot;
        }
    }

    /// <summary>The rectangle in the parent rectangle's space, given the parent's size (x, y = lower-left, relative to the parent's lower-left).</summary>
    public (Vector2 min, Vector2 size) RectIn(Vector2 parentSize)
    {
        var aMin = anchorMin * parentSize;
        var aMax = anchorMax * parentSize;
        var size = aMax - aMin + sizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * pivot + anchoredPosition;
        return (pivotPoint - size * pivot, size);
    }

    /// <summary>The parent's rectangle transform, if the parent is a UI element.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The size of the rectangle, as laid out in its parent (canvas units).</summary>
    public Vector2 Size => ComputeScreenRect().size / Math.Max(1e-6f, CanvasScale);

    private float CanvasScale => GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    /// <summary>The rectangle on screen in pixels (origin bottom-left), through every parent up to the canvas.</summary>
    public (Vector2 min, Vector2 size) ComputeScreenRect()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is not null) return canvas.ScreenRect();
        var parent = ParentRect;
        if (parent is null) return (Vector2.Zero, sizeDelta);
        var (pMin, pSize) = parent.ComputeScreenRect();
        var scale = GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var (min, size) = RectIn(pSize / scale);
        var s = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var pivotPoint = min + size * pivot;
        var scaledMin = pivotPoint - size * pivot * s;
        return (pMin + scaledMin * scale, size * s * scale);
    }
}

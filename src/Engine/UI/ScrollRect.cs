using System.Numerics;

namespace Bulwark.Engine.UI;

/// <summary>
/// Told when the mouse wheel turns while the pointer is over this element or one under it (the first handler
/// walking up from the element under the pointer gets it). <paramref name="scrollDelta"/> is in wheel notches,
/// +y away from the player.
/// </summary>
public interface IScrollHandler { void OnScroll(PointerEventData eventData, Vector2 scrollDelta); }

/// <summary>
/// A scroll view: moves <see cref="content"/> inside <see cref="viewport"/> with the mouse wheel (while the
/// pointer is over the viewport) and by dragging, on the axes turned on, and never lets it leave the viewport:
/// content larger than the viewport stops at its edges, content that fits stays at the top (and at the left).
/// A drag that starts on a button in the content scrolls and the button does not click; a short press clicks
/// it as usual. Put a <see cref="RectMask"/> on the viewport to clip the content, and a raycast-target
/// <see cref="Image"/> (a transparent one will do) on the viewport or this object so that the empty parts of
/// the view take the wheel and drags too. The content is usually anchored at the viewport's top, with its
/// pivot at its top edge, a <see cref="VerticalLayoutGroup"/> and a <see cref="ContentSizeFitter"/>.
/// The bounds are kept again after every layout pass, so the view follows content that grows or shrinks.
/// </summary>
public sealed class ScrollRect : Behaviour, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    /// <summary>The visible area; this object's own rectangle when unset.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    /// <summary>Called with <see cref="normalizedPosition"/> whenever the content moves.</summary>
    public Hook<Vector2> onValueChanged = new();

    private Vector2 reported = new(float.NaN, float.NaN);

    /// <summary>The viewport in use: <see cref="viewport"/>, else this object's rectangle.</summary>
    public RectTransform? Viewport => viewport ?? GetComponent<RectTransform>();

    /// <summary>A drag is moving the content.</summary>
    public bool IsDragging { get; private set; }

    protected internal override void OnEnable()
    {
        EventSystem.Of(Runtime);
        LayoutRebuilder.Of(Runtime).scrollRects.Add(this);
    }

    protected internal override void OnDisable()
    {
        LayoutRebuilder.Of(Runtime).scrollRects.Remove(this);
        IsDragging = false;
    }

    // ---- position ----------------------------------------------------------------------------

    /// <summary>
    /// Where the view is in the content, per axis in [0, 1]: x 0 at the left edge and 1 at the right, y 1 at
    /// the top and 0 at the bottom. An axis on which the content fits reads 0 (x) or 1 (y). Setting it moves
    /// the content (clamped); right after building content, call <see cref="LayoutRebuilder.ForceRebuild"/>
    /// first so that its size is known.
    /// </summary>
    public Vector2 normalizedPosition
    {
        get => Measure(out var view, out var box) ? Normalized(view, box) : new Vector2(0f, 1f);
        set
        {
            if (!Measure(out var view, out var box)) return;
            var range = box.size - view.size;
            var move = Vector2.Zero;
            if (range.X > 0f) move.X = (view.min.X - Math.Clamp(value.X, 0f, 1f) * range.X) - box.min.X;
            if (range.Y > 0f) move.Y = (view.min.Y - Math.Clamp(value.Y, 0f, 1f) * range.Y) - box.min.Y;
            MovePixels(move, ignoreAxes: true);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => normalizedPosition = normalizedPosition with { X = value };
    }

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => normalizedPosition = normalizedPosition with { Y = value };
    }

    /// <summary>Moves the content by a distance in canvas units (+y up) on the axes turned on, then keeps it in bounds.</summary>
    public void MoveContent(Vector2 delta) => MovePixels(delta * CanvasScale, ignoreAxes: false);

    /// <summary>Stops the current drag from moving the content any further (its end still comes).</summary>
    public void StopMovement() => IsDragging = false;

    // ---- input --------------------------------------------------------------------------------

    public void OnScroll(PointerEventData eventData, Vector2 scrollDelta)
    {
        if (content is null || Viewport is not { } view) return;
        var (min, size) = view.ComputeScreenRect();
        var p = eventData.position;
        if (p.X < min.X || p.Y < min.Y || p.X > min.X + size.X || p.Y > min.Y + size.Y) return;
        // The wheel turned away shows what is above (or, in a view that scrolls sideways only, to the left).
        var notches = vertical || scrollDelta.X != 0f ? scrollDelta : new Vector2(-scrollDelta.Y, 0f);
        MoveContent(new Vector2(-notches.X, -notches.Y) * scrollSensitivity);
    }

    public void OnBeginDrag(PointerEventData eventData) => IsDragging = content is not null;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsDragging) MovePixels(eventData.delta, ignoreAxes: false);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    // ---- bounds -------------------------------------------------------------------------------

    private float CanvasScale => (content ?? GetComponent<RectTransform>())?.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    /// <summary>The viewport's and the content's rectangles on screen, or false without them.</summary>
    private bool Measure(out (Vector2 min, Vector2 size) view, out (Vector2 min, Vector2 size) box)
    {
        view = box = default;
        if (content is null || Viewport is not { } vp) return false;
        view = vp.ComputeScreenRect();
        box = content.ComputeScreenRect();
        return true;
    }

    private static Vector2 Normalized((Vector2 min, Vector2 size) view, (Vector2 min, Vector2 size) box)
    {
        var range = box.size - view.size;
        return new Vector2(
            range.X > 0.01f ? Math.Clamp((view.min.X - box.min.X) / range.X, 0f, 1f) : 0f,
            range.Y > 0.01f ? Math.Clamp((view.min.Y - box.min.Y) / range.Y, 0f, 1f) : 1f);
    }

    /// <summary>Moves the content by screen pixels on the axes turned on (or on both), then keeps it in bounds.</summary>
    private void MovePixels(Vector2 pixels, bool ignoreAxes)
    {
        if (content is null) return;
        if (!ignoreAxes)
        {
            if (!horizontal) pixels.X = 0f;
            if (!vertical) pixels.Y = 0f;
        }
        if (pixels != Vector2.Zero) content.anchoredPosition += pixels / MathF.Max(1e-6f, CanvasScale);
        KeepInBounds();
    }

    /// <summary>Brings the content back inside the viewport on the axes turned on (the layout pass calls it every frame).</summary>
    public void KeepInBounds()
    {
        if (!Measure(out var view, out var box)) return;
        var fix = Vector2.Zero;
        if (horizontal)
        {
            var right = box.min.X + box.size.X;
            if (box.size.X <= view.size.X || box.min.X > view.min.X) fix.X = view.min.X - box.min.X;
            else if (right < view.min.X + view.size.X) fix.X = view.min.X + view.size.X - right;
        }
        if (vertical)
        {
            var top = box.min.Y + box.size.Y;
            var viewTop = view.min.Y + view.size.Y;
            if (box.size.Y <= view.size.Y || top < viewTop) fix.Y = viewTop - top;
            else if (box.min.Y > view.min.Y) fix.Y = view.min.Y - box.min.Y;
        }
        if (fix != Vector2.Zero)
        {
            content!.anchoredPosition += fix / MathF.Max(1e-6f, CanvasScale);
            box.min += fix;
        }
        var now = Normalized(view, box);
        if (now == reported) return;
        var first = float.IsNaN(reported.X);
        reported = now;
        if (!first) onValueChanged.Invoke(now);
    }
}

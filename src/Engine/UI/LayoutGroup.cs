using System.Numerics;

namespace Bulwark.Engine.UI;

/// <summary>
/// Space kept free inside a layout group's rectangle, in canvas units. Content writes it as an object,
/// <c>"padding": { "left": 8, "right": 8, "top": 4, "bottom": 4 }</c>; a side left out is 0.
/// </summary>
public struct RectOffset
{
    public float left, right, top, bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public readonly float Horizontal => left + right;
    public readonly float Vertical => top + bottom;

    public override readonly string ToString() => $"(left {left}, right {right}, top {top}, bottom {bottom})";
}

/// <summary>Where children sit in the free space of their group: the vertical place, then the horizontal one.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Base of the components that place the children of their rectangle. Each frame, after every LateUpdate
/// (see <see cref="LayoutRebuilder"/>), a group reports its sizes (bottom-up: a group's sizes come from its
/// children's) and then places its active children in child order (top-down), skipping those whose
/// <see cref="LayoutElement"/> ignores the layout. A placed child is anchored at its parent's upper-left
/// corner on the axes the group places it on (its pivot is kept); its anchored position and size delta are
/// the group's to write from then on.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    // Written one axis at a time through the indexer.
    private Vector2 minSize = Vector2.Zero, preferredSize = Vector2.Zero, flexibleSize = Vector2.Zero;
    private readonly List<RectTransform> rectChildren = new();

    /// <summary>What each plain child measures when it is left alone, and the size the group last gave it.</summary>
    private struct Memo
    {
#pragma warning disable CS0649 // written one axis at a time through the indexer
        public Vector2 Natural;
        public Vector2 Given;
#pragma warning restore CS0649
        public bool GivenX, GivenY;
    }

    private readonly Dictionary<RectTransform, Memo> memo = new();
    private readonly List<RectTransform> scratch = new();

    /// <summary>The smallest size the group can take without squeezing its children below their minimums (as of the last pass).</summary>
    public Vector2 MinSize => minSize;
    /// <summary>The size that gives every child its preferred size, padding and spacing included (as of the last pass).</summary>
    public Vector2 PreferredSize => preferredSize;
    public Vector2 FlexibleSize => flexibleSize;

    /// <summary>The children laid out in the current pass, in child order.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => rectChildren;

    /// <summary>The group's own rectangle size in canvas units, as its children measure it, in the current pass.</summary>
    protected Vector2 RectSize { get; private set; }

    protected internal override void OnEnable() => LayoutRebuilder.Of(Runtime).groups.Add(this);
    protected internal override void OnDisable() => LayoutRebuilder.Of(Runtime).groups.Remove(this);

    /// <summary>Reports the group's sizes on one axis (0 = width, 1 = height) from its children's, through <see cref="SetLayoutInput"/>.</summary>
    protected internal abstract void CalculateLayoutInput(int axis);

    /// <summary>Places and sizes the children on one axis in <see cref="RectSize"/>.</summary>
    protected internal abstract void SetLayout(int axis);

    internal void Measure(RectTransform rect) => RectSize = LayoutUtility.SizeOf(rect);

    /// <summary>Gathers the active children that take part in the layout.</summary>
    internal void CollectChildren()
    {
        rectChildren.Clear();
        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var obj = kids[i].SceneObject;
            if (!obj.ActiveInHierarchy || obj.IsDestroyed || LayoutUtility.Ignores(obj)) continue;
            if (obj.GetComponent<RectTransform>() is { } rt) rectChildren.Add(rt);
        }
        if (memo.Count <= rectChildren.Count + 8) return;
        scratch.Clear();
        foreach (var key in memo.Keys)
            if (!rectChildren.Contains(key)) scratch.Add(key);
        foreach (var key in scratch) memo.Remove(key);
        scratch.Clear();
    }

    protected void SetLayoutInput(int axis, float min, float preferred, float flexible)
    {
        minSize[axis] = min;
        preferredSize[axis] = MathF.Max(min, preferred);
        flexibleSize[axis] = flexible;
    }

    protected float PaddingOn(int axis) => axis == 0 ? padding.Horizontal : padding.Vertical;

    /// <summary>0 for the left or top edge, 0.5 for the middle, 1 for the right or bottom edge.</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Where a block of the given size (padding excluded) starts from the left or top edge, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var surplus = RectSize[axis] - requiredSpaceWithoutPadding - PaddingOn(axis);
        return (axis == 0 ? padding.left : padding.top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>A child's current size (without its scale) in the group's rectangle.</summary>
    protected Vector2 ChildSize(RectTransform child) => child.RectIn(RectSize).size;

    /// <summary>
    /// A child's sizes on one axis: with <paramref name="controlSize"/> what it reports (see
    /// <see cref="LayoutUtility"/>), else its current size; a forced expansion gives it at least one share of
    /// the space left over.
    /// </summary>
    protected void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        var current = ChildSize(child);
        if (!controlSize)
        {
            min = preferred = current[axis];
            flexible = 0f;
        }
        else
        {
            LayoutUtility.Properties(child, axis, current, out min, out preferred, out flexible, out var fromCurrent);
            // A child that reports nothing keeps the size it had before the group sized it (or was given since).
            if (fromCurrent) preferred = MathF.Max(min, NaturalSize(child, axis, current[axis]));
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }

    private float NaturalSize(RectTransform child, int axis, float current)
    {
        memo.TryGetValue(child, out var m);
        var given = axis == 0 ? m.GivenX : m.GivenY;
        if (given && MathF.Abs(m.Given[axis] - current) < 1e-3f) return m.Natural[axis];
        // Seen for the first time, or resized by someone else since: that size is its own.
        m.Natural[axis] = current;
        if (axis == 0) m.GivenX = false; else m.GivenY = false;
        memo[child] = m;
        return current;
    }

    /// <summary>Places a child at a distance from the group's left (axis 0) or top (axis 1) edge, with a size.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
    {
        Place(child, axis, position, size);
        if (memo.TryGetValue(child, out var m))
        {
            m.Given[axis] = size;
            if (axis == 0) m.GivenX = true; else m.GivenY = true;
            memo[child] = m;
        }
    }

    /// <summary>Places a child at a distance from the left or top edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float position) => Place(child, axis, position, ChildSize(child)[axis]);

    private static void Place(RectTransform child, int axis, float position, float size)
    {
        if (axis == 0)
        {
            child.anchorMin.X = child.anchorMax.X = 0f;
            child.sizeDelta.X = size;
            child.anchoredPosition.X = position + size * child.pivot.X;
        }
        else
        {
            child.anchorMin.Y = child.anchorMax.Y = 1f;
            child.sizeDelta.Y = size;
            child.anchoredPosition.Y = -position - size * (1f - child.pivot.Y);
        }
    }
}

/// <summary>
/// The shared part of the row and column groups: children one after another along one axis, <see cref="spacing"/>
/// apart. With <c>childControlWidth</c>/<c>childControlHeight</c> the group sets the children's sizes from what they
/// report (else it only places them); with <c>childForceExpandWidth</c>/<c>childForceExpandHeight</c> the space left
/// over is shared among them (sized children grow, unsized ones are spread out).
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    private bool ControlSize(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool ForceExpand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var pad = PaddingOn(axis);
        var control = ControlSize(axis);
        var expand = ForceExpand(axis);
        float totalMin = pad, totalPreferred = pad, totalFlexible = 0f;
        var across = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (across)
            {
                totalMin = MathF.Max(min + pad, totalMin);
                totalPreferred = MathF.Max(preferred + pad, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        SetLayoutInput(axis, totalMin, totalPreferred, totalFlexible);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = RectSize[axis];
        var control = ControlSize(axis);
        var expand = ForceExpand(axis);
        var alignment = AlignmentOnAxis(axis);
        var across = isVertical ^ (axis == 1);
        var children = RectChildren;
        if (across)
        {
            var inner = size - PaddingOn(axis);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                var required = MathF.Max(min, MathF.Min(inner, flexible > 0f ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - ChildSize(child)[axis]) * alignment);
            }
            return;
        }

        var pos = axis == 0 ? padding.left : padding.top;
        var flexMultiplier = 0f;
        var surplus = size - PreferredSize[axis];
        if (surplus > 0f)
        {
            if (FlexibleSize[axis] <= 0f) pos = GetStartOffset(axis, PreferredSize[axis] - PaddingOn(axis));
            else flexMultiplier = surplus / FlexibleSize[axis];
        }
        var lerp = 0f;
        if (MinSize[axis] != PreferredSize[axis]) lerp = Math.Clamp((size - MinSize[axis]) / (PreferredSize[axis] - MinSize[axis]), 0f, 1f);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - ChildSize(child)[axis]) * alignment);
            pos += childSize + spacing;
        }
    }
}

/// <summary>Lays its children out in a column, top to bottom in child order.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected internal override void CalculateLayoutInput(int axis) => CalcAlongAxis(axis, isVertical: true);
    protected internal override void SetLayout(int axis) => SetChildrenAlongAxis(axis, isVertical: true);
}

/// <summary>Lays its children out in a row, left to right in child order.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected internal override void CalculateLayoutInput(int axis) => CalcAlongAxis(axis, isVertical: false);
    protected internal override void SetLayout(int axis) => SetChildrenAlongAxis(axis, isVertical: false);
}

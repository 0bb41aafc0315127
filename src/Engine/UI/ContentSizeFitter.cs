namespace Bulwark.Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>
/// Sizes its own rectangle on each axis it fits to the minimum or preferred size that the object reports
/// (its layout group's, its <see cref="LayoutElement"/>'s or its text's, see <see cref="LayoutUtility"/>),
/// through the size delta so its anchors stay as they are. It runs in the layout pass, after the object's
/// own group has measured its children and before the parent's group places it; the content of a scroll
/// view grows with it as children are added. An axis that a parent layout group sizes is the group's: leave
/// that axis unconstrained.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    protected internal override void OnEnable() => LayoutRebuilder.Of(Runtime).fitters.Add(this);
    protected internal override void OnDisable() => LayoutRebuilder.Of(Runtime).fitters.Remove(this);

    internal void Fit(RectTransform rect, int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained) return;
        var parentSize = LayoutUtility.ParentSize(rect);
        var current = rect.RectIn(parentSize).size;
        LayoutUtility.Properties(rect, axis, current, out var min, out var preferred, out _, out _);
        var size = mode == FitMode.MinSize ? min : preferred;
        rect.sizeDelta[axis] = size - parentSize[axis] * (rect.anchorMax[axis] - rect.anchorMin[axis]);
    }
}

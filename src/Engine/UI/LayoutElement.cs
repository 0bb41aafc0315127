namespace Bulwark.Engine.UI;

/// <summary>
/// Overrides the sizes a layout group or a <see cref="ContentSizeFitter"/> reads for this element (canvas
/// units); a negative value (the default, -1) leaves that size to what the element reports by itself: its own
/// layout group's sizes, else its text's, else its current size. <see cref="ignoreLayout"/> takes the element
/// out of its parent's layout altogether (it keeps its own rectangle).
/// </summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float minWidth = -1f;
    public float minHeight = -1f;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    /// <summary>Shares of the space left over once every element has its preferred size (0 takes none).</summary>
    public float flexibleWidth = -1f;
    public float flexibleHeight = -1f;

    internal float Min(int axis) => axis == 0 ? minWidth : minHeight;
    internal float Preferred(int axis) => axis == 0 ? preferredWidth : preferredHeight;
    internal float Flexible(int axis) => axis == 0 ? flexibleWidth : flexibleHeight;
}

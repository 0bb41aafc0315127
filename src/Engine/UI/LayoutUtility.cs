using System.Numerics;

namespace Bulwark.Engine.UI;

/// <summary>
/// The sizes an element reports to the layout (canvas units; axis 0 is the width, 1 the height): an enabled
/// <see cref="LayoutElement"/>'s values where it sets them, else its own layout group's sizes (as of the last
/// layout pass), else its text's rough size, else its current size (minimum 0). The preferred size is never
/// below the minimum.
/// </summary>
public static class LayoutUtility
{
    /// <summary>Average advance of a glyph of the UI font, as a fraction of the font size (for the rough size of a text).</summary>
    public const float GlyphWidth = 0.58f;
    /// <summary>Distance between the baselines of wrapped lines, as a multiple of the font size (as the window draws them).</summary>
    public const float LineSpacing = Host.Raylib.UiRenderer.LineSpacing;

    public static float GetMinSize(RectTransform rect, int axis)
    {
        Properties(rect, axis, CurrentSize(rect), out var min, out _, out _, out _);
        return min;
    }

    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        Properties(rect, axis, CurrentSize(rect), out _, out var preferred, out _, out _);
        return preferred;
    }

    public static float GetFlexibleSize(RectTransform rect, int axis)
    {
        Properties(rect, axis, CurrentSize(rect), out _, out _, out var flexible, out _);
        return flexible;
    }

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    /// <summary>
    /// An element's sizes on one axis, given its current size; <paramref name="fromCurrent"/> tells that the
    /// preferred size is the current size because nothing else speaks for it.
    /// </summary>
    internal static void Properties(RectTransform rect, int axis, Vector2 current, out float min, out float preferred, out float flexible, out bool fromCurrent)
    {
        LayoutGroup? group = null;
        Text? text = null;
        LayoutElement? element = null;
        var comps = rect.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case LayoutGroup g when g.Enabled && group is null: group = g; break;
                case Text t when t.Enabled && text is null: text = t; break;
                case LayoutElement e when e.Enabled && element is null: element = e; break;
            }
        }

        flexible = 0f;
        fromCurrent = false;
        if (group is not null)
        {
            min = group.MinSize[axis];
            preferred = group.PreferredSize[axis];
            flexible = group.FlexibleSize[axis];
        }
        else if (text is not null)
        {
            min = 0f;
            // A layout element that sets the preferred size spares the measuring.
            if (element is not null && element.Preferred(axis) >= 0f) preferred = 0f;
            else
            {
                var size = TextSize(text.text, text.fontSize, axis == 0 ? float.PositiveInfinity : current.X);
                preferred = axis == 0 ? size.X : size.Y;
            }
        }
        else
        {
            min = 0f;
            preferred = current[axis];
            fromCurrent = true;
        }

        if (element is not null)
        {
            if (element.Min(axis) >= 0f) min = element.Min(axis);
            if (element.Preferred(axis) >= 0f) { preferred = element.Preferred(axis); fromCurrent = false; }
            if (element.Flexible(axis) >= 0f) flexible = element.Flexible(axis);
        }
        preferred = MathF.Max(preferred, min);
    }

    /// <summary>Whether an object is left out of its parent's layout (an enabled <see cref="LayoutElement"/> says so).</summary>
    internal static bool Ignores(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { Enabled: true, ignoreLayout: true }) return true;
        return false;
    }

    /// <summary>
    /// The size of a rectangle in canvas units, as its children measure it (with its own scale, as the drawing
    /// does): the canvas covers the screen, an element without a parent rectangle is its size delta.
    /// </summary>
    internal static Vector2 SizeOf(RectTransform rect)
    {
        var canvas = rect.GetComponent<Canvas>();
        if (canvas is not null) return canvas.ScreenRect().size / MathF.Max(1e-6f, canvas.ScaleFactor);
        var parent = rect.ParentRect;
        if (parent is null) return rect.sizeDelta;
        var s = rect.Transform.LocalScale;
        return rect.RectIn(SizeOf(parent)).size * new Vector2(s.X, s.Y);
    }

    /// <summary>The size of a rectangle's parent rectangle (its own size delta stands for it when there is none).</summary>
    internal static Vector2 ParentSize(RectTransform rect) => rect.ParentRect is { } parent ? SizeOf(parent) : Vector2.Zero;

    /// <summary>The rectangle's own size (without its scale) in its parent.</summary>
    internal static Vector2 CurrentSize(RectTransform rect) =>
        rect.GetComponent<Canvas>() is not null ? SizeOf(rect) : rect.RectIn(ParentSize(rect)).size;

    /// <summary>
    /// The rough size of a text: its widest paragraph by <see cref="GlyphWidth"/>, and its lines (wrapped to
    /// <paramref name="wrapWidth"/>) by <see cref="LineSpacing"/>. Markup tags (as the window reads them) count for
    /// nothing; &lt;br&gt; and line feeds start paragraphs.
    /// </summary>
    public static Vector2 TextSize(string text, float fontSize, float wrapWidth = float.PositiveInfinity)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return Vector2.Zero;
        var advance = fontSize * GlyphWidth;
        float widest = 0f;
        var lines = 0;
        var chars = 0;
        void EndParagraph()
        {
            var width = chars * advance;
            widest = MathF.Max(widest, width);
            lines += wrapWidth > 0f && !float.IsInfinity(wrapWidth) && width > wrapWidth ? (int)MathF.Ceiling(width / wrapWidth) : 1;
            chars = 0;
        }
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n') { EndParagraph(); continue; }
            if (c == '\r') continue;
            if (c == '<' && Host.Raylib.RichText.TagLength(text, i, out var lineBreak) is var n && n > 0)
            {
                if (lineBreak) EndParagraph();
                i += n - 1;
                continue;
            }
            chars++;
        }
        EndParagraph();
        return new Vector2(widest, fontSize + fontSize * LineSpacing * (lines - 1));
    }
}

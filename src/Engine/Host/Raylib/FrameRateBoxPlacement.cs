using System.Numerics;
using Bulwark.Engine.Rendering;

namespace Bulwark.Engine.Host.Raylib;

/// <summary>
/// Finds where a small overlay box (the frame-rate readout) can go without covering any text of the frame, nor the
/// panel a text sits on (so the box does not move onto a panel's empty line when that line's text goes): the four
/// corners first, then down the left and right edges, then along the top and bottom; the top-left corner when the
/// screen has no free place.
/// </summary>
internal static class FrameRateBoxPlacement
{
    public const float Margin = 8f;

    /// <summary>The box's lower-left corner in UI pixels (origin bottom-left, +y up).</summary>
    public static Vector2 Place(RenderFrame frame, Vector2 box, Vector2 screen)
    {
        float left = Margin, right = screen.X - box.X - Margin, top = screen.Y - box.Y - Margin, bottom = Margin;
        var step = box.Y + Margin;
        foreach (var at in Candidates(left, right, top, bottom, step, box.X + Margin))
            if (at.X >= 0f && at.Y >= 0f && Free(frame, at, box, screen)) return at;
        return new Vector2(left, top);
    }

    private static IEnumerable<Vector2> Candidates(float left, float right, float top, float bottom, float step, float across)
    {
        yield return new(left, top);
        yield return new(right, top);
        yield return new(left, bottom);
        yield return new(right, bottom);
        for (var y = top - step; y > bottom; y -= step)
        {
            yield return new(left, y);
            yield return new(right, y);
        }
        for (var x = left + across; x < right; x += across)
        {
            yield return new(x, top);
            yield return new(x, bottom);
        }
    }

    /// <summary>Whether a box at a lower-left corner overlaps no visible text of the frame and no panel behind one.</summary>
    public static bool Free(RenderFrame frame, Vector2 at, Vector2 box, Vector2 screen)
    {
        foreach (var t in frame.Texts)
            if (Shows(t) && Overlaps(at, box, t.X, t.Y, t.Width, t.Height)) return false;
        var panelArea = screen.X * screen.Y * MaxPanelShare;
        foreach (var q in frame.Quads)
        {
            if (q.Color.A <= 0f || !Overlaps(at, box, q.X, q.Y, q.Width, q.Height)) continue;
            // Full-screen layers (overlays, backdrops) hold every text; only a panel's own box counts.
            if (q.Width * q.Height > panelArea) continue;
            foreach (var t in frame.Texts)
            {
                if (!Shows(t)) continue;
                float cx = t.X + t.Width * 0.5f, cy = t.Y + t.Height * 0.5f;
                if (cx >= q.X && cx <= q.X + q.Width && cy >= q.Y && cy <= q.Y + q.Height) return false;
            }
        }
        return true;
    }

    /// <summary>The largest share of the screen a quad may cover and still count as a text's panel.</summary>
    private const float MaxPanelShare = 0.25f;

    private static bool Shows(in UiText t) => t.Color.A > 0f && !string.IsNullOrWhiteSpace(t.Text);

    private static bool Overlaps(Vector2 at, Vector2 box, float x, float y, float w, float h) =>
        at.X < x + w && at.X + box.X > x && at.Y < y + h && at.Y + box.Y > y;
}

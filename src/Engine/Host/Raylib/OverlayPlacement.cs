using System.Numerics;
using Bulwark.Engine.Rendering;

namespace Bulwark.Engine.Host.Raylib;

/// <summary>
/// Finds where a small overlay box (the frame-rate readout) can go without covering any text of the frame: the four
/// corners first, then down the left and right edges, then along the top and bottom; the top-left corner when the
/// screen has no free place.
/// </summary>
internal static class OverlayPlacement
{
    public const float Margin = 8f;

    /// <summary>The box's lower-left corner in UI pixels (origin bottom-left, +y up).</summary>
    public static Vector2 Place(RenderFrame frame, Vector2 box, Vector2 screen)
    {
        float left = Margin, right = screen.X - box.X - Margin, top = screen.Y - box.Y - Margin, bottom = Margin;
        var step = box.Y + Margin;
        foreach (var at in Candidates(left, right, top, bottom, step, box.X + Margin))
            if (at.X >= 0f && at.Y >= 0f && Free(frame, at, box)) return at;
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

    /// <summary>Whether a box at a lower-left corner overlaps no visible text of the frame.</summary>
    public static bool Free(RenderFrame frame, Vector2 at, Vector2 box)
    {
        foreach (var t in frame.Texts)
        {
            if (t.Color.A <= 0f || string.IsNullOrWhiteSpace(t.Text)) continue;
            if (at.X < t.X + t.Width && at.X + box.X > t.X && at.Y < t.Y + t.Height && at.Y + box.Y > t.Y) return false;
        }
        return true;
    }
}

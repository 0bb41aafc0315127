using System.Numerics;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Core;

/// <summary>Reading and setting UI rectangles: how a grid laid out its children, and stretching a rectangle over its parent.</summary>
public static class RectLayout
{
    /// <summary>
    /// How a grid has laid out the children of <paramref name="grid"/> (the grid's own rectangle), read from
    /// their anchored x positions: see <see cref="GetColumnAndRow(IEnumerable{float}, out int, out int)"/>.
    /// Every child with a rectangle counts, in sibling order; children without one are skipped.
    /// </summary>
    public static void GetColumnAndRow(RectTransform grid, out int columns, out int rows)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var xs = new List<float>(grid.Transform.ChildCount);
        foreach (var child in grid.Transform.Children)
            if (child.SceneObject.GetComponent<RectTransform>() is { } rect) xs.Add(rect.anchoredPosition.X);
        GetColumnAndRow(xs, out columns, out rows);
    }

    /// <summary>
    /// Counts columns and rows of a grid filled row by row from one start corner, given its children's
    /// anchored x positions in order: columns = the children of the first row, rows = the children whose x
    /// equals the first child's exactly (each starts a row). No children give 0 and 0.
    /// </summary>
    public static void GetColumnAndRow(IEnumerable<float> anchoredXs, out int columns, out int rows)
    {
        ArgumentNullException.ThrowIfNull(anchoredXs);
        columns = 0;
        rows = 0;
        using var e = anchoredXs.GetEnumerator();
        if (!e.MoveNext()) return;
        columns = 1;
        rows = 1;
        var x0 = e.Current;
        var secondRow = false;
        while (e.MoveNext())
        {
            if (e.Current == x0)
            {
                rows++;
                secondRow = true;
            }
            else if (!secondRow)
            {
                columns++;
            }
        }
    }

    /// <summary>Makes <paramref name="rect"/> fill its parent exactly: anchors 0..1, no offsets, centred pivot, unit scale.</summary>
    public static void StretchRect(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.localPosition = Vector3.Zero;
        rect.localScale = Vector3.One;
        rect.anchoredPosition = Vector2.Zero;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
    }
}

using System.Numerics;

namespace Bulwark.Engine.UI;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

/// <summary>Which way a grid fills first: along a row (Horizontal) or down a column (Vertical).</summary>
public enum GridAxis { Horizontal, Vertical }

/// <summary>
/// How a grid picks its column and row counts: Flexible fits as many cells as the rectangle takes;
/// FixedColumnCount and FixedRowCount fix one count to <see cref="GridLayoutGroup.constraintCount"/> and
/// grow the other with the children.
/// </summary>
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Lays its children out in cells of one size, <see cref="spacing"/> apart, from <see cref="startCorner"/>,
/// filling rows first (or columns, with <see cref="startAxis"/> Vertical) and wrapping by the constraint. The
/// block of cells is placed in the padded rectangle by <see cref="LayoutGroup.childAlignment"/>. Its preferred
/// size is what the cells need: with a flexible constraint, the width of a square-ish block and the height of
/// the rows that the current width takes.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridCorner startCorner = GridCorner.UpperLeft;
    public GridAxis startAxis = GridAxis.Horizontal;
    public GridConstraint constraint = GridConstraint.Flexible;
    /// <summary>The fixed column or row count (at least 1).</summary>
    public int constraintCount = 2;

    private int Count => Math.Max(1, constraintCount);

    protected internal override void CalculateLayoutInput(int axis)
    {
        var n = RectChildren.Count;
        int minCells, preferredCells;
        if (axis == 0)
        {
            (minCells, preferredCells) = constraint switch
            {
                GridConstraint.FixedColumnCount => (Count, Count),
                GridConstraint.FixedRowCount => (CeilDiv(n, Count), CeilDiv(n, Count)),
                _ => (1, (int)MathF.Ceiling(MathF.Sqrt(n))),
            };
        }
        else
        {
            var rows = constraint switch
            {
                GridConstraint.FixedColumnCount => CeilDiv(n, Count),
                GridConstraint.FixedRowCount => Count,
                _ => CeilDiv(n, FitCount(0)),
            };
            minCells = preferredCells = rows;
        }
        SetLayoutInput(axis, Extent(axis, minCells), Extent(axis, preferredCells), 0f);
    }

    /// <summary>The size of a run of cells along an axis, padding included (just the padding for none).</summary>
    private float Extent(int axis, int cells) =>
        PaddingOn(axis) + (cells <= 0 ? 0f : cells * cellSize[axis] + (cells - 1) * spacing[axis]);

    /// <summary>How many cells fit across the padded rectangle on an axis (at least 1).</summary>
    private int FitCount(int axis)
    {
        var step = cellSize[axis] + spacing[axis];
        if (step <= 1e-4f) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((RectSize[axis] - PaddingOn(axis) + spacing[axis] + 1e-3f) / step));
    }

    private static int CeilDiv(int a, int b) => a <= 0 ? 0 : (a - 1) / b + 1;

    protected internal override void SetLayout(int axis)
    {
        var children = RectChildren;
        if (axis == 0)
        {
            // Widths first, so that children with layouts of their own measure their heights at the right width.
            for (var i = 0; i < children.Count; i++) SetChildAlongAxis(children[i], 0, 0f, cellSize.X);
            return;
        }
        var n = children.Count;
        if (n == 0) return;

        int columns, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Count;
                rows = CeilDiv(n, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = Count;
                columns = CeilDiv(n, rows);
                break;
            default:
                columns = FitCount(0);
                rows = FitCount(1);
                break;
        }

        int perLine, usedColumns, usedRows;
        if (startAxis == GridAxis.Horizontal)
        {
            perLine = columns;
            usedColumns = Math.Clamp(columns, 1, n);
            usedRows = Math.Clamp(rows, 1, CeilDiv(n, perLine));
        }
        else
        {
            perLine = rows;
            usedRows = Math.Clamp(rows, 1, n);
            usedColumns = Math.Clamp(columns, 1, CeilDiv(n, perLine));
        }

        var startX = GetStartOffset(0, Extent(0, usedColumns) - PaddingOn(0));
        var startY = GetStartOffset(1, Extent(1, usedRows) - PaddingOn(1));
        var fromRight = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var fromBottom = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (startAxis == GridAxis.Horizontal) { x = i % perLine; y = i / perLine; }
            else { x = i / perLine; y = i % perLine; }
            if (fromRight) x = usedColumns - 1 - x;
            if (fromBottom) y = usedRows - 1 - y;
            SetChildAlongAxis(children[i], 0, startX + (cellSize.X + spacing.X) * x, cellSize.X);
            SetChildAlongAxis(children[i], 1, startY + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}

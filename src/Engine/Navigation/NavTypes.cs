using System.Numerics;
using Bulwark.Engine.Physics;

namespace Bulwark.Engine.Navigation;

/// <summary>How far a path gets.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the goal (the goal mapped onto the grid).</summary>
    Complete,
    /// <summary>The goal cannot be reached: the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: the start or the goal is off the grid.</summary>
    Invalid,
}

/// <summary>
/// A path as corner points: the first is the start, the last the end; straight walkable lines join them.
/// <see cref="corners"/> returns an array owned by the path, refreshed when the path changes: read it, do not keep it.
/// </summary>
public sealed class NavPath
{
    internal Vector3[] buffer = new Vector3[8];
    internal int count;
    private Vector3[] exposed = [];
    private bool dirty;

    public NavPathStatus status { get; internal set; } = NavPathStatus.Invalid;

    public Vector3[] corners
    {
        get
        {
            if (!dirty) return exposed;
            if (exposed.Length != count) exposed = new Vector3[count];
            Array.Copy(buffer, exposed, count);
            dirty = false;
            return exposed;
        }
    }

    public int cornerCount => count;

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many were written.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        var n = Math.Min(results.Length, count);
        Array.Copy(buffer, results, n);
        return n;
    }

    /// <summary>The length along the corners.</summary>
    public float length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < count; i++) sum += Vector3.Distance(buffer[i - 1], buffer[i]);
            return sum;
        }
    }

    public void ClearCorners()
    {
        count = 0;
        dirty = true;
        status = NavPathStatus.Invalid;
    }

    internal void Clear()
    {
        count = 0;
        dirty = true;
    }

    internal void Add(Vector3 p)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[count++] = p;
        dirty = true;
    }

    internal void CopyFrom(ReadOnlySpan<Vector3> points, NavPathStatus pathStatus)
    {
        if (buffer.Length < points.Length) buffer = new Vector3[Math.Max(points.Length, buffer.Length * 2)];
        points.CopyTo(buffer);
        count = points.Length;
        status = pathStatus;
        dirty = true;
    }

    internal ReadOnlySpan<Vector3> Span => new(buffer, 0, count);

    public override string ToString() => $"{status} path, {count} corners";
}

/// <summary>A point found on the walkable grid.</summary>
public readonly struct NavHit(Vector3 position, float distance, bool hit)
{
    /// <summary>The walkable point, at ground height.</summary>
    public Vector3 position { get; } = position;
    /// <summary>Its distance from the point asked about.</summary>
    public float distance { get; } = distance;
    /// <summary>False when nothing walkable was found.</summary>
    public bool hit { get; } = hit;
}

/// <summary>What a bake builds the grid for: the cell size, the agent's size and climbing limits, the area.</summary>
public sealed record NavBuildSettings
{
    public float CellSize { get; init; } = 0.5f;
    public float AgentHeight { get; init; } = 1.8f;
    public float AgentRadius { get; init; } = 0.4f;
    /// <summary>The largest rise between neighbouring cells that is still walked over.</summary>
    public float StepHeight { get; init; } = 0.4f;
    /// <summary>Ground steeper than this (degrees) is not walkable.</summary>
    public float MaxSlope { get; init; } = 45f;
    /// <summary>The area to rasterise; a zero size means the box around the scene's static colliders.</summary>
    public Bounds Bounds { get; init; }
}

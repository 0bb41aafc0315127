using Bulwark.Engine.Physics;

namespace Bulwark.Engine.Navigation;

/// <summary>
/// Put one in a scene to change how its walkable grid is baked (otherwise the defaults of
/// <see cref="NavWorld.Settings"/> apply) and how many path searches a frame may start.
/// </summary>
public sealed class NavSettings : Component
{
    public float cellSize = 0.5f;
    public float agentHeight = 1.8f;
    public float agentRadius = 0.4f;
    public float stepHeight = 0.4f;
    public float maxSlope = 45f;
    /// <summary>The area to rasterise; a zero size means the box around the scene's static colliders.</summary>
    public Bounds bounds;
    /// <summary>Path requests beyond this many searches in one frame wait for a later frame (0 keeps the world's setting).</summary>
    public int maxSearchesPerFrame;

    public NavBuildSettings ToBuildSettings() => new()
    {
        CellSize = cellSize,
        AgentHeight = agentHeight,
        AgentRadius = agentRadius,
        StepHeight = stepHeight,
        MaxSlope = maxSlope,
        Bounds = bounds,
    };
}

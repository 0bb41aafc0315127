using Bulwark.Engine;

namespace Bulwark.Game.AI;

/// <summary>
/// Spreads the perception rays of a crowd over frames: each <see cref="FOV"/> gets its own turn among
/// <see cref="FOV.RayInterval"/> consecutive frames, handed out in the order the viewers are created, so
/// that a crowd created together casts about an equal share of its rays on every frame. Also counts the
/// rays cast this frame.
/// </summary>
public sealed class PerceptionSchedule : RuntimeSystem
{
    private int nextTurn;

    /// <summary>Line-of-sight rays the viewers cast on the current frame.</summary>
    public int RaysThisFrame { get; internal set; }

    /// <summary>The runtime's schedule, created on first use.</summary>
    public static PerceptionSchedule Of(Runtime runtime) =>
        runtime.GetSystem<PerceptionSchedule>() ?? runtime.AddSystem(new PerceptionSchedule());

    /// <summary>The next viewer's turn, 0 to <see cref="FOV.RayInterval"/> − 1.</summary>
    internal int NextTurn()
    {
        var turn = nextTurn;
        nextTurn = (nextTurn + 1) % FOV.RayInterval;
        return turn;
    }

    protected override void FrameStart() => RaysThisFrame = 0;
}

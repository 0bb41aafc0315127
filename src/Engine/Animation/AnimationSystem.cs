namespace Bulwark.Engine.Animation;

/// <summary>The enabled animators and clip players of one runtime, advanced after Update and the frame routines.</summary>
public sealed class AnimationSystem : RuntimeSystem
{
    internal readonly WalkedList<Animator> animators = new();
    internal readonly WalkedList<ClipPlayer> players = new();
    private readonly PoseScratch poses = new();

    public static AnimationSystem Of(Runtime runtime) => runtime.GetSystem<AnimationSystem>() ?? runtime.AddSystem(new AnimationSystem());

    public int AnimatorCount => animators.Count;
    public int PlayerCount => players.Count;

    protected internal override void Animate(float dt)
    {
        // Events may enable, disable or destroy players: the walk sees the ones there at its start and skips the ones gone.
        animators.Begin();
        try
        {
            for (var i = 0; animators.At(i) is { } a; i++)
            {
                if (!a.IsActiveAndEnabled) continue;
                try { a.Advance(dt, poses); }
                catch (ComponentException) { throw; }
                catch (Exception e) { Runtime.Report(a, e); }
            }
        }
        finally { animators.End(); }
        players.Begin();
        try
        {
            for (var i = 0; players.At(i) is { } p; i++)
            {
                if (!p.IsActiveAndEnabled) continue;
                try { p.Advance(dt); }
                catch (ComponentException) { throw; }
                catch (Exception e) { Runtime.Report(p, e); }
            }
        }
        finally { players.End(); }
    }
}

/// <summary>
/// A list walked once a frame by calls that may add or remove members. The walk reads the list itself until the
/// first change made during it, which copies the list first: the walk sees the members it started with, and a
/// frame without changes copies nothing.
/// </summary>
internal sealed class WalkedList<T> where T : class
{
    private readonly List<T> items = new();
    private T[] snapshot = [];
    /// <summary>Members in <see cref="snapshot"/>, or -1 while the walk reads the list itself.</summary>
    private int snapshotCount = -1;
    private bool walking;

    public int Count => items.Count;

    public void Add(T item)
    {
        Preserve();
        items.Add(item);
    }

    public bool Remove(T item)
    {
        Preserve();
        return items.Remove(item);
    }

    public void Begin()
    {
        walking = true;
        snapshotCount = -1;
    }

    /// <summary>The member at a place of the walk, or null past its end.</summary>
    public T? At(int index)
    {
        if (snapshotCount >= 0) return index < snapshotCount ? snapshot[index] : null;
        return index < items.Count ? items[index] : null;
    }

    public void End()
    {
        walking = false;
        if (snapshotCount > 0) Array.Clear(snapshot, 0, snapshotCount);
        snapshotCount = -1;
    }

    private void Preserve()
    {
        if (!walking || snapshotCount >= 0) return;
        if (snapshot.Length < items.Count) snapshot = new T[Math.Max(items.Count, snapshot.Length * 2)];
        items.CopyTo(snapshot);
        snapshotCount = items.Count;
    }
}

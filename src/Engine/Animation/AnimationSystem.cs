namespace Bulwark.Engine.Animation;

/// <summary>The enabled animators and clip players of one runtime, advanced after Update and the frame routines.</summary>
public sealed class AnimationSystem : RuntimeSystem
{
    internal readonly List<Animator> animators = new();
    internal readonly List<ClipPlayer> players = new();
    private Animator[] animatorScratch = [];
    private ClipPlayer[] playerScratch = [];

    public static AnimationSystem Of(Runtime runtime) => runtime.GetSystem<AnimationSystem>() ?? runtime.AddSystem(new AnimationSystem());

    public int AnimatorCount => animators.Count;
    public int PlayerCount => players.Count;

    protected internal override void Animate(float dt)
    {
        // Events may enable, disable or destroy players: walk a copy and skip the ones gone.
        var na = animators.Count;
        if (animatorScratch.Length < na) animatorScratch = new Animator[Math.Max(na, animatorScratch.Length * 2)];
        animators.CopyTo(animatorScratch);
        for (var i = 0; i < na; i++)
        {
            var a = animatorScratch[i];
            animatorScratch[i] = null!;
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (ComponentException) { throw; }
            catch (Exception e) { Runtime.Report(a, e); }
        }
        var np = players.Count;
        if (playerScratch.Length < np) playerScratch = new ClipPlayer[Math.Max(np, playerScratch.Length * 2)];
        players.CopyTo(playerScratch);
        for (var i = 0; i < np; i++)
        {
            var p = playerScratch[i];
            playerScratch[i] = null!;
            if (!p.IsActiveAndEnabled) continue;
            try { p.Advance(dt); }
            catch (ComponentException) { throw; }
            catch (Exception e) { Runtime.Report(p, e); }
        }
    }
}

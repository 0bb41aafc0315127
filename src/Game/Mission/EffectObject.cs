using Bulwark.Engine;
using Bulwark.Engine.Services;

namespace Bulwark.Game.Mission;

/// <summary>
/// A self-removing effect: plays its material animations forward, shows <see cref="referenceObject"/>,
/// plays them back to 0 and then removes its own scene object.
/// </summary>
public class EffectObject : Behaviour
{
    /// <summary>Activated when the forward run ends.</summary>
    public SceneObject? referenceObject;
    public MaterialAnimation[] materialAnimations = [];
    /// <summary>False until the backward run has begun.</summary>
    public bool last;

    protected override void Start()
    {
        if ((materialAnimations ?? []).Length == 0)
            Log.ReportOnce($"effect-object-empty:{SceneObject.Path}", $"{SceneObject.Path}: EffectObject has no material animations and never ends");
        foreach (var a in materialAnimations ?? [])
            if (Alive(a)) a.StartAnimation();
    }

    protected override void Update()
    {
        if (IsDestroyPending || SceneObject.IsDestroyPending || !AnyStopped()) return;
        if (!last)
        {
            if (referenceObject is not null) referenceObject.SetActive(true);
            else Log.ReportOnce($"effect-object-ref:{SceneObject.Path}", $"{SceneObject.Path}: EffectObject has no reference object");
            foreach (var a in materialAnimations)
            {
                if (!Alive(a)) continue;
                a.lerpEnd = 0f;
                a.StartAnimation();
            }
            last = true;
        }
        else Destroy(SceneObject);
    }

    private bool AnyStopped()
    {
        foreach (var a in materialAnimations ?? [])
            if (Alive(a) && !a.doAnimation) return true;
        return false;
    }
}

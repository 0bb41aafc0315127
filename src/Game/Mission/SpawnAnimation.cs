using System.Collections;
using Bulwark.Engine;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.Services;
using Bulwark.Game.Core;

namespace Bulwark.Game.Mission;

/// <summary>
/// On an enemy template: a freshly spawned combatant fades in and cannot be hurt until the fade ends,
/// then it gets its normal look back, invokes <see cref="onFinish"/> and removes this component.
/// </summary>
/// <remarks>The first entry of <see cref="materialAnimation"/> names the faded property and paces the wait.</remarks>
public class SpawnAnimation : Behaviour
{
    /// <summary>Gives the renderers the fade material while the enemy appears.</summary>
    public MaterialInstance? fadeMat;
    /// <summary>Gives the renderers their normal material once it has appeared.</summary>
    public MaterialInstance? defaultMat;
    /// <summary>The renderers whose faded property starts at 0.</summary>
    public List<MeshRenderer> renderers = new();
    /// <summary>The animations run to 1 during the fade and back to 0 after it.</summary>
    public MaterialAnimation[] materialAnimation = [];
    /// <summary>Use <see cref="overrideLerp"/> as every animation's speed.</summary>
    public bool overrideLerpSpeed;
    public float overrideLerp;
    /// <summary>Invoked when the fade has ended.</summary>
    public Hook onFinish = new();

    /// <summary>The object's hit points, invulnerable while the fade runs.</summary>
    [NonSerializedField] public Health? health;

    protected override void OnEnable()
    {
        health = GetComponent<Health>();
        if (health is not null) health.Invincible = true;
        else Log.ReportOnce($"spawn-animation-health:{SceneObject.Path}", $"{SceneObject.Path}: SpawnAnimation has no Health on its object");

        if (fadeMat is not null) fadeMat.SetMaterials();
        else Log.ReportOnce($"spawn-animation-fade:{SceneObject.Path}", $"{SceneObject.Path}: SpawnAnimation has no fade MaterialInstance");

        var animations = materialAnimation ?? [];
        if (animations.Length == 0 || animations[0] is null)
        {
            Log.ReportOnce($"spawn-animation-none:{SceneObject.Path}",
                $"{SceneObject.Path}: SpawnAnimation has no material animation; the enemy appears at once");
            Finish();
            return;
        }

        var property = animations[0].propertyName;
        foreach (var r in renderers ?? [])
            if (Alive(r)) r.material.SetFloat(property, 0f);

        foreach (var a in animations)
        {
            if (a is null) continue;
            a.lerpEnd = 1f;
            if (overrideLerpSpeed) a.lerpSpeed = overrideLerp;
            a.StartAnimation();
        }
        if (animations[0].doAnimation && animations[0].lerpSpeed <= 0f)
            Log.ReportOnce($"spawn-animation-speed:{SceneObject.Path}",
                $"{SceneObject.Path}: SpawnAnimation's first animation has speed {animations[0].lerpSpeed}; the enemy never becomes vulnerable");

        StartRoutine(WaitForFade(animations[0]));
    }

    private IEnumerator WaitForFade(MaterialAnimation first)
    {
        yield return Wait.Until(() => !Alive(first) || !first.doAnimation);
        foreach (var a in materialAnimation ?? [])
        {
            if (!Alive(a)) continue;
            a.lerpEnd = 0f;
            a.StartAnimation();
        }
        Finish();
    }

    private void Finish()
    {
        if (defaultMat is not null) defaultMat.SetMaterials();
        else Log.ReportOnce($"spawn-animation-default:{SceneObject.Path}", $"{SceneObject.Path}: SpawnAnimation has no default MaterialInstance");
        if (health is not null) health.Invincible = false;
        onFinish.Invoke();
        Destroy(this);
    }

    /// <summary>Authoring aid: appends every renderer under the root of this hierarchy to <see cref="renderers"/>.</summary>
    public void GetRenderers()
    {
        // The engine draws character meshes with mesh renderers as well, so one search finds both kinds.
        renderers ??= new();
        renderers.AddRange(Transform.Root.SceneObject.GetComponentsInChildren<MeshRenderer>());
    }

    /// <summary>Authoring aid: every material animation under the root of this hierarchy.</summary>
    public void GetMaterialAnimation() =>
        materialAnimation = Transform.Root.SceneObject.GetComponentsInChildren<MaterialAnimation>();
}

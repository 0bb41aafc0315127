using Bulwark.Engine;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.Services;

namespace Bulwark.Game.Mission;

/// <summary>
/// Moves one float property of this object's renderer material towards <see cref="lerpEnd"/> every physics
/// step, and stops once it is within 0.01 of it (of 0 for targets at or below 0).
/// </summary>
/// <remarks>Callers set <see cref="lerpEnd"/> (and may set <see cref="lerpSpeed"/>) before <see cref="StartAnimation"/>.</remarks>
public class MaterialAnimation : Behaviour
{
    /// <summary>How close to the target the value must come for the animation to stop.</summary>
    public const float StopDistance = 0.01f;

    public float lerpEnd;
    /// <summary>Approach rate per second: each step moves step time × rate (at most all) of the remaining way.</summary>
    public float lerpSpeed;
    public string propertyName = "";
    /// <summary>The renderer is a character mesh (the engine draws those with a mesh renderer too).</summary>
    public bool isCharacter;
    public bool doAnimation;
    /// <summary>The renderer's own material instances, read at every start.</summary>
    [NonSerializedField] public Material[] selectedMaterials = [];
    /// <summary>The last value written.</summary>
    public float lerp;

    /// <summary>Reads this object's renderer materials and starts moving their property.</summary>
    public void StartAnimation()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            Log.ReportOnce($"material-animation-renderer:{SceneObject.Path}", $"{SceneObject.Path}: MaterialAnimation has no renderer on its object");
            selectedMaterials = [];
            doAnimation = false; // nothing to move: never wait on it
            return;
        }
        selectedMaterials = [renderer.material];
        doAnimation = true;
    }

    public void StopAnimation() => doAnimation = false;

    protected override void FixedUpdate()
    {
        if (!doAnimation) return;
        Step(Time.DeltaTime);
    }

    /// <summary>One step of <paramref name="stepTime"/> seconds over every selected material.</summary>
    private void Step(float stepTime)
    {
        var t = Math.Clamp(stepTime * lerpSpeed, 0f, 1f);
        foreach (var m in selectedMaterials)
        {
            if (m is null) continue;
            ref var slot = ref m.FloatSlot(propertyName); // one look-up for the read and the write
            var v = slot;
            v += (lerpEnd - v) * t;
            slot = v;
            lerp = v;
            if ((lerpEnd > 0f && v >= lerpEnd - StopDistance) || (lerpEnd <= 0f && v <= StopDistance))
                doAnimation = false;
        }
    }
}

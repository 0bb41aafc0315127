using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Audio;

namespace Bulwark.Game.Player;

/// <summary>
/// Footsteps from the animation events of a walk/run blend: each clip's events pass that clip's blend
/// value, and a step sounds only when that value falls in the same band of <see cref="conditionValues"/>
/// as the animator's current "BlendSpeed", so of two blended clips only the dominant one is heard.
/// </summary>
public sealed class BlendTreeSound : Behaviour
{
    /// <summary>No band: a value beyond every threshold.</summary>
    private const int BeyondAll = 100;

    /// <summary>Ascending blend thresholds; a "BlendSpeed" at or below the first is standing still.</summary>
    public float[] conditionValues = [];
    /// <summary>The pitch varies by up to this much either side of 1.</summary>
    public float normalizedPitchVariation;
    public AudioClip[] clips = [];

    private AudioSource? audioSource;
    private Animator? animator;

    protected override void Awake()
    {
        audioSource = Transform.Find("BlendTreeSound")?.SceneObject.GetComponent<AudioSource>();
        animator = GetComponent<Animator>();
    }

    /// <summary>An animation event of a blended clip, with that clip's blend value.</summary>
    public void PlayBlendSound(float BlendValue)
    {
        if (animator is null || audioSource is null || !Alive(audioSource))
        {
            PlayerLinks.ReportMissing(this, "Animator, or AudioSource on the child \"BlendTreeSound\"");
            return;
        }
        if (conditionValues.Length == 0 || clips.Length == 0) return;
        var blend = animator.GetFloat("BlendSpeed");
        if (!(blend > conditionValues[0])) return;
        if (Band(BlendValue) != Band(blend)) return;
        audioSource.pitch = 1f + Rng.Range(-normalizedPitchVariation, normalizedPitchVariation);
        audioSource.clip = clips[Rng.Range(0, clips.Length)];
        if (audioSource.clip is not null) audioSource.Play();
    }

    private int Band(float value)
    {
        for (var i = 0; i < conditionValues.Length; i++)
            if (conditionValues[i] > value) return i;
        return BeyondAll;
    }

    /// <summary>Builds the child "BlendTreeSound" with a positional audio source that stays quiet until a step.</summary>
    public void SetData()
    {
        var child = new SceneObject("BlendTreeSound");
        child.SetActive(false);
        child.Transform.SetParent(Transform, false);
        child.Transform.LocalPosition = default;
        var source = child.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        child.SetActive(true);
        audioSource = source;
    }
}

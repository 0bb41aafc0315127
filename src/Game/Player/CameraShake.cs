using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Player;

/// <summary>
/// Shakes an object's local rotation with smoothed noise: a random target rotation (Perlin noise scaled
/// by the power) is approached, then a new one is picked, until the duration runs out; then the rotation
/// settles back to none.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>The object whose local rotation is shaken.</summary>
    public SceneObject? cam;
    /// <summary>Values for <see cref="EditorShake"/>.</summary>
    public float _duration;
    public float _smoothness;
    public float _power;

    private float shakeDuration;
    private float shakePower;
    private float shakeSmoothness;
    private float lerp;
    private Vector3 nextRotation;

    /// <summary>Seconds of shaking left.</summary>
    public float ShakeDuration => shakeDuration;
    public float ShakePower => shakePower;
    public float ShakeSmoothness => shakeSmoothness;

    public void Shake(float duration, float power, float smoothness)
    {
        shakeDuration = duration;
        shakePower = power;
        shakeSmoothness = smoothness;
        lerp = 0f;
        NextTarget();
    }

    /// <summary>A shake with the component's own test values.</summary>
    public void EditorShake() => Shake(_duration, _power, _smoothness);

    private void NextTarget() => nextRotation = new Vector3(Sample(), Sample(), Sample());

    private float Sample() => (2f * Mathx.PerlinNoise(Rng.Range(0f, 1f), Rng.Range(0f, 1f)) - 1f) * shakePower;

    protected override void Update()
    {
        if (cam is null) return;
        var t = cam.Transform;
        var dt = Time.DeltaTime;
        if (shakeDuration <= 0f)
        {
            t.LocalRotation = Mathx.Slerp(t.LocalRotation, Quaternion.Identity, dt * shakeSmoothness);
            return;
        }
        shakeDuration -= dt;
        if (lerp < 1f)
        {
            lerp += dt * shakeSmoothness;
            t.LocalRotation = Mathx.Slerp(t.LocalRotation, Mathx.Euler(nextRotation), lerp);
        }
        else
        {
            lerp = 0f;
            NextTarget();
        }
    }
}

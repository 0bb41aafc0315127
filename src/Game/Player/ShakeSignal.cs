using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Player;

/// <summary>
/// Lets any object request a camera shake whose strength grows as it gets closer to the camera shake's
/// object: at the maximum distance the stated power, at half of it twice that, beyond it nothing.
/// </summary>
public sealed class ShakeSignal : Behaviour
{
    /// <summary>Closer than this fraction of the maximum distance counts as this fraction (at most 100× the power).</summary>
    private const float NearestFraction = 0.01f;

    private CameraShake? shakeInstance;

    /// <summary>
    /// <paramref name="Command"/> is "duration/smoothness/power/maximum distance" (invariant numbers; an
    /// unreadable or missing one is 0).
    /// </summary>
    public void TriggerShakeDSPMD(string Command)
    {
        shakeInstance ??= PlayerLinks.TaggedChild(this, "Scripts", "CameraShake")?.GetComponent<CameraShake>();
        if (shakeInstance is null || !Alive(shakeInstance))
        {
            shakeInstance = null;
            PlayerLinks.ReportMissing(this, "CameraShake on the child \"CameraShake\" of the object tagged \"Scripts\"");
            return;
        }
        var parts = (Command ?? "").Split('/');
        float Part(int i) => i < parts.Length ? Mathx.ParseFloat(parts[i]) : 0f;
        var duration = Part(0);
        var smoothness = Part(1);
        var power = Part(2);
        var maxDistance = Part(3);

        var d = Vector3.Distance(Transform.Position, shakeInstance.Transform.Position);
        if (d > maxDistance) return;
        // Right at the camera the written power would be infinite (or NaN), which breaks the view for good.
        var fraction = d / maxDistance;
        if (!(fraction >= NearestFraction)) fraction = NearestFraction;
        shakeInstance.Shake(duration, power / fraction, smoothness);
    }
}

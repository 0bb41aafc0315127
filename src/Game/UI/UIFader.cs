using System.Collections;
using Bulwark.Engine;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI;

/// <summary>Fades every image and text label under its object in or out; one fade at a time.</summary>
public sealed class UIFader : Behaviour
{
    public Hook onStart = new();
    public Hook onEnd = new();
    public float fadeSpeed = 1f;

    private Routine? running;

    public bool IsFading => running is { IsRunning: true };

    /// <summary>Fades everything under the object out (true) or in (false), from the present opacities.</summary>
    public void TriggerFade(bool fadeOut)
    {
        StopRoutine(running);
        running = StartRoutine(Run(fadeOut));
    }

    private IEnumerator Run(bool fadeOut)
    {
        onStart.Invoke();
        var graphics = new List<Graphic>();
        graphics.AddRange(GetComponentsInChildren<Image>());
        graphics.AddRange(GetComponentsInChildren<Text>());
        var end = fadeOut ? 0f : 1f;
        var l = 0f;
        while (l < 1f)
        {
            l += Time.FixedDeltaTime * fadeSpeed;
            var t = Math.Clamp(l, 0f, 1f);
            foreach (var g in graphics)
            {
                if (g.IsDestroyed) continue;
                g.color = g.color.WithAlpha(g.color.A + (end - g.color.A) * t);
            }
            yield return Wait.EndOfFrame;
        }
        onEnd.Invoke();
    }
}

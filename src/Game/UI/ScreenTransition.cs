using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI;

/// <summary>A named screen change, run when the cover of a <see cref="ScreenTransition"/> is complete.</summary>
public class ScreenChange
{
    public string eventName = "";
    public Hook onFirstUpdate = new();
}

/// <summary>
/// The full-screen blink between menu screens: the cover fades in, the named screen change runs when the
/// screen is fully covered, then the cover fades out (each half counted by <see cref="lerpCount"/>).
/// </summary>
public sealed class ScreenTransition : Behaviour
{
    public ScreenChange[] UIEvents = [];
    public Image? blinkBG;
    public float transitionSpeed = 1f;
    public int lerpCount = 2;
    public AnimationCurve curve = new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));

    private bool inUse;
    private float lerp;
    private float frameMultiplier;
    private int counter;
    private Color nextColor;
    private ScreenChange? tempEvent;

    public bool InUse => inUse;
    /// <summary>Fade halves still to run.</summary>
    public int HalvesLeft => counter;
    /// <summary>The transition being run, or null.</summary>
    public ScreenChange? CurrentEvent => tempEvent;

    /// <summary>Runs the transition named <paramref name="eventData"/>; an unknown name keeps the event already chosen.</summary>
    public void Fade(string eventData)
    {
        foreach (var e in UIEvents)
        {
            if (e is not null && e.eventName == eventData) { tempEvent = e; break; }
        }
        lerp = 0;
        counter = lerpCount;
        inUse = true;
        if (blinkBG is null)
        {
            Log.ReportOnce($"transition:{SceneObject.Path}:cover", $"{SceneObject.Path}: the screen transition has no cover image; the change runs without one");
            return;
        }
        blinkBG.SceneObject.SetActive(true);
        blinkBG.color = blinkBG.color.WithAlpha(0);
        nextColor = blinkBG.color.WithAlpha(1);
    }

    protected override void Update()
    {
        if (!inUse) return;
        var dt = Time.DeltaTime;
        frameMultiplier = dt == 0 ? 1f : 60f * dt;
        if (counter > 0)
        {
            if (lerp < 1)
            {
                lerp += Time.FixedDeltaTime * transitionSpeed * frameMultiplier;
                var f = Math.Clamp(curve.Evaluate(lerp), 0f, 1f);
                if (blinkBG is not null) blinkBG.color = Color.Lerp(blinkBG.color, nextColor, f);
            }
            else
            {
                if (counter == lerpCount)
                {
                    if (tempEvent is not null) tempEvent.onFirstUpdate.Invoke();
                    else Log.ReportOnce($"transition:{SceneObject.Path}:event", $"{SceneObject.Path}: a screen transition ran with no known transition name; no screen change");
                }
                counter--;
                lerp = 0;
                nextColor = nextColor.WithAlpha(nextColor.A == 0 ? 1 : 0);
            }
        }
        if (counter <= 0)
        {
            blinkBG?.SceneObject.SetActive(false);
            tempEvent = null;
            inUse = false;
        }
    }
}

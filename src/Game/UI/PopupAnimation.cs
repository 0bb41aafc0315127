using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI;

/// <summary>
/// A pop-up panel's opening and closing: when the panel is activated its backdrop fades in while its content
/// grows from <see cref="minScale"/> to full size; <see cref="FadeOut"/> plays the reverse and then deactivates the panel.
/// </summary>
public sealed class PopupAnimation : Behaviour
{
    /// <summary>The application's target frame rate, on which the animation's timing is based (60 until the game sets one).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public Image? BG;
    public Transform? content;
    public float minScale = 0.8f;
    public float lerpSpeed = 1f;
    /// <summary>Backdrop opacity when shown, 0..255.</summary>
    public int BGAlpha = 200;
    public AnimationCurve colorCurve = new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
    public AnimationCurve scaleCurve = new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
    public Hook onFinish = new();
    public Hook onStart = new();

    private float lerp;
    private float frameMultiplier;
    private bool fadeIn;
    private bool fadeOut;
    private Color nextColor;
    private Vector3 nextScale;

    public bool FadingIn => fadeIn;
    public bool FadingOut => fadeOut;

    protected override void OnEnable()
    {
        onStart.Invoke();
        lerp = 0;
        fadeIn = true;
        // A close asked for while the panel was hidden must not close it again right after it opens.
        fadeOut = false;
        if (BG is not null)
        {
            BG.color = BG.color.WithAlpha(0);
            nextColor = BG.color.WithAlpha(BGAlpha / 255f);
        }
        if (content is not null) content.LocalScale = new Vector3(minScale);
        nextScale = Vector3.One;
    }

    /// <summary>Animates the panel closed; it deactivates itself at the end.</summary>
    public void FadeOut()
    {
        onStart.Invoke();
        lerp = 0;
        fadeOut = true;
        if (BG is not null) nextColor = BG.color.WithAlpha(0);
        nextScale = new Vector3(minScale);
    }

    protected override void Update()
    {
        if (!fadeIn && !fadeOut) return;
        var rate = TargetFrameRate;
        if (rate <= 0)
        {
            Log.ReportOnce("popup:framerate", $"pop-up animation: target frame rate {rate} is not positive; timing as at 60");
            rate = 60;
        }
        var dt = Time.DeltaTime;
        frameMultiplier = dt == 0 ? 1f : rate * dt;
        if (lerp < 1)
        {
            lerp += Time.FixedDeltaTime * lerpSpeed * frameMultiplier;
            if (BG is not null) BG.color = Color.Lerp(BG.color, nextColor, Math.Clamp(colorCurve.Evaluate(lerp), 0f, 1f));
            if (content is not null) content.LocalScale = Vector3.Lerp(content.LocalScale, nextScale, Math.Clamp(scaleCurve.Evaluate(lerp), 0f, 1f));
        }
        else
        {
            onFinish.Invoke();
            if (fadeOut) SceneObject.SetActive(false);
            fadeIn = false;
            fadeOut = false;
        }
    }
}

/*
 * Moves a tinted glow image across a UI element and clips it to the element with a mask.
 * CreateData does the one-time work: it measures the element, derives the start and end offsets
 * from the anchored edge, and resets the cycle. Update then advances progress, counts the timer
 * down and jumps back to the start, writing one axis of the glow's anchored position. Until a
 * build succeeds there is no glow and Update does nothing.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI;

/// <summary>
/// Sweeps a band of light across an element, waiting <see cref="delay"/> seconds between sweeps; it pauses
/// while the element's button is not interactable.
/// </summary>
public sealed class SweepingGlow : Behaviour
{
    public enum AnchorPosition { Top = 0, Bottom = 1, Left = 2, Right = 3 }

    /// <summary>
    /// Sweeps per second: 2 crosses in about half a second. At zero or below, progress never
    /// reaches 1 and the sweep never ends.
    /// </summary>
    public float speed = 1f;
    public float delay = 1f;
    public float widthScale = 1f;
    public float heightScale = 1f;
    /// <summary>
    /// Sizes the band from the texture's aspect and ignores both scales for its size; the scale
    /// along the travel axis still moves the start offset.
    /// </summary>
    public bool preserveAspect;
    /// <summary>Build only when <see cref="CreateData"/> is called, not on activation.</summary>
    public bool trigger;
    public AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 1);
    [ContentFile]
    public string glowTexture = "";
    /// <summary>Width ÷ height of <see cref="glowTexture"/>.</summary>
    public float textureAspect = 1f;
    public Color glowColor = Color.White;
    public AnchorPosition anchorPosition = AnchorPosition.Top;

    private Image? glow;
    private float progress;
    private float chosenPositon;
    private float defaultPosition;
    private float currentPosition;
    private float timer;
    private bool isVertical;
    private Button? button;
    private bool hasButton;

    public Image? Overlay => glow;
    public float StartPosition => defaultPosition;
    public float EndPosition => chosenPositon;
    public bool IsVertical => isVertical;

    protected override void OnEnable()
    {
        // Without the trigger flag, each activation rebuilds the glow and restarts the sweep.
        if (!trigger) CreateData();
    }

    /// <summary>Builds the glow, replacing an earlier one.</summary>
    public void CreateData()
    {
        if (glow is not null && !glow.IsDestroyed) Destroy(glow.SceneObject);
        // Cleared before the checks below, so a failed build leaves Update idle.
        glow = null;
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            Log.ReportOnce($"dynglow:{SceneObject.Path}:rect", $"{SceneObject.Path}: a glow needs a UI rectangle on its element");
            return;
        }
        if (string.IsNullOrEmpty(glowTexture))
        {
            Log.ReportOnce($"dynglow:{SceneObject.Path}:texture", $"{SceneObject.Path}: a sweeping glow needs a glow texture");
            return;
        }
        // The band is only seen inside the element.
        if (GetComponent<RectMask>() is null) SceneObject.AddComponent<RectMask>();

        glow = GlowParts.CreateGlow(this);
        var g = glow.RectTransform!;
        var r = textureAspect;
        // Written as a negated comparison so that NaN is rejected along with zero and negatives.
        if (!(r > 0) || float.IsInfinity(r))
        {
            Log.ReportOnce($"dynglow:{SceneObject.Path}:aspect", $"{SceneObject.Path}: glow texture aspect {r} is not positive; 1 is used");
            r = 1f;
        }
        // Measured only here, so a later resize needs another CreateData call.
        var size = GlowParts.ElementSize(rt);
        float w = size.X, h = size.Y;
        Vector2 anchor;
        // Offsets are relative to the anchored edge. For Bottom with w 200, h 50, aspect 0.5 and
        // heightScale 1, the band starts at -100 and ends at 50; with preserveAspect it is 100
        // tall, so it begins just below the element and finishes just above it.
        switch (anchorPosition)
        {
            case AnchorPosition.Bottom: anchor = new(0.5f, 0); defaultPosition = -(r * w * heightScale); chosenPositon = h; isVertical = true; break;
            case AnchorPosition.Left: anchor = new(0, 0.5f); defaultPosition = -(r * h * widthScale); chosenPositon = w; isVertical = false; break;
            case AnchorPosition.Right: anchor = new(1, 0.5f); defaultPosition = r * h * widthScale; chosenPositon = -w; isVertical = false; break;
            default: anchor = new(0.5f, 1); defaultPosition = r * w * heightScale; chosenPositon = -h; isVertical = true; break;
        }
        g.anchorMin = g.anchorMax = g.pivot = anchor;
        g.anchoredPosition = isVertical ? new Vector2(0, defaultPosition) : new Vector2(defaultPosition, 0);
        g.sizeDelta = preserveAspect
            ? (isVertical ? new Vector2(w, r * w) : new Vector2(r * h, h))
            : new Vector2(w * widthScale, h * heightScale);
        currentPosition = defaultPosition;
        timer = delay;
        progress = 0;
        glow.color = glowColor;
        glow.sprite = glowTexture;
        button = GetComponentInChildren<Button>(true);
        hasButton = button is not null;
    }

    protected override void Update()
    {
        if (glow is null || glow.IsDestroyed) return;
        // A gated frame touches neither progress nor timer, so the sweep resumes where it stopped.
        if (GlowParts.Gate(glow, hasButton, button)) return;
        var g = glow.RectTransform!;
        if (progress < 1)
        {
            progress += Time.DeltaTime * speed;
            // Clamping the curve's result keeps the band between the two offsets even if the curve
            // overshoots or progress passes 1. From -100 to 50, a result of 0.5 gives -25.
            currentPosition = defaultPosition + (chosenPositon - defaultPosition) * Math.Clamp(curve.Evaluate(progress), 0f, 1f);
            g.anchoredPosition = isVertical ? g.anchoredPosition with { Y = currentPosition } : g.anchoredPosition with { X = currentPosition };
        }
        else if (timer > 0)
        {
            timer -= Time.DeltaTime;
        }
        else
        {
            // The band stays at its end position throughout the delay and returns to the start
            // only now.
            progress = 0;
            timer = delay;
            currentPosition = defaultPosition;
            g.anchoredPosition = isVertical ? g.anchoredPosition with { Y = currentPosition } : g.anchoredPosition with { X = currentPosition };
        }
    }
}

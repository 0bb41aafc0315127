using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI;

/// <summary>Makes an image flicker in opacity between <see cref="minAlpha"/> and <see cref="maxAlpha"/>, also while the game is paused.</summary>
public sealed class UIFlicker : Behaviour
{
    public Image? source;
    public float minAlpha;
    public float maxAlpha = 1f;
    public float flickerSmoothness = 1f;

    private float progress;
    private Color target;
    private bool hasTarget;

    public Color Target => target;

    protected override void Start()
    {
        if (source is not null) { target = source.color; hasTarget = true; }
    }

    protected override void Update()
    {
        if (source is null)
        {
            Log.ReportOnce($"uiflicker:{SceneObject.Path}", $"{SceneObject.Path}: the flickering image is not set");
            return;
        }
        // An image given after creation keeps its own colour too.
        if (!hasTarget) { target = source.color; hasTarget = true; }
        if (progress < 1)
        {
            progress += Time.UnscaledDeltaTime * flickerSmoothness;
            source.color = Color.Lerp(source.color, target, Math.Clamp(progress, 0f, 1f));
        }
        else
        {
            progress = 0;
            target = target.WithAlpha(Rng.Range(minAlpha, maxAlpha));
        }
    }
}

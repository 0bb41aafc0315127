using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Player;

/// <summary>
/// Shows the spread as the crosshair box: every physics step it is visible exactly while the player is not
/// aiming down sights, and its width and height are the current spread in screen pixels, so the box is
/// the area within which the next shot lands.
/// </summary>
/// <remarks>Put this component on another object than the crosshair rectangle: hiding the rectangle deactivates its object.</remarks>
public sealed class Crosshair : Behaviour
{
    /// <summary>The crosshair's rectangle.</summary>
    public RectTransform? crosshair;
    public AimDownSights? aim;
    public RecoilAnimation? FPS;

    private bool disabled;

    /// <summary>Hides the crosshair for good (for event hooks).</summary>
    public void Disable() => disabled = true;

    protected override void FixedUpdate()
    {
        if (crosshair is null || !Alive(crosshair))
        {
            PlayerLinks.ReportMissing(this, "crosshair rectangle");
            return;
        }
        var obj = crosshair.SceneObject;
        if (disabled)
        {
            obj.SetActive(false);
            return;
        }
        obj.SetActive(aim is not { aim: true });
        var pixels = FPS?._currentAccuracyLength ?? 0f;
        // Sizes are in canvas units; the box is meant in screen pixels.
        var scale = crosshair.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        if (!(scale > 0f)) scale = 1f;
        crosshair.sizeDelta = new Vector2(pixels, pixels) / scale;
    }
}

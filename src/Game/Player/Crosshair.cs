using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Player;

/// <summary>
/// Shows the spread as the crosshair box: every physics step it is visible exactly while the player is not
/// aiming down sights, and its width and height are the current spread in screen pixels, so the box is
/// the area within which the next shot lands. While aiming down sights the box gives way to the aim mark
/// (<see cref="aimDot"/>), drawn every frame over the point the sight's shots go through, so the gun's sight
/// never hides what is aimed at.
/// </summary>
/// <remarks>Put this component on another object than the crosshair rectangle: hiding the rectangle deactivates its object.</remarks>
public sealed class Crosshair : Behaviour
{
    /// <summary>The crosshair's rectangle.</summary>
    public RectTransform? crosshair;
    public AimDownSights? aim;
    public RecoilAnimation? FPS;
    /// <summary>The aim mark shown while aiming down sights (a small ring or dot), kept on the sight's aim point.</summary>
    public RectTransform? aimDot;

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

    protected override void LateUpdate()
    {
        if (aimDot is null || !Alive(aimDot)) return;
        var aiming = !disabled && aim is { aim: true };
        var obj = aimDot.SceneObject;
        if (obj.ActiveSelf != aiming) obj.SetActive(aiming);
        if (!aiming) return;
        var parent = aimDot.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (parent is null) return;
        var (min, size) = parent.ComputeScreenRect();
        var scale = aimDot.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        if (!(scale > 0f)) scale = 1f;
        var anchor = min + size * aimDot.anchorMin;
        aimDot.anchoredPosition = (AimPoint(min + size * 0.5f) - anchor) / scale;
    }

    /// <summary>Where on screen the held gun's sight shoots (its reticle point seen by the main camera), else the centre.</summary>
    private Vector2 AimPoint(Vector2 centre)
    {
        var sight = aim?.swap?.gun?.SightPoint;
        var cam = Camera.main;
        if (sight is null || !Alive(sight) || cam is null) return centre;
        var s = cam.WorldToScreenPoint(sight.Position);
        return s.Z > 0f ? new Vector2(s.X, s.Y) : centre;
    }
}

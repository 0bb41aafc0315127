using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Core;

/// <summary>
/// Shows the hit points of the <see cref="Health"/> on the root of its own hierarchy as the fill amount of
/// the image on the first child of its first child (a frame holding the fill, in the bar's template).
/// </summary>
/// <remarks>A missing <see cref="Health"/> or image is reported once on the log and the bar stays as it is.</remarks>
public class HealthBar : Behaviour
{
    private Health? health;
    private Image? bar;

    protected override void Awake()
    {
        health = Transform.Root.SceneObject.GetComponent<Health>();
        if (health is null)
            Log.ReportOnce("HealthBar:health:" + SceneObject.Path,
                $"health bar {SceneObject.Path} finds no Health on its root object; it shows nothing");

        var frame = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        var fill = frame is { ChildCount: > 0 } ? frame.GetChild(0) : null;
        bar = fill?.SceneObject.GetComponent<Image>();
        if (bar is null)
            Log.ReportOnce("HealthBar:image:" + SceneObject.Path,
                $"health bar {SceneObject.Path} finds no Image on the first child of its first child; it shows nothing");
    }

    protected override void FixedUpdate()
    {
        if (!Alive(health) || !Alive(bar)) return;
        // A zero maximum would give NaN; show an empty bar instead.
        bar!.FillAmount = health!.maxHealth > 0 ? health.currentHealth / health.maxHealth : 0f;
    }
}

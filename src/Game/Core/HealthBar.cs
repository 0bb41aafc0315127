using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.AI;

namespace Bulwark.Game.Core;

/// <summary>Which side a health bar shows its owner on, and so its colour.</summary>
public enum HealthBarSide
{
    /// <summary>From the owner: a combatant's target side (<see cref="AssignTarget.isEnemy"/>), else friend.</summary>
    Auto,
    Friend,
    Foe,
}

/// <summary>
/// Shows the hit points of the <see cref="Health"/> on the root of its own hierarchy as the fill amount of
/// the image on the first child of its first child (a frame holding the fill, in the bar's template). The fill is
/// coloured by side (<see cref="friendColor"/> or <see cref="foeColor"/>), and the bar is not drawn while scenery
/// stands between the main camera and it (one ray a frame against every layer but the characters', effects and UI).
/// </summary>
/// <remarks>A missing <see cref="Health"/> or image is reported once on the log and the bar stays as it is.</remarks>
public class HealthBar : Behaviour
{
    public HealthBarSide side = HealthBarSide.Auto;
    public Color friendColor = new(0.31f, 0.82f, 0.42f);
    public Color foeColor = new(0.93f, 0.27f, 0.22f);
    /// <summary>Layers that never hide a bar: bodies of combatants and the player, projectiles, effects, UI.</summary>
    public static readonly string[] SeeThroughLayers = ["Player", "Enemy", "Friendly", "Projectile", "Effects", "UI", "Ignore Raycast", "TransparentFX"];

    private Health? health;
    private Image? bar;
    private Canvas? canvas;
    private LayerMask occluders = LayerMask.Everything;

    /// <summary>True while scenery hides the bar from the camera (as of the last frame).</summary>
    public bool Occluded { get; private set; }

    /// <summary>The side the bar shows its owner on, <see cref="HealthBarSide.Auto"/> resolved.</summary>
    public HealthBarSide Side
    {
        get
        {
            if (side != HealthBarSide.Auto) return side;
            var assign = Transform.Root.SceneObject.GetComponent<AssignTarget>();
            return assign is { isEnemy: true } ? HealthBarSide.Foe : HealthBarSide.Friend;
        }
    }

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
        canvas = GetComponent<Canvas>();
        occluders = new LayerMask(~LayerMask.FromKnownNames(SeeThroughLayers).Value);
    }

    protected override void Start()
    {
        if (Alive(bar)) bar!.color = Side == HealthBarSide.Foe ? foeColor : friendColor;
    }

    protected override void FixedUpdate()
    {
        if (!Alive(health) || !Alive(bar)) return;
        // A zero maximum would give NaN; show an empty bar instead.
        bar!.FillAmount = health!.maxHealth > 0 ? health.currentHealth / health.maxHealth : 0f;
    }

    protected override void LateUpdate()
    {
        Occluded = IsHidden();
        if (Alive(canvas)) canvas!.Enabled = !Occluded;
    }

    /// <summary>Whether a collider of the occluding layers, not of the bar's own hierarchy, lies between the main camera and the bar.</summary>
    private bool IsHidden()
    {
        var cam = Camera.main;
        if (cam is null || !Alive(cam)) return false;
        var from = cam.Transform.Position;
        var to = Transform.Position;
        var distance = Vector3.Distance(from, to);
        if (distance < 1e-3f) return false;
        if (Alive(canvas) && distance > canvas!.maxDistance) return false; // not drawn anyway: no ray
        return !FOV.LineClear(from, to, occluders, SceneObject, cam.SceneObject);
    }
}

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
/// stands between the main camera and it (a ray against every layer but the characters', effects and UI).
/// </summary>
/// <remarks>
/// A bar looks for scenery in the way every <see cref="RecheckInterval"/> seconds (and on its first frame), bars taking
/// turns within that time so that each frame does the work of only a share of them. When the camera could not draw it
/// anyway (behind the camera, outside the view, beyond the canvas's maxDistance) it casts no ray and keeps what it last
/// found; the view and the distance count with a margin, so that a bar the camera turns towards, or one coming into
/// range, is looked at before it can be drawn.
/// A missing <see cref="Health"/> or image is reported once on the log and the bar stays as it is.
/// </remarks>
public class HealthBar : Behaviour
{
    public HealthBarSide side = HealthBarSide.Auto;
    public Color friendColor = new(0.31f, 0.82f, 0.42f);
    public Color foeColor = new(0.93f, 0.27f, 0.22f);
    /// <summary>Layers that never hide a bar: bodies of combatants and the player, projectiles, effects, UI.</summary>
    public static readonly string[] SeeThroughLayers = ["Player", "Enemy", "Friendly", "Projectile", "Effects", "UI", "Ignore Raycast", "TransparentFX"];
    /// <summary>Seconds (real time) between two looks of one bar for scenery in the way.</summary>
    public const float RecheckInterval = 0.1f;
    /// <summary>How far past the edges of the view (in half-widths of the screen) a bar still counts as in view.</summary>
    private const float ViewMargin = 0.5f;
    /// <summary>How far beyond the canvas's maxDistance (as a share of it) a bar still counts as in range.</summary>
    private const float DistanceMargin = 0.1f;

    private static int barsMade;
    /// <summary>Where in each interval this bar takes its turn (0 to 1): consecutive bars spread evenly by the golden ratio.</summary>
    private readonly double turn = Interlocked.Increment(ref barsMade) * 0.6180339887498949 % 1.0;
    /// <summary>The interval of the last look, counted from the start of real time; a look is due when it moves on.</summary>
    private long lastLook = long.MinValue;

    private Health? health;
    private Image? bar;
    private Canvas? canvas;
    private LayerMask occluders = LayerMask.Everything;
    /// <summary>The health the fill was last set from, and the image it was set on.</summary>
    private float shownCurrent = float.NaN, shownMax = float.NaN;
    private Image? shownOn;

    /// <summary>True while scenery hides the bar from the camera (as of the last look).</summary>
    public bool Occluded { get; private set; }

    /// <summary>How many times the bar has looked for scenery in the way (one ray each).</summary>
    public int Looks { get; private set; }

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
        var current = health!.currentHealth;
        var max = health.maxHealth;
        // Most steps nothing changed: the fill is set again only when the health or the image did.
        if (current.Equals(shownCurrent) && max.Equals(shownMax) && ReferenceEquals(bar, shownOn)) return;
        shownCurrent = current;
        shownMax = max;
        shownOn = bar;
        // A zero maximum would give NaN; show an empty bar instead.
        bar!.FillAmount = max > 0 ? current / max : 0f;
    }

    protected override void LateUpdate()
    {
        var interval = (long)Math.Floor(Time.UnscaledTimeAsDouble / RecheckInterval + turn);
        if (interval == lastLook) return;
        lastLook = interval;
        var cam = Camera.main;
        if (cam is null || !Alive(cam)) Show(false);
        else if (CouldBeDrawn(cam)) Show(IsHidden(cam));
        // else not drawn anyway: no ray, and what it last found stays
    }

    private void Show(bool occluded)
    {
        Occluded = occluded;
        if (Alive(canvas)) canvas!.Enabled = !occluded;
    }

    /// <summary>
    /// Whether the camera may draw the bar, or soon: in front of its near plane, not far beyond the canvas's maxDistance
    /// (both along the view, as the renderer measures them), and not far outside the view.
    /// </summary>
    private bool CouldBeDrawn(Camera cam)
    {
        var local = Vector3.Transform(Transform.Position - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        var depth = local.Z;
        if (depth <= cam.nearClipPlane) return false;
        if (Alive(canvas) && depth > canvas!.maxDistance * (1f + DistanceMargin)) return false;
        var screen = Camera.ScreenSize;
        var aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        var slope = MathF.Tan(cam.fieldOfView * Mathx.Deg2Rad / 2f) * depth * (1f + ViewMargin);
        return MathF.Abs(local.Y) <= slope && MathF.Abs(local.X) <= slope * aspect;
    }

    /// <summary>Whether a collider of the occluding layers, not of the bar's own hierarchy, lies between the camera and the bar.</summary>
    private bool IsHidden(Camera cam)
    {
        var from = cam.Transform.Position;
        var to = Transform.Position;
        var distance = Vector3.Distance(from, to);
        if (distance < 1e-3f) return false;
        Looks++;
        return !FOV.LineClear(from, to, occluders, SceneObject, cam.SceneObject);
    }
}

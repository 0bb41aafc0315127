using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.UI;
using Bulwark.Game.Core;

namespace Bulwark.Game.Player;

/// <summary>
/// Shows from which side a hit came: on every hit from a combatant, one of the <see cref="markers"/> lights up on a
/// ring of <see cref="radius"/> around the centre of the screen, on the side of the attacker as seen from the
/// <see cref="view"/> (ahead is up, behind is down, right is right), holds for <see cref="holdSeconds"/> and fades out
/// over <see cref="fadeSeconds"/>. The marker stays on the place the hit came from while the player turns.
/// </summary>
/// <remarks>Sits on the player's root object, where every combatant's hit reports its attacker (see <see cref="IAttackListener"/>).</remarks>
public sealed class HitDirectionMarker : Behaviour, IAttackListener
{
    /// <summary>The marker images (children of a HUD object at the screen centre); each hit takes the one that lit up longest ago.</summary>
    public List<Image> markers = new();
    /// <summary>Whose facing decides the sides: the player's camera (or its yawed body).</summary>
    public Transform? view;
    /// <summary>Distance in canvas pixels from the screen centre to a marker.</summary>
    public float radius = 150f;
    /// <summary>Seconds a marker stays at full strength.</summary>
    public float holdSeconds = 0.35f;
    /// <summary>Seconds it then takes to fade out.</summary>
    public float fadeSeconds = 0.9f;
    /// <summary>Opacity of a freshly lit marker.</summary>
    public float alpha = 0.9f;

    private readonly List<(Vector3 From, float Age)> lit = new();

    /// <summary>Lights a marker pointing at where <paramref name="attacker"/> stands now.</summary>
    public void Attacked(SceneObject attacker)
    {
        if (!Alive(attacker) || markers.Count == 0) return;
        ShowHitFrom(attacker.Transform.Position);
    }

    /// <summary>Lights a marker pointing at a world position.</summary>
    public void ShowHitFrom(Vector3 worldPosition)
    {
        while (lit.Count < markers.Count) lit.Add((Vector3.Zero, float.PositiveInfinity));
        var oldest = 0;
        for (var i = 1; i < lit.Count; i++)
            if (lit[i].Age > lit[oldest].Age) oldest = i;
        lit[oldest] = (worldPosition, 0f);
        Place(oldest);
    }

    /// <summary>
    /// The marker's angle for a hit from <paramref name="from"/>, in degrees clockwise from straight up on the screen:
    /// 0 ahead, 90 on the right, 180 behind, 270 on the left.
    /// </summary>
    public float AngleTo(Vector3 from)
    {
        var eye = Alive(view) ? view! : Transform;
        // Sides on the ground plane, whatever the view's pitch.
        var forward = eye.Forward with { Y = 0f };
        if (forward.LengthSquared() < 1e-8f) forward = eye.Up with { Y = 0f } * (eye.Forward.Y > 0f ? -1f : 1f);
        if (forward.LengthSquared() < 1e-8f) return 0f;
        forward = Vector3.Normalize(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X); // left-handed: +X is right of +Z
        var d = from - eye.Position;
        float x = Vector3.Dot(d, right), z = Vector3.Dot(d, forward);
        if (x * x + z * z < 1e-8f) return 0f;
        var deg = MathF.Atan2(x, z) * 180f / MathF.PI;
        return deg < 0f ? deg + 360f : deg;
    }

    /// <summary>The opacity of a marker lit <paramref name="age"/> seconds ago.</summary>
    public float AlphaAt(float age)
    {
        if (age <= holdSeconds) return alpha;
        if (fadeSeconds <= 0f) return 0f;
        return alpha * Math.Clamp(1f - (age - holdSeconds) / fadeSeconds, 0f, 1f);
    }

    protected override void Update()
    {
        for (var i = 0; i < lit.Count && i < markers.Count; i++)
        {
            if (float.IsPositiveInfinity(lit[i].Age)) continue;
            lit[i] = (lit[i].From, lit[i].Age + Time.DeltaTime);
            Place(i);
        }
    }

    private void Place(int i)
    {
        var image = markers[i];
        if (!Alive(image)) return;
        var (from, age) = lit[i];
        var a = AlphaAt(age);
        image.color = image.color with { A = a };
        if (a <= 0f)
        {
            lit[i] = (from, float.PositiveInfinity);
            return;
        }
        var rad = AngleTo(from) * MathF.PI / 180f;
        if (image.RectTransform is { } rt) rt.anchoredPosition = new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * radius;
    }
}

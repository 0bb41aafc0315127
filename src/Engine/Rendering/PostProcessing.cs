namespace Bulwark.Engine.Rendering;

/// <summary>
/// The colour-adjustment effect of a post-processing profile. Its <see cref="colorFilter"/> multiplies the drawn
/// picture (the 3-D view, not the UI over it); the filter's alpha says how strongly it applies (0: not at all).
/// </summary>
public sealed class ColorAdjustments
{
    public bool active = true;
    public Color colorFilter = Color.White;
}

/// <summary>
/// A post-processing profile (content/resources/PATH.json, "type": "PostProcessProfile"): the effects applied to the
/// finished 3-D picture. Profiles are shared assets: whoever changes one for a while puts it back.
/// </summary>
public sealed class PostProcessProfile : DataAsset
{
    /// <summary>The colour-adjustment effect, or null when the profile has none.</summary>
    public ColorAdjustments? colorAdjustments;

    /// <summary>True, with the effect, when the profile holds a colour-adjustment effect.</summary>
    public bool TryGet(out ColorAdjustments effect)
    {
        effect = colorAdjustments!;
        return colorAdjustments is not null;
    }
}

/// <summary>Applies a post-processing profile to the main camera's picture while enabled (several multiply).</summary>
public sealed class PostProcessVolume : Behaviour
{
    public PostProcessProfile? profile;

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).volumes.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).volumes.Remove(this);

    /// <summary>The colour the enabled volumes multiply the picture by, each filter weighted by its alpha.</summary>
    public static Color ColorFilterOf(IReadOnlyList<PostProcessVolume> volumes)
    {
        var result = Color.White;
        // Indexed: called every frame, and a foreach over the interface would box the list's enumerator.
        for (var i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (v.profile?.colorAdjustments is not { active: true } ca) continue;
            var f = ca.colorFilter;
            var a = Math.Clamp(f.A, 0f, 1f);
            result = new Color(result.R * (1f + (f.R - 1f) * a), result.G * (1f + (f.G - 1f) * a), result.B * (1f + (f.B - 1f) * a), 1f);
        }
        return result;
    }
}

using Bulwark.Engine.Services;

namespace Bulwark.Engine.Host.Raylib;

/// <summary>
/// How the window draws: anti-aliasing samples and the scale of the 3-D picture. Plain values, read from the
/// preferences at start-up (<see cref="Prefs.MsaaKey"/>, <see cref="Prefs.RenderScaleKey"/>); a missing or
/// unusable value reads as the default.
/// </summary>
/// <remarks>
/// Defaults, measured on a software GL driver: four samples cost 1.6-2.1x the frame there, so anti-aliasing
/// is off. Drawing the 3-D picture smaller pays only from about half size (a fifth to a half more frames, at a
/// visibly softer picture), so it stays at full size unless the player chooses otherwise.
/// </remarks>
public readonly record struct GraphicsSettings(int Msaa, float RenderScale)
{
    /// <summary>The sample counts the window can ask for: the window library offers only a four-sample hint.</summary>
    public static readonly int[] MsaaLevels = [0, 4];
    public const float MinRenderScale = 0.25f;
    public const float MaxRenderScale = 1f;

    public static readonly GraphicsSettings Default = new(0, 1f);

    /// <summary>Off for 0 or less, four samples for anything above (2 asks for the nearest the window offers).</summary>
    public static int NormalizeMsaa(int samples) => samples > 0 ? 4 : 0;

    /// <summary>Clamped to <see cref="MinRenderScale"/>-<see cref="MaxRenderScale"/>; not a number reads as full size.</summary>
    public static float NormalizeRenderScale(float scale) =>
        float.IsFinite(scale) ? Math.Clamp(scale, MinRenderScale, MaxRenderScale) : MaxRenderScale;

    public GraphicsSettings Normalized() => new(NormalizeMsaa(Msaa), NormalizeRenderScale(RenderScale));

    public static GraphicsSettings FromPrefs(Prefs prefs) => new GraphicsSettings(
        prefs.GetInt(Prefs.MsaaKey, Default.Msaa),
        prefs.GetFloat(Prefs.RenderScaleKey, Default.RenderScale)).Normalized();

    /// <summary>The size the 3-D picture is drawn at for a window of <paramref name="width"/> x <paramref name="height"/> (at least 1 x 1).</summary>
    public (int width, int height) SceneSize(int width, int height)
    {
        var s = NormalizeRenderScale(RenderScale);
        return (Math.Max(1, (int)MathF.Round(width * s)), Math.Max(1, (int)MathF.Round(height * s)));
    }
}

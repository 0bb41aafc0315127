/*
 * Checks how GraphicsSettings.FromPrefs turns saved preferences into usable values, and how
 * SceneSize turns a render scale and a window size into the size the scene is drawn at. The
 * preference tests write to an in-memory store first and then read the settings from it in one
 * call.
 */
using Bulwark.Engine.Host.Raylib;
using Bulwark.Engine.Services;

namespace Bulwark.Tests.Engine.Host;

/// <summary>Anti-aliasing and render scale as the preferences hold them, read when the window opens.</summary>
public sealed class GraphicsSettingsTests
{
    [Theory]
    [InlineData(null, null, 0, 1f)]          // nothing saved: the defaults
    [InlineData(4, 0.75f, 4, 0.75f)]
    [InlineData(2, 0.5f, 4, 0.5f)]           // two samples: the nearest the window offers
    [InlineData(-3, 0.1f, 0, 0.25f)]         // out of range: off, and the smallest scale
    [InlineData(8, 3f, 4, 1f)]
    [InlineData(0, float.NaN, 0, 1f)]
    public void Saved_values_are_read_and_brought_into_range(int? msaa, float? scale, int expectedMsaa, float expectedScale)
    {
        var prefs = Prefs.InMemory();
        // A null skips the write, so the key stays absent and the first case reaches the defaults,
        // not a saved zero.
        if (msaa is { } m) prefs.SetInt(Prefs.MsaaKey, m);
        if (scale is { } s) prefs.SetFloat(Prefs.RenderScaleKey, s);

        var settings = GraphicsSettings.FromPrefs(prefs);

        Assert.Equal(expectedMsaa, settings.Msaa);
        Assert.Equal(expectedScale, settings.RenderScale);
    }

    [Fact]
    public void A_value_saved_as_another_type_reads_as_the_default()
    {
        // The types are swapped on purpose: text under the sample key and a whole number under the
        // scale key. The text "4" is not parsed into 4 samples.
        var prefs = Prefs.InMemory();
        prefs.SetString(Prefs.MsaaKey, "4");
        prefs.SetInt(Prefs.RenderScaleKey, 1);
        Assert.Equal(GraphicsSettings.Default, GraphicsSettings.FromPrefs(prefs));
    }

    /// <summary>
    /// Fractions come out as whole pixels: 1281 × 0.75 = 960.75 gives 961, and 2 × 0.25 = 0.5 gives
    /// 1, not an empty scene.
    /// </summary>
    [Theory]
    [InlineData(1f, 1280, 720, 1280, 720)]
    [InlineData(0.75f, 1280, 720, 960, 540)]
    [InlineData(0.75f, 1281, 721, 961, 541)]
    [InlineData(0.25f, 2, 2, 1, 1)]
    public void The_scene_is_drawn_at_the_scale_of_the_window(float scale, int width, int height, int sceneWidth, int sceneHeight)
    {
        Assert.Equal((sceneWidth, sceneHeight), new GraphicsSettings(0, scale).SceneSize(width, height));
    }
}

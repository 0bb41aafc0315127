/*
 * Follows a colour filter from a PostProcessVolume's profile to the ColorFilter of a collected
 * RenderFrame. Each test steps the world once so the volume is running, then reads the result
 * through Collect and compares colours with a small tolerance. White stands for no filter, the
 * result when the volume or its adjustments are off.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Rendering;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Rendering;

public sealed class PostProcessingTests
{
    /// <summary>
    /// Fills a fresh frame without stepping the world, so a profile change shows up in the next
    /// call with no world frame between.
    /// </summary>
    private static Color Collect(TestWorld world)
    {
        var frame = new RenderFrame();
        RenderWorld.Of(world.Runtime).Collect(frame, new Vector2(1280, 720));
        return frame.ColorFilter;
    }

    /// <summary>
    /// Compares to four decimals and leaves alpha out.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
    }

    [Fact]
    public void An_enabled_volume_hands_its_colour_filter_to_the_frame_and_a_disabled_one_does_not()
    {
        using var world = new TestWorld();
        world.Add<Camera>("Camera").SceneObject.Tag = "MainCamera";
        var profile = new PostProcessProfile { colorAdjustments = new ColorAdjustments { colorFilter = new Color(1f, 0.4f, 0.4f) } };
        var volume = world.Add<PostProcessVolume>("Volume");
        volume.profile = profile;
        world.Frames(1);
        Near(new Color(1f, 0.4f, 0.4f), Collect(world));

        // The profile is read every frame: a component changing the filter changes the picture.
        profile.colorAdjustments.colorFilter = new Color(0.5f, 1f, 1f);
        Near(new Color(0.5f, 1f, 1f), Collect(world));

        profile.colorAdjustments.active = false;
        Near(Color.White, Collect(world));
        profile.colorAdjustments.active = true;
        volume.Enabled = false;
        Near(Color.White, Collect(world));
    }

    /// <summary>
    /// Alpha blends from white towards the filter: green 0.4 at alpha 0.5 gives 1 + (0.4 - 1) * 0.5
    /// = 0.7, and alpha 0 leaves 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.4f)]
    [InlineData(0.5f, 0.7f)]
    [InlineData(0f, 1f)]
    public void The_filter_alpha_says_how_strongly_it_applies(float alpha, float green)
    {
        using var world = new TestWorld();
        world.Add<PostProcessVolume>("Volume").profile =
            new PostProcessProfile { colorAdjustments = new ColorAdjustments { colorFilter = new Color(1f, 0.4f, 0.4f, alpha) } };
        world.Frames(1);
        var c = Collect(world);
        Assert.Equal(green, c.G, 4);
        Assert.Equal(1f, c.R, 4);
    }
}

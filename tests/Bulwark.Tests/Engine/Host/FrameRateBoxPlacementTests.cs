using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Host.Raylib;
using Bulwark.Engine.Rendering;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Engine.Host;

[Collection(ContentCollection.Name)]
public sealed class FrameRateBoxPlacementTests
{
    private static readonly Vector2 Screen = new(1280, 720), Box = new(190, 34);

    private static RenderFrame With(params (float X, float Y, float W, float H)[] texts)
    {
        var frame = new RenderFrame();
        foreach (var (x, y, w, h) in texts)
            frame.AddText(new UiText { X = x, Y = y, Width = w, Height = h, Text = "words", FontSize = 16, Color = Color.White });
        return frame;
    }

    [Fact]
    public void The_frame_rate_box_takes_the_first_corner_free_of_text()
    {
        Assert.Equal(new Vector2(8, 720 - 34 - 8), FrameRateBoxPlacement.Place(With(), Box, Screen));
        // A line across the top left: the top-right corner.
        var frame = With((20, 680, 900, 26));
        Assert.Equal(new Vector2(1280 - 190 - 8, 720 - 34 - 8), FrameRateBoxPlacement.Place(frame, Box, Screen));
        // All four corners taken: somewhere down an edge, still covering nothing.
        frame = With((0, 680, 1280, 40), (0, 0, 300, 60), (980, 0, 300, 60));
        var at = FrameRateBoxPlacement.Place(frame, Box, Screen);
        Assert.True(FrameRateBoxPlacement.Free(frame, at, Box, Screen));
        Assert.InRange(at.Y, 60f, 680f - Box.Y);
    }

    [Fact]
    public void The_frame_rate_box_keeps_off_a_panel_whose_lower_line_is_empty()
    {
        // The controls line across the top, texts in the other corners, and under the line a panel whose text fills
        // only its upper half (a wave readout while no count-down runs).
        var frame = With((20, 690, 900, 20), (980, 640, 280, 70), (0, 0, 300, 60), (980, 0, 300, 60), (20, 643, 124, 29));
        frame.AddQuad(new UiQuad { X = 20, Y = 608, Width = 296, Height = 64, Color = new Color(0.06f, 0.08f, 0.1f, 0.66f), FillAmount = 1f });
        // A full-screen overlay (the blood) holds every text but is no panel.
        frame.AddQuad(new UiQuad { X = 0, Y = 0, Width = 1280, Height = 720, Color = new Color(1f, 0f, 0f, 0.5f), FillAmount = 1f });

        var at = FrameRateBoxPlacement.Place(frame, Box, Screen);

        Assert.False(at.X < 20 + 296 && at.X + Box.X > 20 && at.Y < 608 + 64 && at.Y + Box.Y > 608, $"the box at {at} lies on the panel");
        Assert.True(FrameRateBoxPlacement.Free(frame, at, Box, Screen));
    }

    [Theory]
    [InlineData("Outpost")]
    [InlineData("Range")]
    public void In_a_mission_the_frame_rate_box_covers_none_of_the_hud_texts(string scene)
    {
        using var mission = new Bulwark.Tests.Game.Scenes.MissionScene(scene);
        var frame = new RenderFrame();
        RenderWorld.Of(mission.World.Runtime).Collect(frame, Screen);
        Assert.NotEmpty(frame.Texts);
        // The old place, the top-left corner, lies on the controls line.
        Assert.False(FrameRateBoxPlacement.Free(frame, new Vector2(8, 720 - 34 - 8), Box, Screen));
        Assert.True(FrameRateBoxPlacement.Free(frame, FrameRateBoxPlacement.Place(frame, Box, Screen), Box, Screen));
    }

    [Fact]
    public void Hud_numbers_carry_a_dark_outline_from_their_canvas()
    {
        using var mission = new Bulwark.Tests.Game.Scenes.MissionScene("Outpost");
        var frame = new RenderFrame();
        RenderWorld.Of(mission.World.Runtime).Collect(frame, Screen);
        foreach (var number in new[] { "30/180", "250" })
        {
            var t = frame.Texts.First(x => x.Text == number || x.Text.StartsWith(number.Split('/')[0] + "/", StringComparison.Ordinal));
            Assert.True(t.Outline.A >= 0.5f, $"\"{t.Text}\" has no outline");
            Assert.True(t.Outline.R + t.Outline.G + t.Outline.B < 0.3f, $"\"{t.Text}\" has a light outline");
        }
        var wave = frame.Texts.First(x => x.Text == "Get ready");
        Assert.True(wave.Outline.A >= 0.5f);
    }
}

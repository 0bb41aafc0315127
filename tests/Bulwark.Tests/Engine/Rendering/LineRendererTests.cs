/*
 * Checks the boxes that a LineRenderer contributes to a frame. Each test sets up a line in a
 * TestWorld, collects a frame through Draw and inspects the mesh draws, so no picture is compared.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Rendering;
using Bulwark.Tests.Engine.Physics;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Rendering;

public sealed class LineRendererTests
{
    private static List<MeshDraw> Draw(TestWorld world)
    {
        // A new frame is used for each call, so draws collected earlier in a test can't be counted
        // again.
        var frame = new RenderFrame();
        RenderWorld.Of(world.Runtime).Collect(frame, new Vector2(1280, 720));
        return frame.Meshes;
    }

    /// <summary>Where a unit cube corner lands: the box's half extents along its own axes.</summary>
    private static Vector3 Extents(Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 3)]
    public void A_square_on_the_ground_is_one_flat_unlit_box_per_side_reaching_over_the_corners(bool loop, int boxes)
    {
        using var world = new TestWorld();
        var obj = world.Create("Ring");
        obj.Transform.Position = new Vector3(0, 0, 10); // local points move with the object
        var line = obj.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.loop = loop;
        line.widthMultiplier = 0.2f;
        line.color = new Color(1, 0, 0);
        // Four points give three sides when open, and closing the loop adds the one from the last
        // point back to the first.
        line.SetPositions([new(0, 0, 0), new(4, 0, 0), new(4, 0, 4), new(0, 0, 4)]);

        var draws = Draw(world);

        Assert.Equal(boxes, draws.Count);
        Assert.All(draws, d => Assert.True(d.Unlit && d.Color == new Color(1, 0, 0) && d.Mesh == PrimitiveMesh.Cube));
        var first = draws[0];
        // The matrix rows hold the cube's scaled axes, so their lengths are its full sides: X the
        // line's width, Y its thickness and Z its length along the segment.
        var size = Extents(first.World);
        Assert.Equal(0.2f, size.X, 4);
        Assert.Equal(LineRenderer.Thickness, size.Y, 4);
        // A right-angle corner needs half the width past the point; an open end needs nothing.
        Assert.Equal(loop ? 4.2f : 4.1f, size.Z, 4);
        var centre = first.World.Translation;
        // The closed side runs from -0.1 to 4.1 m, so its middle is at 2. The open one starts at 0
        // and ends at 4.1, which puts its middle at 2.05. The 10 in z comes from the object's
        // position.
        Assert.Equal(new Vector3(loop ? 2f : 2.05f, 0f, 10f), centre, new Vec(1e-4f));
    }

    [Fact]
    public void A_line_with_too_few_points_or_no_colour_draws_nothing()
    {
        using var world = new TestWorld();
        var line = world.Create("Line").AddComponent<LineRenderer>();
        line.SetPositions([new(1, 0, 0)]);
        Assert.Empty(Draw(world));
        // Each stage mends the previous reason for drawing nothing before adding the next: one
        // point, then zero alpha, then an inactive object.
        line.SetPositions([new(0, 0, 0), new(1, 0, 0)]);
        line.color = new Color(1, 1, 1, 0);
        Assert.Empty(Draw(world));
        line.color = Color.White;
        line.SceneObject.SetActive(false);
        Assert.Empty(Draw(world));
    }
}

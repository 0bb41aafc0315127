/*
 * Checks that navigation components filled from JSON take the values written under their content
 * names, and that those values reach live objects and the baked grid. Read adds a component to a
 * prototype or scene object, and Instantiate then turns a prototype into live copies in the
 * fixture's runtime. The second test places its settings and obstacle before it calls Bake,
 * because its assertions read the grid that Bake returns.
 */
using System.Numerics;
using System.Text.Json;
using Bulwark.Engine;
using Bulwark.Tests.Support;
using Bulwark.Engine.Content;
using Bulwark.Engine.Navigation;
using Bulwark.Engine.Physics;

using Bulwark.Tests.Engine.Physics;

namespace Bulwark.Tests.Engine.Navigation;

/// <summary>Navigation components set up by content (fields by their names) and copied by Instantiate.</summary>
public class NavContentTests
{
    private static T Read<T>(SceneObject prototype, string json) where T : Component, new() => ContentReading.Read<T>(prototype, json);

    [Fact]
    public void A_soldier_template_keeps_its_agent_settings_in_every_copy_and_each_copy_walks_on_its_own()
    {
        using var f = new NavFixture();
        var prototype = new SceneObject("Soldier");
        Read<NavAgent>(prototype, """
            { "speed": 5, "angularSpeed": 360, "acceleration": 30, "stoppingDistance": 1.5, "autoBraking": false,
              "avoidancePriority": 7, "radius": 0.3, "height": 1.7, "baseOffset": 1, "updateRotation": false }
            """);

        var a = f.Runtime.Instantiate(prototype, new Vector3(-5f, 1f, 0f), Quaternion.Identity).GetComponent<NavAgent>()!;
        var b = f.Runtime.Instantiate(prototype, new Vector3(5f, 1f, 5f), Quaternion.Identity).GetComponent<NavAgent>()!;
        // Only a gets a destination, so state shared through the prototype would show up as a path
        // or a movement on b.
        a.SetDestination(new Vector3(-5f, 0f, 10f));

        Assert.Equal((5f, 360f, 30f, 1.5f, false, 7, 0.3f, 1.7f, 1f, false),
            (b.speed, b.angularSpeed, b.acceleration, b.stoppingDistance, b.autoBraking, b.avoidancePriority, b.radius, b.height, b.baseOffset, b.updateRotation));
        Assert.True(a.hasPath);
        Assert.False(b.hasPath);
        f.StepUntil(() => NavFixture.Arrived(a));
        // The goal at z = 10 less the stopping distance of 1.5 gives 8.5, and Y stays at 1 because
        // baseOffset holds the pivot 1 m above the ground.
        Assert.Equal(new Vector3(-5f, 1f, 8.5f), a.Transform.Position, new Vec(0.1f));
        Assert.Equal(new Vector3(5f, 1f, 5f), b.Transform.Position, new Vec(1e-4f));
    }

    [Fact]
    public void An_obstacle_and_the_scene_settings_are_read_by_their_content_names()
    {
        using var f = new NavFixture();
        var gate = new SceneObject("Gate");
        // The centre at 1.5 puts the base of the 3 m high box at the object's own height, here y =
        // 0.
        Read<NavObstacle>(gate, """{ "size": [4, 3, 1], "center": [0, 1.5, 0] }""");
        var settings = f.Test.Create("Navigation");
        var read = Read<NavSettings>(settings, """
            { "cellSize": 0.25, "agentRadius": 0.3, "stepHeight": 0.2, "maxSlope": 30, "agentHeight": 1.5,
              "maxSearchesPerFrame": 12, "bounds": { "Center": [0, 0, 0], "Size": [10, 6, 10] } }
            """);
        f.Runtime.Instantiate(gate, new Vector3(0f, 0f, 3f), Quaternion.Identity);

        var grid = f.Bake();

        Assert.Equal(10f, read.bounds.Size.X);
        Assert.Equal(0.25f, grid.CellSize);
        // 10 m at 0.25 m is 40 cells, and the range leaves room for up to four more from rounding
        // or padding.
        Assert.InRange(grid.Width * grid.CellSize, 10f, 11f);
        Assert.Equal(12, f.Nav.MaxSearchesPerFrame);
        Assert.False(grid.IsWalkable(new Vector3(1.5f, 0f, 3f)), "under the gate");
        Assert.True(grid.IsWalkable(new Vector3(2.5f, 0f, 3f)), "beside the gate, past the 0.3 m clearance");
    }
}

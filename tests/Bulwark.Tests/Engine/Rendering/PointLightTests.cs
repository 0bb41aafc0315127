/*
 * Checks how RenderWorld.Collect chooses point lights for a RenderFrame when the scene holds more
 * than the frame keeps. The local Point helper builds lights at known distances, and one Collect
 * call turns them into the list that is inspected. A second Collect into the same frame shows that
 * the list is rebuilt, with its count unchanged.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Rendering;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Rendering;

public sealed class PointLightTests
{
    [Fact]
    public void A_frame_keeps_the_point_lights_whose_reach_comes_nearest_the_camera_up_to_its_limit()
    {
        using var world = new TestWorld();
        Light Point(string name, Vector3 at, float range, float intensity = 1f)
        {
            var obj = world.Create(name);
            obj.Transform.Position = at;
            var light = obj.AddComponent<Light>();
            light.lightType = LightType.Point;
            light.range = range;
            light.intensity = intensity;
            light.color = new Color(1f, 0.5f, 0.25f);
            return light;
        }

        // With range 1, a light at distance d has its reach end d - 1 from the origin, so these
        // rank 0 to 9. Wide scores 50 - 60 = -10 and comes first, which leaves room for seven of
        // them.
        for (var d = 1; d <= 10; d++) Point("Near " + d, new Vector3(d, 0, 0), 1f);
        Point("Wide", new Vector3(0, 0, 50), 60f, intensity: 2f); // far off, but it reaches past the camera
        Point("No reach", new Vector3(0.5f, 0, 0), 0f);
        Point("Dark", new Vector3(0.5f, 0, 0), 5f, intensity: 0f);
        Point("Switched off", new Vector3(0.2f, 0, 0), 5f).Enabled = false;
        world.Create("Sun").AddComponent<Light>();

        var frame = new RenderFrame();
        RenderWorld.Of(world.Runtime).Collect(frame, new Vector2(1280, 720));

        Assert.Equal(RenderFrame.MaxPointLights, frame.PointLights.Count);
        // Each light lies on one axis, so X + Z is its distance, and sorting makes the check
        // independent of list order.
        var kept = frame.PointLights.Select(p => p.Position.X + p.Position.Z).Order().ToArray();
        Assert.Equal(new float[] { 1, 2, 3, 4, 5, 6, 7, 50 }, kept);
        var wide = frame.PointLights.Single(p => p.Position.Z == 50);
        // The colour arrives multiplied by intensity 2, alpha included.
        Assert.Equal(new Color(2f, 1f, 0.5f, 2f), wide.Color);
        Assert.Equal(60f, wide.Range);

        // The frame is refilled, not added to.
        RenderWorld.Of(world.Runtime).Collect(frame, new Vector2(1280, 720));
        Assert.Equal(RenderFrame.MaxPointLights, frame.PointLights.Count);
    }
}

/*
 * Checks an upgrade zone end to end in a headless world: helpers build a zone and a unit, the
 * tests move the unit and advance game time, then read the probe fields the zone multiplies.
 * Damage starts at 10 and the default factor is 2, so 20 means applied once and 40 would mean
 * applied twice. Run times are chosen around the zone's refresh delay of 0.5 s, so changing that
 * delay means revisiting them.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Engine.Rendering;
using Bulwark.Game.Economy;
using Bulwark.Game.Upgrades;
using Bulwark.Tests.Support;
using static Bulwark.Tests.Game.Upgrades.UpgradeFixtures;

namespace Bulwark.Tests.Game.Upgrades;

public sealed class UpgradeZoneTests
{
    /// <summary>
    /// With the zone at the origin and a radius of 3, distance 1 is well within reach and distance
    /// 10 well beyond it, collider sizes included.
    /// </summary>
    private static readonly Vector3 Inside = new(1f, 0f, 0f);
    private static readonly Vector3 Outside = new(10f, 0f, 0f);

    private static UpgradeZone Zone(TestWorld world, bool isTemp, params ParameterData[] data)
    {
        var obj = world.Create("Zone");
        // Kept inactive until every field is set, so activation sees the final radius and
        // resolution. The circle test depends on this, as it reads the line without running a
        // frame.
        obj.SetActive(false);
        obj.AddComponent<LineRenderer>();
        var zone = obj.AddComponent<UpgradeZone>();
        zone.radius = 3f;
        zone.circleResolution = 8;
        zone.refreshDelay = 0.5f;
        zone.isTemp = isTemp;
        zone.parameterDatas = data.Length > 0 ? data : [Data("damage", "2")];
        obj.SetActive(true);
        return zone;
    }

    /// <summary>A unit with two colliders (its body and its head), so its hierarchy is found twice per check.</summary>
    private static UpgradeProbe Unit(TestWorld world, bool upgrade = true, bool armour = false)
    {
        var obj = world.Create("Rifleman(Clone)_1");
        obj.Transform.Position = Inside;
        obj.AddComponent<SphereCollider>().radius = 0.5f;
        var head = world.Create("Head", obj.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        head.AddComponent<SphereCollider>().radius = 0.2f;
        if (upgrade) obj.AddComponent<Upgrade>();
        // The armour sits on the child, not beside the Upgrade component, so the zone has to
        // search the unit's hierarchy to find it.
        if (armour) head.AddComponent<ArmourProbe>();
        return obj.AddComponent<UpgradeProbe>();
    }

    [Fact]
    public void A_permanent_zone_changes_an_object_once_however_long_it_stays_and_however_often_it_comes_back()
    {
        using var world = new TestWorld();
        Zone(world, isTemp: false);
        var unit = Unit(world);
        var other = Unit(world);
        other.Transform.Position = Outside;

        world.Run(2.1f); // four checks
        Assert.Equal(20f, unit.damage);

        for (var visit = 0; visit < 3; visit++) // walking out and back in at the edge
        {
            unit.Transform.Position = Outside;
            // One full refresh period, so a check falls between one move and the next.
            world.Run(0.5f);
            Assert.Equal(20f, unit.damage); // the change is for good
            unit.Transform.Position = Inside;
            world.Run(0.5f);
            Assert.Equal(20f, unit.damage);
        }

        other.Transform.Position = Inside; // an object it has not changed yet still gets it
        world.Run(0.5f);
        Assert.Equal(20f, other.damage);
    }

    [Fact]
    public void A_temporary_zone_holds_its_change_while_the_object_stays_and_lets_it_lapse_a_period_after_it_leaves()
    {
        using var world = new TestWorld();
        Zone(world, isTemp: true);
        var unit = Unit(world);

        world.Run(0.6f);
        Assert.Equal(20f, unit.damage);
        world.Run(1f);
        Assert.Equal(20f, unit.damage); // renewed each period, never doubled

        unit.Transform.Position = Outside;
        // The unit left at 0.6 + 1 = 1.6 s. At 1.7 s the last renewal still holds; by 2.2 s more
        // than a period has passed since it left, and damage is back to 10.
        world.Run(0.1f);
        Assert.Equal(20f, unit.damage);
        world.Run(0.5f);
        Assert.Equal(10f, unit.damage);
    }

    private const int UnitLayer = 10, OtherLayer = 11;

    [Theory]
    [InlineData(true, true, UnitLayer, true)]
    [InlineData(true, false, UnitLayer, false)]
    [InlineData(false, true, UnitLayer, false)]
    [InlineData(true, true, OtherLayer, false)] // its colliders are on a layer the zone does not consider
    public void Only_objects_on_the_zone_layers_with_an_upgrade_and_every_named_class_are_changed(bool upgrade, bool armour, int layer, bool changed)
    {
        using var world = new TestWorld();
        // Two classes are named, so a unit without armour must keep its damage at 10 too: the
        // change is all or nothing.
        var zone = Zone(world, isTemp: false, Data("damage", "2"), Data("armour", "1.5", className: nameof(ArmourProbe)));
        zone.affectedLayers = new LayerMask(1 << UnitLayer);
        var unit = Unit(world, upgrade, armour);
        // The head's collider must move layer as well, since either collider alone is enough for
        // the zone to find the unit.
        foreach (var collider in unit.SceneObject.GetComponentsInChildren<Collider>()) collider.SceneObject.Layer = layer;

        world.Run(0.6f);

        Assert.Equal(changed ? 20f : 10f, unit.damage);
        if (armour) Assert.Equal(changed ? 6f : 4f, unit.GetComponentInChildren<ArmourProbe>()!.armour);
    }

    [Fact]
    public void The_zone_draws_its_reach_as_a_closed_circle_in_its_own_space()
    {
        using var world = new TestWorld();
        var zone = Zone(world, isTemp: false);
        var line = zone.GetComponent<LineRenderer>()!;

        Assert.Same(line, zone.lineRenderer);
        Assert.Equal(8, line.positions.Length);
        Assert.True(line.loop);
        Assert.False(line.useWorldSpace);
        Assert.Same(zone.lineWidth, line.widthCurve);
        Assert.Equal(new Vector3(3f, 0f, 0f), line.positions[0]);
        // Eight points lie 45 degrees apart, so index 2 is at 90 degrees: (0, 0, 3), with a
        // tolerance for rounding in the trigonometry.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 3f), line.positions[2]) < 1e-5f);
        Assert.All(line.positions, p => Assert.Equal(3f, p.Length(), 4));
    }
}

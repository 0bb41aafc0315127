/*
 * Checks the arithmetic of Upgrade: ChangeParameters multiplies the named fields of matching
 * components when given true and divides them when given false, and TempUpgrade does both with a
 * delay between. The main rule is that a field returns to its exact start value once each factor
 * is removed, whatever the order and despite rounding. The other tests cover fields written from
 * outside and factors or classes that cannot be used.
 */
using Bulwark.Game.Economy;
using Bulwark.Game.Upgrades;
using Bulwark.Tests.Support;
using static Bulwark.Tests.Game.Upgrades.UpgradeFixtures;

namespace Bulwark.Tests.Game.Upgrades;

public sealed class UpgradeTests
{
    /// <summary>
    /// Upgrade and ItemParameters each have an Operation method, and both must give the same
    /// results.
    /// </summary>
    [Theory]
    [InlineData("+", 6f, 1.5f, 7.5f)]
    [InlineData("-", 6f, 1.5f, 4.5f)]
    [InlineData("*", 6f, 1.5f, 9f)]
    [InlineData("/", 6f, 1.5f, 4f)]
    [InlineData("%", 6f, 1.5f, 0f)]
    [InlineData("", 6f, 1.5f, 0f)]
    public void Operation_follows_its_sign_and_an_unknown_sign_gives_zero(string sign, float a, float b, float expected)
    {
        Assert.Equal(expected, Upgrade.Operation(sign, a, b));
        Assert.Equal(expected, ItemParameters.Operation(sign, a, b));
    }

    // Every float row is one where multiplying and dividing in single precision does not come back exactly,
    // and 3 × 0.8 shows 2 on a whole-number field.
    [Theory]
    [InlineData(7.3f, "1.2", 3, 8.76f, 4)]
    [InlineData(250f, "1.3", 5, 325f, 6)]
    [InlineData(3.3f, "0.8", 3, 2.64f, 2)]
    [InlineData(1.9f, "1.1", 9, 2.09f, 10)]
    public void Multiplying_then_dividing_gives_back_the_exact_start_value(float start, string factor, int health, float multiplied, int multipliedHealth)
    {
        using var world = new TestWorld();
        var obj = world.Create("Tower(Clone)");
        var upgrade = obj.AddComponent<Upgrade>();
        var probe = world.Create("Gun", obj.Transform).AddComponent<UpgradeProbe>(); // found below the upgrade
        probe.damage = start;
        probe.health = health;
        ParameterData[] data = [Data("damage/health", factor + "/" + factor)];

        upgrade.ChangeParameters(true, data);
        Assert.Equal(multiplied, probe.damage, 4);
        Assert.Equal(multipliedHealth, probe.health);

        // Dividing the shown value is not enough for whole numbers: 3 × 0.8 = 2.4 shows 2, and 2 /
        // 0.8 = 2.5 rounds to the even 2, not 3. The unrounded value or the start has to be
        // remembered.
        upgrade.ChangeParameters(false, data);
        Assert.Equal(start, probe.damage);
        Assert.Equal(health, probe.health);
    }

    [Fact]
    public void Interleaved_applications_and_removals_of_several_factors_return_the_field_to_its_start()
    {
        using var world = new TestWorld();
        var obj = world.Create("Tower(Clone)");
        var upgrade = obj.AddComponent<Upgrade>();
        var probe = obj.AddComponent<UpgradeProbe>();
        probe.damage = 7.3f;
        ParameterData[] a = [Data("damage", "1.2")], b = [Data("damage", "0.8")], c = [Data("damage", "1.3")];

        // Factors are removed in another order than a plain undo would use. Damage goes 7.3, 8.76,
        // 7.008, 5.84, 7.592, 9.49 and back to 7.3.
        upgrade.ChangeParameters(true, a);
        upgrade.ChangeParameters(true, b);
        upgrade.ChangeParameters(false, a);
        upgrade.ChangeParameters(true, c);
        upgrade.ChangeParameters(false, b);
        Assert.Equal(7.3f * 1.3f, probe.damage, 4);
        upgrade.ChangeParameters(false, c);

        // Compared without tolerance, unlike the step before: with no factor left, no rounding
        // remainder may stay.
        Assert.Equal(7.3f, probe.damage);
    }

    [Fact]
    public void A_field_written_by_someone_else_is_changed_from_what_it_holds()
    {
        using var world = new TestWorld();
        var obj = world.Create("Tower(Clone)");
        var upgrade = obj.AddComponent<Upgrade>();
        var probe = obj.AddComponent<UpgradeProbe>();
        ParameterData[] data = [Data("damage", "2")];

        upgrade.ChangeParameters(true, data);
        // The field no longer holds the 20 that the upgrade left, so removal must start from the
        // new value, 50 / 2 = 25, and not bring back the old 10.
        probe.damage = 50f; // e.g. a card bought meanwhile
        upgrade.ChangeParameters(false, data);

        Assert.Equal(25f, probe.damage);
    }

    /// <summary>
    /// NaN is neither above nor below zero, so a check for "zero or less" would let it through; the
    /// factor has to be proved above zero.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1.5")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("NaN")]
    public void A_factor_that_is_not_above_zero_is_refused_and_the_other_fields_still_change(string bad)
    {
        using var world = new TestWorld();
        var obj = world.Create("Tower(Clone)");
        var upgrade = obj.AddComponent<Upgrade>();
        var probe = obj.AddComponent<UpgradeProbe>();
        // The bad factor keeps its place before the slash, so the 2 still belongs to range.
        ParameterData[] data = [Data("damage/range", bad + "/2")];

        upgrade.ChangeParameters(true, data);
        Assert.Equal((10f, 20f), (probe.damage, probe.range));
        // Removal must skip the same factor that was refused, or damage would be divided without
        // having been multiplied.
        upgrade.ChangeParameters(false, data);
        Assert.Equal((10f, 10f), (probe.damage, probe.range));
        Assert.True(float.IsFinite(probe.damage));
    }

    [Fact]
    public void A_missing_factor_and_a_missing_class_change_nothing()
    {
        using var world = new TestWorld();
        var obj = world.Create("Tower(Clone)");
        var upgrade = obj.AddComponent<Upgrade>();
        var probe = obj.AddComponent<UpgradeProbe>();

        // The single factor goes to damage, the first name, and range stays at 10 for want of a
        // partner. The second entry names a class the object does not have, so damage is doubled
        // once, not twice.
        upgrade.ChangeParameters(true, [Data("damage/range", "2"), Data("damage", "2", className: "NoSuchClass")]);

        Assert.Equal((20f, 10f), (probe.damage, probe.range));
    }

    [Fact]
    public void A_timed_upgrade_holds_for_its_time_and_is_then_removed()
    {
        using var world = new TestWorld();
        var obj = world.Create("Tower(Clone)");
        var upgrade = obj.AddComponent<Upgrade>();
        var probe = obj.AddComponent<UpgradeProbe>();
        probe.damage = 7.3f;

        upgrade.TempUpgrade(1f, [Data("damage", "1.2")]);
        Assert.Equal(7.3f * 1.2f, probe.damage, 4);
        // Reads at 0.9 s and 1.1 s lie on either side of the one-second end.
        world.Run(0.9f);
        Assert.Equal(7.3f * 1.2f, probe.damage, 4);
        world.Run(0.2f);
        Assert.Equal(7.3f, probe.damage);
    }
}

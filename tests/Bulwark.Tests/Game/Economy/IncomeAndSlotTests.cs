/*
 * Checks the income, closing and credits handling of BaseEconomy through an EconomyRig, and the
 * way Slots marks its object's name while something stands on it, through the small physics scene
 * SlotScene. Time is simulated: World.Run advances the economy by seconds and Steps advances
 * physics by fixed steps. The runs end slightly after a payment is due, such as 2.05 s for a 2 s
 * period, so rounding cannot move a payment past the check.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Game.Armory;
using Bulwark.Game.Economy;
using Bulwark.Tests.Engine.Physics;
using Bulwark.Tests.Engine.Services;

namespace Bulwark.Tests.Game.Economy;

/// <summary>
/// The rig clears and listens to the process-wide log, so these tests share the collection that
/// keeps such tests from running in parallel.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class IncomeAndSlotTests
{
    [Fact]
    public void Dollars_start_from_the_credits_record_and_grow_by_its_income_each_period_while_the_economy_is_active()
    {
        // The rig's record: 1000 dollars, +5 every 2 s.
        using var rig = new EconomyRig();
        var m = rig.Manager;
        Assert.Equal(("1000", "+5"), (rig.DollarsLabel.text, rig.IncomeLabel.text));

        rig.World.Run(2.05f);
        Assert.Equal(1005, m.playerDollars);
        // Now at 6.05 s: the payments at 4 s and 6 s add 5 each, from 1005 to 1015.
        rig.World.Run(4f);
        Assert.Equal((1015, "1015"), (m.playerDollars, rig.DollarsLabel.text));

        m.SceneObject.SetActive(false);
        // Three periods pass while inactive and pay nothing, and they are not made up for later:
        // the run after reactivation adds a single 5.
        rig.World.Run(6f);
        Assert.Equal(1015, m.playerDollars);
        m.SceneObject.SetActive(true);
        rig.World.Run(2.05f);
        Assert.Equal(1020, m.playerDollars);
    }

    [Fact]
    public void A_closed_economy_earns_nothing_more_even_when_reactivated_and_buys_nothing_while_time_runs_on()
    {
        // The rig's record: 1000 dollars, +5 every 2 s.
        using var rig = new EconomyRig();
        var m = rig.Manager;
        rig.World.Run(2.05f);
        Assert.Equal(1005, m.playerDollars);
        // Puts a refusal on screen first, so that Close has something to hide.
        rig.Error.ShowError(BaseEconomy.MoneyLimit);
        Assert.True(rig.Error.errorUI!.ActiveSelf);

        m.Close();
        Assert.False(rig.Error.errorUI!.ActiveSelf); // the refusal on show goes with the shop
        rig.World.Run(6f);
        // Switching off and on resumes income in an open economy, so this proves that closing
        // outlasts it.
        m.SceneObject.SetActive(false);
        m.SceneObject.SetActive(true);
        rig.World.Run(6f);
        // Both items are affordable with 1005 dollars and have no requirement, so only the closing
        // can stop them. The command is ignored silently: no refusal is logged or shown.
        rig.Buy("Barracks/A");
        rig.Buy("Mine/C");

        Assert.Equal((1005, 0), (m.playerDollars, m.consumedDollars));
        Assert.Empty(rig.A(0).typeASlots);
        Assert.Empty(rig.C(1).instances);
        Assert.Empty(rig.Refusals);
        Assert.False(rig.Error.errorUI!.ActiveSelf);
    }

    [Fact]
    public void A_credits_record_given_later_replaces_the_dollars_and_the_income_and_is_saved()
    {
        using var rig = new EconomyRig();
        var m = rig.Manager;
        rig.World.Run(1f);
        m.UpdateCredits(new CreditData(7, 300, 20, 0.5f, ""));
        Assert.Equal((300, "300", "+20"), (m.playerDollars, rig.DollarsLabel.text, rig.IncomeLabel.text));

        // The wait under way (2 s, from the start) ends first; the new period counts from then.
        rig.World.Run(1.05f);
        // The 2 s wait ends with the new income of 20, not the old 5: 300 becomes 320. The next
        // payment comes 0.5 s later, at 2.5 s, and makes 340.
        Assert.Equal(320, m.playerDollars);
        rig.World.Run(0.5f);
        Assert.Equal((340, "340"), (m.playerDollars, rig.DollarsLabel.text));

        var saved = rig.Store.LoadOrSetAside(EconomyRig.Credits, CreditData.RecordName) as CreditData;
        Assert.Equal((7, 300, 20, 0.5f), (saved!.currentCredits, saved.gameCredits, saved.gameCreditsIncrementValue, saved.gameCreditsIncrementRate));
    }

    [Fact]
    public void Without_a_credits_record_the_mission_starts_from_the_default_one_and_writes_it()
    {
        using var rig = new EconomyRig(saveCredits: false);
        var start = CreditData.Default();
        Assert.Equal((start.gameCredits, start.gameCreditsIncrementValue, start.gameCreditsIncrementRate),
            (rig.Manager.playerDollars, rig.Manager.dollarIncrementValue, rig.Manager.dollarIncrementRate));
        // Reading the record back through the store proves it was written to disk; the expected
        // values come from Default, so changing the defaults does not break the test.
        var saved = rig.Store.LoadOrSetAside(EconomyRig.Credits, CreditData.RecordName) as CreditData;
        Assert.Equal(start.gameCredits, saved?.gameCredits);
    }

    /// <summary>A slot trigger watched for the layer "Blocker" (8), and blockers that walk on and off it.</summary>
    private sealed class SlotScene : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly Slots Slot;
        /// <summary>
        /// On is the centre of the trigger box, and Off lies 8 m to the side, clear of it.
        /// </summary>
        public static readonly Vector3 On = new(0f, 0.5f, 0f), Off = new(-8f, 0.5f, 0f);

        public SlotScene()
        {
            var trigger = F.Box("Slot3", On, new Vector3(3f, 2f, 3f), trigger: true);
            // The object is inactive while Slots is added, so that the mask is set before the slot
            // starts working.
            trigger.SceneObject.SetActive(false);
            Slot = trigger.SceneObject.AddComponent<Slots>();
            // A mask has one bit per layer: 1 << 8 selects layer 8 alone, so a box on layer 0 is
            // ignored.
            Slot.blockingMask = new LayerMask(1 << 8);
            trigger.SceneObject.SetActive(true);
        }

        public BoxCollider Blocker(string name, int layer = 8) => F.Box(name, Off, Vector3.One, layer: layer);
        public string Name => Slot.SceneObject.Name;
        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_slot_stays_marked_until_the_last_of_its_blockers_has_left()
    {
        using var s = new SlotScene();
        var a = s.Blocker("A");
        var b = s.Blocker("B");
        var other = s.Blocker("Other", layer: 0);

        other.Transform.Position = SlotScene.On;
        s.F.Steps(2);
        Assert.Equal("Slot3", s.Name); // not a blocking layer

        a.Transform.Position = b.Transform.Position = SlotScene.On;
        s.F.Steps(2);
        // Two blockers are counted, but the sign is added to the name only once.
        Assert.Equal(("Slot3Filled", 2), (s.Name, s.Slot.BlockerCount));

        a.Transform.Position = SlotScene.Off;
        s.F.Steps(2);
        // One blocker remains, so the mark must stay; the name is restored exactly once the count
        // reaches zero.
        Assert.Equal("Slot3Filled", s.Name);

        b.Transform.Position = SlotScene.Off;
        s.F.Steps(2);
        Assert.Equal("Slot3", s.Name);
    }

    public static TheoryData<string> Endings => new() { "destroyed", "deactivated", "collider disabled" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_blocker_that_ends_on_the_slot_frees_it_without_an_exit(string ending)
    {
        using var s = new SlotScene();
        var a = s.Blocker("A");
        a.Transform.Position = SlotScene.On;
        s.F.Steps(2);
        Assert.Equal("Slot3Filled", s.Name);

        // In each case the blocker stays at the slot's position and never moves off, so the slot
        // has to notice its end by other means than a walk out of the trigger.
        switch (ending)
        {
            case "destroyed": s.F.Runtime.Destroy(a.SceneObject); break;
            case "deactivated": a.SceneObject.SetActive(false); break;
            default: a.Enabled = false; break;
        }
        s.F.Steps(2);
        Assert.Equal("Slot3", s.Name);
    }
}

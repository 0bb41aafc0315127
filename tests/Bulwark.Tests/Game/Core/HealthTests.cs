/*
 * Tests how a Health takes hits, heals, dies and regenerates, and how a HealthBar draws it. Most
 * tests build a Target, which sets the fields of a Health before it wakes and then counts its
 * events; they drive it through ModifyHealth and compare the health, the counts and the cooldown
 * flag. Time moves when a test calls Run or Frames on its own TestWorld, so regeneration and the
 * end of a cooldown show up after such a call. The bar tests hang a small object tree under a root
 * object and read the images' fill or the logged warning.
 */
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Core;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Core;

public sealed class HealthTests
{
    /// <summary>A Health configured as scene data would before its creation call, plus counters on its hooks.</summary>
    private sealed class Target
    {
        public readonly Health Health;
        public int Hits, Deaths, Regenerations;
        public readonly List<float> HitValues = new();

        public Target(TestWorld world, float max, float armor = 0, bool regenerate = false, float divider = 1,
                      float rate = 0, float cooldown = 0, SceneObject? obj = null)
        {
            obj ??= world.Create("Target");
            // The object is off while the fields are set, because switching it on runs the
            // creation step that fills currentHealth from maxHealth; on an active object that step
            // would come before these values are in place.
            obj.SetActive(false);
            Health = obj.AddComponent<Health>();
            Health.maxHealth = max;
            Health.armor = armor;
            Health._regenerate = regenerate;
            Health._divider = divider;
            Health._regenerateRate = rate;
            Health._regenerateCooldownTiming = cooldown;
            obj.SetActive(true);
            // The listeners join after activation, so the counters hold what the test itself
            // causes and nothing from creation.
            Health.onHit.AddListener(() => Hits++);
            // onHitCH passes the health left after the hit, so HitValues gets one remaining value
            // per hit that was not lethal.
            Health.onHitCH.AddListener(HitValues.Add);
            Health.onDeath.AddListener(() => Deaths++);
            Health.onRegeneration.AddListener(() => Regenerations++);
        }

        public float Current => Health.currentHealth;
    }

    /// <summary>
    /// Armour is a percentage taken off the amount unless the hit is penetrable: 40 against armour
    /// 25 loses 40 × 0.75 = 30 and leaves 70, while a penetrable 40 leaves 60. An amount of 300
    /// stops at 0 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(25f, 40f, false, 70f)]   // armour takes a quarter
    [InlineData(25f, 40f, true, 60f)]    // penetrable ignores armour
    [InlineData(100f, 40f, false, 100f)] // full armour: a hit of 0, still a hit
    [InlineData(0f, 100f, false, 0f)]    // exactly lethal
    [InlineData(50f, 300f, true, 0f)]    // overkill
    public void Reduce_applies_armour_and_fires_hit_or_death(float armor, float amount, bool penetrable, float expected)
    {
        var world = new TestWorld();
        var t = new Target(world, max: 100, armor: armor, cooldown: 3);
        Assert.Equal(100f, t.Current); // creation fills up

        t.Health.ModifyHealth("Reduce", amount, penetrable);

        Assert.Equal(expected, t.Current);
        bool lethal = expected == 0;
        // Hit and death exclude each other: a Reduce that ends at 0 fires death alone, one that
        // leaves health fires hit alone.
        Assert.Equal(lethal ? 0 : 1, t.Hits);
        Assert.Equal(lethal ? 1 : 0, t.Deaths);
        Assert.Equal(lethal ? [] : new[] { expected }, t.HitValues);
        // No frame has run since the call, so ModifyHealth itself sets the flag, in the lethal and
        // zero-damage rows too.
        Assert.True(t.Health.regenerateCooldown);
    }

    [Fact]
    public void Every_reduce_at_zero_fires_death_again()
    {
        var world = new TestWorld();
        var t = new Target(world, max: 100);

        // The first call takes 100 to 0 and kills; the next two find the health at 0 already, and
        // each counts as another death, even the one with amount 0.
        t.Health.ModifyHealth("Reduce", 100, false);
        t.Health.ModifyHealth("Reduce", 0, false);
        t.Health.ModifyHealth("Reduce", 5, true);

        Assert.Equal(0f, t.Current);
        Assert.Equal(3, t.Deaths);
        Assert.Equal(0, t.Hits);
    }

    [Fact]
    public void Invincible_drops_reduce_silently_but_add_heals()
    {
        var world = new TestWorld();
        var t = new Target(world, max: 100);
        t.Health.ModifyHealth("Reduce", 60, true);
        Assert.Equal(1, t.Hits);

        t.Health.Invincible = true;
        t.Health.ModifyHealth("Reduce", 30, true);
        // Damage is dropped like the command, so the health stays at 100 - 60 = 40 and the
        // counters keep the one earlier hit.
        t.Health.Damage(500);
        Assert.Equal(40f, t.Current);
        Assert.Equal((1, 0), (t.Hits, t.Deaths));

        t.Health.ModifyHealth("Add", 25, false);
        Assert.Equal(65f, t.Current);
        // 65 + 100 would be 165; healing stops at maxHealth.
        t.Health.Heal(100);
        Assert.Equal(100f, t.Current);
    }

    /// <summary>
    /// These words match neither Reduce nor Add, whose case counts, so the amount of 30 is ignored
    /// and the written value is just brought into 0 to maxHealth: 150 becomes 100, -5 becomes 0.
    /// Reaching 0 this way is no death and starts no cooldown.
    /// </summary>
    [Theory]
    [InlineData("reduce", 150f, 100f)]
    [InlineData("ADD", 150f, 100f)]
    [InlineData("Heal", -5f, 0f)]
    [InlineData("", 42f, 42f)]
    public void Other_command_words_only_clamp(string word, float written, float expected)
    {
        var world = new TestWorld();
        var t = new Target(world, max: 100);
        t.Health.SetCurrentHealth(written);
        Assert.Equal(written, t.Current); // stands unclamped until the next call

        t.Health.ModifyHealth(word, 30, true);

        Assert.Equal(expected, t.Current);
        Assert.Equal((0, 0), (t.Hits, t.Deaths));
        Assert.False(t.Health.regenerateCooldown);
    }

    /// <summary>
    /// The Reduce row proves the order: clamping first gives 100 - 10 = 90, while reducing first
    /// would give 140 and then a clamped 100.
    /// </summary>
    [Theory]
    [InlineData("Reduce", 10f, 90f)] // clamped to 100 first, then hit
    [InlineData("Add", 10f, 100f)]
    public void A_value_above_max_is_clamped_before_the_command(string command, float amount, float expected)
    {
        var world = new TestWorld();
        var t = new Target(world, max: 100);
        t.Health.SetCurrentHealth(150);

        t.Health.ModifyHealth(command, amount, true);

        Assert.Equal(expected, t.Current);
    }

    /// <summary>
    /// The ceiling is maxHealth / divider, and it is tested before a step rather than applied to
    /// the result. With divider 2 it is 50: from 10, 13 steps give 49, so a 14th runs and ends at
    /// 52; from 0, 16 steps give 48 and the 17th ends at 51.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 90f, 100f, 30)]  // 10 + 30 × 3 fills exactly
    [InlineData(true, 2f, 90f, 52f, 14)]   // ceiling 50: stops on the first step at or above it
    [InlineData(true, 2f, 100f, 51f, 17)]  // regeneration also raises a dead one
    [InlineData(false, 1f, 90f, 10f, 0)]
    public void Regeneration_adds_the_rate_each_step_up_to_the_ceiling(bool regenerate, float divider, float hit, float expected, int steps)
    {
        var world = new TestWorld();
        var t = new Target(world, max: 100, regenerate: regenerate, divider: divider, rate: 3, cooldown: 0.1f);
        var seen = new List<float>();
        // Reading the health inside the event shows that it is raised before the event fires.
        t.Health.onRegeneration.AddListener(() => seen.Add(t.Current));
        t.Health.ModifyHealth("Reduce", hit, true);
        float start = t.Current;

        // Three seconds hold the 0.1 s cooldown and the 30 steps of the longest row; in the
        // shorter rows the time left over shows that no further step follows.
        world.Run(3);

        Assert.Equal(expected, t.Current);
        Assert.Equal(steps, t.Regenerations);
        Assert.Equal(Enumerable.Range(1, steps).Select(i => start + 3f * i), seen);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Cooldown_counts_game_time_from_the_latest_accepted_hit(float timeScale)
    {
        var world = new TestWorld();
        world.Time.TimeScale = timeScale;
        var t = new Target(world, max: 100, regenerate: true, divider: 1, rate: 1, cooldown: 3);
        // The world runs in real seconds, so at scale 0.5 one game second needs two of them.
        float Real(float gameSeconds) => gameSeconds / timeScale;

        t.Health.ModifyHealth("Reduce", 10, true);
        world.Run(Real(1));
        t.Health.ModifyHealth("Reduce", 10, true);
        world.Run(Real(1.5f));
        t.Health.Invincible = true;
        t.Health.ModifyHealth("Reduce", 10, true); // dropped: does not restart the cooldown
        t.Health.Invincible = false;
        world.Run(Real(1.4f));

        Assert.Equal(80f, t.Current); // 3.9 s after the first hit, 2.9 s after the second
        Assert.True(t.Health.regenerateCooldown);
        Assert.Equal(0, t.Regenerations);

        // 2.9 + 0.2 = 3.1 game seconds after the second hit, just past the cooldown of 3.
        world.Run(Real(0.2f));
        Assert.False(t.Health.regenerateCooldown);
        Assert.True(t.Current > 80f);
        // With a rate of 1, the gain over 80 must equal the number of regeneration events.
        Assert.Equal(80f + t.Regenerations, t.Current);
    }

    [Fact]
    public void A_stream_of_hits_keeps_one_cooldown_that_ends_a_full_length_after_the_last_hit_without_garbage()
    {
        var world = new TestWorld();
        // Built without Target, whose HitValues list would grow with the hits and add its own
        // bytes to the count.
        var obj = world.Create("Target");
        obj.SetActive(false);
        var health = obj.AddComponent<Health>();
        health.maxHealth = 1000;
        health._regenerate = true;
        health._divider = 1;
        health._regenerateRate = 1;
        health._regenerateCooldownTiming = 0.5f;
        obj.SetActive(true);
        // The first hit and frame come before the measurement, so what starting the cooldown
        // allocates is not counted.
        health.ModifyHealth("Reduce", 1, true);
        world.Frames(1);

        // A hit every frame for a second: well past the end the first hit's cooldown had.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            health.ModifyHealth("Reduce", 1, true);
            world.Frames(1);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes <= 128, $"{bytes} bytes for 60 hits"); // the wait for the rest of the cooldown, at most

        // 0.45 s after the last hit is short of the 0.5 s cooldown, so the health is still 1000 -
        // 1 - 60 = 939; the further 0.1 s goes past the end.
        world.Run(0.45f);
        Assert.True(health.regenerateCooldown);
        Assert.Equal(939f, health.currentHealth);
        world.Run(0.1f);
        Assert.False(health.regenerateCooldown);
        Assert.True(health.currentHealth > 939f);
    }

    [Fact]
    public void A_cooldown_cut_off_by_deactivation_runs_again_in_full_after_reactivation()
    {
        var world = new TestWorld();
        var t = new Target(world, max: 100, regenerate: true, divider: 1, rate: 1, cooldown: 3);
        t.Health.ModifyHealth("Reduce", 10, true);
        world.Run(1);

        t.Health.SceneObject.SetActive(false); // stops its routines
        t.Health.ModifyHealth("Reduce", 10, true); // a hit while inactive still counts
        // Five seconds would outlast the 3 s cooldown, but none of it counts while the object is
        // inactive.
        world.Run(5);
        t.Health.SceneObject.SetActive(true);
        world.Run(2.9f);
        Assert.Equal((80f, 2), (t.Current, t.Hits));
        Assert.True(t.Health.regenerateCooldown);

        world.Run(0.2f);
        Assert.False(t.Health.regenerateCooldown);
        Assert.True(t.Current > 80f);
    }

    [Fact]
    public void Health_bar_shows_the_root_health_on_its_grandchild_image()
    {
        var world = new TestWorld();
        var root = world.Create("Soldier");
        var t = new Target(world, max: 200, obj: root);
        // The bar sits on Canvas and both images two levels below it. The first image is driven,
        // to 150 / 200 = 0.75, and the second keeps its full fill.
        var barObj = world.Create("Canvas", root.Transform);
        var frame = world.Create("Frame", barObj.Transform);
        var fill = world.Create("Fill", frame.Transform).AddComponent<Image>();
        var other = world.Create("Other", frame.Transform).AddComponent<Image>();
        barObj.AddComponent<HealthBar>();

        t.Health.ModifyHealth("Reduce", 50, true);
        world.Frames(2);

        Assert.Equal(0.75f, fill.fillAmount);
        Assert.Equal(1f, other.fillAmount);
    }

    [Theory]
    [InlineData(false, true, "finds no Health")]
    [InlineData(true, false, "finds no Image")]
    public void Health_bar_without_its_parts_reports_once_and_runs_on(bool withHealth, bool withImage, string expected)
    {
        var world = new TestWorld();
        // The log outlives a single test, so a unique name in the path lets the search below find
        // the lines of this run alone.
        var root = world.Create("Unit" + Guid.NewGuid().ToString("N"));
        if (withHealth) _ = new Target(world, max: 100, obj: root);
        var barObj = world.Create("Canvas", root.Transform);
        var frame = world.Create("Frame", barObj.Transform);
        if (withImage) world.Create("Fill", frame.Transform).AddComponent<Image>();
        barObj.AddComponent<HealthBar>();

        world.Frames(3); // errors are rethrown by the test world

        // A single match after three frames shows that the warning is not repeated with each
        // frame.
        Assert.Single(Log.Recent, line => line.StartsWith("[warn] ") && line.Contains(barObj.Path) && line.Contains(expected));
    }
}

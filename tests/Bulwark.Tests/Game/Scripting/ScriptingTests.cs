/*
 * Checks that scripted delays, life events and timed removal follow the test world's clock. Each
 * test builds its own TestWorld, adds the component, sets its fields and listeners, and only then
 * triggers it. Time passes only when Run or Frames advances the world, so outcomes are read after
 * those calls.
 */
using Bulwark.Engine;
using Bulwark.Game.Scripting;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Scripting;

public sealed class ScriptingTests
{
    [Fact]
    public void A_retriggered_delay_cancels_the_pending_one_so_its_end_fires_once()
    {
        using var world = new TestWorld();
        var delay = world.Add<InteractiveDelay>("Timer");
        delay.delay = 1f;
        var starts = 0;
        var ends = new List<float>();
        delay.onStartDelay.AddListener(() => starts++);
        delay.onEndDelay.AddListener(() => ends.Add(world.Time.Time));

        delay.TriggerDelay();
        world.Run(0.5f);
        delay.TriggerDelay(); // half way: starts again
        world.Run(2f);

        Assert.Equal(2, starts);
        var end = Assert.Single(ends);
        // The second trigger comes at 0.5 s, so its full 1 s wait ends at 1.5 s. The extra 0.05 s
        // leaves room for the end to fall on a frame.
        Assert.InRange(end, 1.5f, 1.55f);
    }

    [Fact]
    public void A_random_delay_ends_within_its_bound_in_game_time()
    {
        using var world = new TestWorld(seed: 3);
        var delay = world.Add<InteractiveDelay>("Timer");
        delay.delay = 2f;
        delay.useRandom = true;
        // Starts below the asserted range, so a delay that never ends fails the test.
        var end = -1f;
        delay.onEndDelay.AddListener(() => end = world.Time.Time);
        delay.TriggerDelay();
        world.Time.TimeScale = 0.5f; // game time runs at half speed: up to 4 s of real time
        world.Run(4.1f);
        Assert.InRange(end, 0f, 2.05f);
    }

    [Fact]
    public void Life_events_fire_in_order_and_the_destroyer_removes_its_list_after_the_timer()
    {
        using var world = new TestWorld();
        var obj = world.Create("Crate");
        var log = new List<string>();
        var events = obj.AddComponent<InteractiveEvents>();
        events.onStart.AddListener(() => log.Add("start"));
        events.onDisable.AddListener(() => log.Add("disable"));
        events.onDestroy.AddListener(() => log.Add("destroy"));
        var remover = obj.AddComponent<ObjectRemover>();
        remover.timer = 0.5f;
        remover.targetObjects.Add(obj);

        world.Frames(1);
        remover.Destroy();
        remover.Destroy(); // a second call changes nothing
        world.Run(0.4f);
        Assert.True(EngineObject.Alive(obj));
        // 0.4 s and 0.2 s add up to 0.6 s, past the 0.5 s timer.
        world.Run(0.2f);
        Assert.False(EngineObject.Alive(obj));
        Assert.Equal(["start", "disable", "destroy"], log);
    }
}

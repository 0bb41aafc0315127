/*
 * Checks when routines resume, in what order, and what ends them. A routine is an enumerator
 * started on a behaviour: StartRoutine runs it to its first yield, and the yielded value (null, a
 * Wait, another enumerator or a routine handle) decides when it goes on. The tests start small
 * enumerators on a host in a TestWorld, advance it by frames or seconds, and compare what the
 * enumerators noted down. Several also read the counters of Runtime.Routines, to show that
 * finished or stopped routines are let go and that sleeping ones cost nothing per frame.
 */
using System.Collections;
using Bulwark.Engine;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Scene;

public class RoutineTests
{
    /// <summary>
    /// Hosts are recorders and write to the journal of the current thread, so it is emptied before
    /// each test for those that compare it.
    /// </summary>
    public RoutineTests() => ProbeRecorder.ResetJournal();

    /// <summary>
    /// The name serves as both object name and label, so with the default the journal lines read
    /// "Host.Update".
    /// </summary>
    private static ProbeRecorder Host(TestWorld world, string name = "Host") => ProbeRecorder.AddTo(world.Create(name), name);

    /// <summary>
    /// Waits once, then calls done. The parameter is an object because tests pass routine handles
    /// as well as Waits. If the wait is already over when the routine starts, done runs inside
    /// StartRoutine.
    /// </summary>
    private static IEnumerator After(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Seconds_wait_on_game_time_and_realtime_waits_go_on_at_time_scale_zero()
    {
        using var world = new TestWorld();
        var host = Host(world);
        float? gameDone = null, realDone = null;
        world.Time.TimeScale = 0f;
        // Both callbacks note unscaled time, since game time stands still at scale zero and would
        // say nothing about when they ran.
        host.StartRoutine(After(Wait.Seconds(1f), () => gameDone = world.Time.UnscaledTime));
        host.StartRoutine(After(Wait.Realtime(1f), () => realDone = world.Time.UnscaledTime));

        world.Run(2f);
        Assert.Null(gameDone);
        Assert.NotNull(realDone);
        // A wait may end up to one frame (1/60 s) after its deadline; the 1e-4 on both sides
        // allows for float rounding.
        Assert.InRange(realDone!.Value, 1f - 1e-4f, 1f + 1f / 60f + 1e-4f);

        world.Time.TimeScale = 2f;
        world.Run(0.45f);
        Assert.Null(gameDone); // 0.9 s of game time so far
        // Another 0.1 s at scale 2 brings game time to about 1.1 s, past the 1 s deadline.
        world.Run(0.1f);
        Assert.NotNull(gameDone);
    }

    /// <summary>
    /// Overrides nothing, so the host adds no allocation of its own; a recorder would write strings
    /// in each frame.
    /// </summary>
    private sealed class Plain : Behaviour;

    /// <summary>
    /// Asks for a new wait on each lap, so the allocation check covers Wait.Seconds as well as the
    /// resuming. A lap begins in the frame where the last one ended, so lateness adds up over the
    /// laps.
    /// </summary>
    private static IEnumerator Every(float seconds, Action tick)
    {
        while (true)
        {
            yield return Wait.Seconds(seconds);
            tick();
        }
    }

    [Fact]
    public void Timers_in_a_loop_make_no_garbage_and_each_keeps_its_own_interval()
    {
        using var world = new TestWorld();
        var host = world.Create("Timers").AddComponent<Plain>();
        int fast = 0, slow = 0, odd = 0;
        host.StartRoutine(Every(0.1f, () => fast++));
        host.StartRoutine(Every(0.25f, () => slow++));
        host.StartRoutine(Every(0.1f + 1e-6f, () => odd++)); // a near but different length is its own wait
        // The first second is not measured, which leaves room for allocations that happen once.
        world.Run(1f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(2f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // 3 s of frames of 1/60 s: a wait ends on the first frame at or after its deadline.
        Assert.InRange(fast, 25, 30);
        // Six frames make 0.1 s but fall short of 0.100001 s, so the longer wait needs a seventh
        // frame on each lap: about 25 laps against up to 30.
        Assert.True(odd < fast, $"a wait a microsecond longer ended as often ({odd}) as the 0.1 s one ({fast}): it was given the other's wait");
        // 0.25 s is 15 frames, or 16 with rounding, which gives 11 or 12 laps in 180 frames; the
        // range leaves one to spare.
        Assert.InRange(slow, 10, 12);
    }

    [Fact]
    public void Seconds_resume_in_the_first_frame_at_or_after_the_deadline()
    {
        using var world = new TestWorld();
        var host = Host(world);
        float? at = null;
        // Time moves on first, so the deadline has to be counted from the start of the routine and
        // not from zero.
        world.Run(0.25f);
        var start = world.Time.Time;
        host.StartRoutine(After(Wait.Seconds(0.5f), () => at = world.Time.Time));
        world.Run(0.45f);
        Assert.Null(at);
        world.Run(0.1f);
        Assert.NotNull(at);
        Assert.InRange(at!.Value - start, 0.5f - 1e-4f, 0.5f + 1f / 60f + 1e-4f);
    }

    /// <summary>
    /// 216,000 frames of 1/60 s are one hour. Near 3600 s neighbouring float values are about
    /// 0.00024 s apart, so rounding in a clock or deadline could shift the end of the wait by a
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 216_000)]
    [InlineData(true, 0)]
    [InlineData(true, 216_000)]
    public void A_one_second_wait_takes_sixty_frames_after_an_hour_as_at_the_start(bool realtime, int framesBefore)
    {
        using var world = new TestWorld();
        var host = Host(world);
        world.Frames(framesBefore);
        var done = false;
        host.StartRoutine(After(realtime ? Wait.Realtime(1f) : Wait.Seconds(1f), () => done = true));

        var frames = 0;
        // The cap of 120 frames turns a wait that never ends into a failed assertion instead of a
        // hang.
        while (!done && frames < 120) { world.Frames(1); frames++; }

        Assert.Equal(60, frames);
    }

    /// <summary>
    /// Notes the frame number once on starting and once per resume, so the list ends up with
    /// resumes + 1 entries.
    /// </summary>
    private static IEnumerator CountFrames(List<int> frames, TestWorld world, int resumes)
    {
        frames.Add(world.Time.FrameCount);
        for (var i = 0; i < resumes; i++)
        {
            yield return null;
            frames.Add(world.Time.FrameCount);
        }
    }

    [Fact]
    public void Yield_null_resumes_once_per_frame_starting_with_the_next_frame()
    {
        using var world = new TestWorld();
        var host = Host(world);
        var fromOutside = new List<int>();
        var fromUpdate = new List<int>();
        var fromStart = new List<int>();
        var script = world.Create("Script").AddComponent<ProbeScript>();
        script.onStart = s => s.StartRoutine(CountFrames(fromStart, world, 2));
        script.onUpdate = s =>
        {
            // The frame check makes this start one routine, although Update runs in all eight
            // frames.
            if (s.Time.FrameCount == 2) s.StartRoutine(CountFrames(fromUpdate, world, 3));
        };
        host.StartRoutine(CountFrames(fromOutside, world, 3)); // between frames: the next frame is frame 0

        world.Frames(8);

        // The first 0 is noted inside StartRoutine, before any frame has run; the second comes
        // from the first frame, which is also number 0.
        Assert.Equal([0, 0, 1, 2], fromOutside);
        // Started during frame 0, the routine is not resumed again in that frame, so 0 appears
        // once.
        Assert.Equal([0, 1, 2], fromStart);
        Assert.Equal([2, 3, 4, 5], fromUpdate);
    }

    [Fact]
    public void Start_routine_runs_synchronously_up_to_the_first_yield()
    {
        using var world = new TestWorld();
        var host = Host(world);
        var steps = new List<string>();
        IEnumerator Body()
        {
            steps.Add("before");
            yield return null;
            steps.Add("after");
        }
        var handle = host.StartRoutine(Body());
        Assert.Equal(["before"], steps);
        Assert.True(handle.IsRunning);
        world.Frames(1);
        Assert.Equal(["before", "after"], steps);
        Assert.False(handle.IsRunning);

        // The condition already holds, so the routine never suspends and StartRoutine returns a
        // handle that has finished.
        var finished = host.StartRoutine(After(Wait.Until(() => true), () => steps.Add("at once")));
        Assert.Equal("at once", steps[^1]);
        Assert.False(finished.IsRunning);
    }

    [Fact]
    public void Until_resumes_in_the_frame_its_condition_holds()
    {
        using var world = new TestWorld();
        var host = Host(world);
        var open = false;
        int? resumedAt = null;
        host.StartRoutine(After(Wait.Until(() => open), () => resumedAt = world.Time.FrameCount));
        world.Frames(5);
        Assert.Null(resumedAt);
        open = true;
        world.Frames(1);
        // Frames 0 to 4 passed while the condition was false, so the first frame that sees it true
        // is number 5.
        Assert.Equal(5, resumedAt);
    }

    [Fact]
    public void Fixed_step_waits_resume_inside_each_physics_step_after_its_fixed_updates()
    {
        using var world = new TestWorld();
        var host = Host(world);
        var inStep = new List<bool>();
        IEnumerator EveryStep()
        {
            while (true)
            {
                yield return Wait.FixedStep;
                inStep.Add(world.Time.InFixedStep);
                // Written in the recorders' "label.Call" form, because Events picks lines by their
                // ending.
                ProbeRecorder.Journal.Add("routine.FixedStep");
            }
        }
        world.Frames(1); // let the host start
        ProbeRecorder.ResetJournal();
        host.StartRoutine(EveryStep());
        world.Run(1f);

        // The frame before left about 0.017 s over; with 1 s more that makes 1.017 s, which holds
        // 50 whole steps of 0.02 s.
        Assert.Equal(50, inStep.Count);
        Assert.All(inStep, Assert.True);
        var calls = ProbeRecorder.Events("FixedUpdate", "FixedStep");
        Assert.Equal(100, calls.Count);
        // Taken in pairs, the lines show that in each step the host's FixedUpdate comes before the
        // routine.
        for (var i = 0; i < calls.Count; i += 2)
            Assert.Equal(["Host.FixedUpdate", "routine.FixedStep"], calls.Skip(i).Take(2));
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_of_the_same_frame()
    {
        using var world = new TestWorld();
        var host = Host(world);
        // Uses up frame 0 and the host's Start, so the script below first updates in frame 1.
        world.Frames(1);
        var script = world.Create("Script").AddComponent<ProbeScript>();
        var frames = new List<int>();
        script.onUpdate = s =>
        {
            // The list is filled when the routine resumes at the end of frame 1, so the Update of
            // frame 2 starts no second one.
            if (frames.Count == 0)
                s.StartRoutine(After(Wait.EndOfFrame, () =>
                {
                    frames.Add(world.Time.FrameCount);
                    ProbeRecorder.Journal.Add("routine.EndOfFrame");
                }));
        };
        ProbeRecorder.ResetJournal();
        world.Frames(2);
        Assert.Equal([1], frames);
        Assert.Equal(["Host.Update", "Host.LateUpdate", "routine.EndOfFrame", "Host.Update", "Host.LateUpdate"],
            ProbeRecorder.Events("Update", "LateUpdate", "EndOfFrame"));
    }

    [Fact]
    public void Routines_due_in_the_same_frame_resume_in_the_order_they_were_started_whatever_they_wait_for()
    {
        using var world = new TestWorld();
        var host = Host(world);
        world.Frames(1);
        var order = new List<string>();
        var flag = false;
        host.StartRoutine(After(Wait.Seconds(0.1f), () => { order.Add("seconds 1"); flag = true; }));
        host.StartRoutine(After(Wait.Until(() => flag), () => order.Add("until"))); // its condition turns true earlier in the same pass
        host.StartRoutine(After(Wait.Realtime(0.1f), () => order.Add("realtime")));
        var first = host.StartRoutine(After(Wait.Seconds(0.05f), () => order.Add("seconds 0.05")));
        host.StartRoutine(After(first, () => order.Add("after the routine"))); // that routine ended in an earlier frame
        host.StartRoutine(After(Wait.Seconds(0.1f), () => order.Add("seconds 2")));
        // Stops well before 0.1 s, so the 0.05 s wait and the routine that waits for its handle
        // are the ones that can finish.
        world.Run(0.07f);
        Assert.Equal(["seconds 0.05", "after the routine"], order);
        order.Clear();
        world.Run(0.05f);
        // All four fall due in one frame and follow the order of their StartRoutine calls,
        // although game-time, polled and realtime waits are mixed.
        Assert.Equal(["seconds 1", "until", "realtime", "seconds 2"], order);
        Assert.Equal(0, world.Runtime.Routines.Count);
    }

    [Fact]
    public void A_frame_looks_only_at_the_routines_due_and_those_polled_every_frame()
    {
        using var world = new TestWorld();
        var host = Host(world);
        world.Frames(1);
        var resumed = new Dictionary<string, int>();
        IEnumerator Every(Wait? wait)
        {
            // Names the kind by comparing with the shared waits, so the counts below can be read
            // per kind. The same wait object is yielded again on each lap.
            var kind = wait == Wait.EndOfFrame ? "end" : wait == Wait.FixedStep ? "fixed" : wait is null ? "poll" : "seconds";
            while (true)
            {
                yield return wait;
                resumed[kind] = resumed.GetValueOrDefault(kind) + 1;
            }
        }
        for (var i = 0; i < 500; i++) host.StartRoutine(Every(Wait.Seconds(10f)));
        for (var i = 0; i < 100; i++) host.StartRoutine(Every(Wait.EndOfFrame));
        for (var i = 0; i < 100; i++) host.StartRoutine(Every(Wait.FixedStep));
        host.StartRoutine(Every(null)); // yields null: polled every frame
        world.Frames(3);
        // 500 timed, 100 end-of-frame, 100 fixed-step and 1 polled routine.
        Assert.Equal(701, world.Runtime.Routines.Count);
        // Only the routine that yields null is looked at: the timed ones sleep until due, and the
        // end-of-frame and fixed-step ones do not count in this pass.
        Assert.Equal(1, world.Runtime.Routines.VisitedInLastFramePass);
        Assert.Equal(300, resumed["end"]);
        Assert.Equal(3, resumed["poll"]);
        // The number of steps is worked out from the fixed clock, and rounded because the float
        // division may land just beside a whole number.
        Assert.Equal(100 * (int)Math.Round(world.Time.FixedTime / world.Time.FixedDeltaTime), resumed["fixed"]);
        Assert.False(resumed.ContainsKey("seconds"));
        world.Run(10f);
        // Little more than 10 s has passed since the start, so each timed routine resumed once;
        // its second turn would come near 20 s.
        Assert.Equal(500, resumed["seconds"]);
    }

    [Fact]
    public void Routines_stopped_during_long_waits_are_let_go_before_their_time()
    {
        using var world = new TestWorld();
        var host = Host(world);
        world.Frames(1);
        var kept = host.StartRoutine(After(Wait.Seconds(1000f), () => { }));
        // Select is lazy, so without ToList no routine would start here and the count of queued
        // timers would be wrong.
        var late = Enumerable.Range(0, 200).Select(_ => host.StartRoutine(After(Wait.Realtime(1000f), () => { }))).ToList();
        var objects = Enumerable.Range(0, 200).Select(i => world.Create($"Doomed{i}")).ToList();
        foreach (var o in objects) ProbeRecorder.AddTo(o, o.Name).StartRoutine(After(Wait.Seconds(1000f), () => { }));
        world.Frames(1);
        // 1 kept, 200 realtime waits and 200 on the objects to be destroyed.
        Assert.Equal(401, world.Runtime.Routines.QueuedTimers);

        foreach (var r in late) r.Stop();
        foreach (var o in objects) world.Runtime.Destroy(o);
        world.Frames(2);
        // The timers had nearly 1000 s to go, so they left the queue because their routines were
        // stopped and not because they fell due.
        Assert.Equal(1, world.Runtime.Routines.QueuedTimers);
        Assert.True(kept.IsRunning);
        Assert.Equal(1, world.Runtime.Routines.Count);
    }

    [Fact]
    public void A_nested_enumerator_runs_to_its_end_before_the_outer_routine_goes_on()
    {
        using var world = new TestWorld();
        var host = Host(world);
        var steps = new List<(string what, float time)>();
        IEnumerator Inner()
        {
            steps.Add(("inner start", world.Time.Time));
            yield return Wait.Seconds(0.1f);
            steps.Add(("inner middle", world.Time.Time));
            yield return Wait.Seconds(0.1f);
            steps.Add(("inner end", world.Time.Time));
        }
        IEnumerator Outer()
        {
            steps.Add(("outer start", world.Time.Time));
            yield return Inner();
            steps.Add(("outer end", world.Time.Time));
            // StartRoutine runs Inner to its first yield at once, so the second "inner start" is
            // noted before the outer routine begins to wait on the handle.
            var other = host.StartRoutine(Inner());
            yield return other; // a routine handle waits for that routine
            steps.Add(("after handle", world.Time.Time));
        }
        host.StartRoutine(Outer());
        world.Run(1f);

        Assert.Equal(["outer start", "inner start", "inner middle", "inner end", "outer end", "inner start", "inner middle", "inner end", "after handle"],
            steps.Select(s => s.what));
        // Entry 3 is the first "inner end", after two waits of 0.1 s. Entry 7, checked below, is
        // the second one, two more waits later, hence 0.4 s.
        Assert.True(steps[3].time >= 0.2f - 1e-4f);
        Assert.True(steps[4].time >= steps[3].time);
        Assert.True(steps[8].time >= steps[7].time && steps[7].time >= 0.4f - 1e-4f);
    }

    [Fact]
    public void Enumerators_nested_three_deep_finish_innermost_first_and_each_outer_one_resumes_where_it_was()
    {
        using var world = new TestWorld();
        var host = Host(world);
        var steps = new List<string>();
        // Each level suspends once and, above depth 3, runs the next level twice. That makes 2
        // entries for depth 3, 7 for depth 2 (3 + 2 × 2) and 17 for depth 1 (3 + 2 × 7).
        IEnumerator Level(int depth)
        {
            steps.Add($"{depth} start");
            yield return null;
            if (depth < 3)
            {
                yield return Level(depth + 1);
                steps.Add($"{depth} back");
                yield return Level(depth + 1); // nested again after its first inner one ended
            }
            steps.Add($"{depth} end");
        }
        host.StartRoutine(Level(1));
        world.Run(1f);

        Assert.Equal([
            "1 start", "2 start", "3 start", "3 end", "2 back", "3 start", "3 end", "2 end",
            "1 back", "2 start", "3 start", "3 end", "2 back", "3 start", "3 end", "2 end", "1 end"], steps);
    }

    /// <summary>
    /// Notes its id before it yields, so starting it adds one tick at once and each frame adds one
    /// more.
    /// </summary>
    private static IEnumerator Forever(List<int> ticks, int id)
    {
        while (true)
        {
            ticks.Add(id);
            yield return null;
        }
    }

    [Fact]
    public void Stop_routine_and_stop_all_routines_stop_only_what_they_name()
    {
        using var world = new TestWorld();
        var a = Host(world, "A");
        var b = Host(world, "B");
        var ticks = new List<int>();
        var a1 = a.StartRoutine(Forever(ticks, 1));
        a.StartRoutine(Forever(ticks, 2));
        var b1 = b.StartRoutine(Forever(ticks, 3));

        b.StopRoutine(a1); // not b's: no effect
        Assert.True(a1.IsRunning);
        a.StopRoutine(a1);
        Assert.False(a1.IsRunning);
        // Drops the ticks noted while the routines started, so the next check sees those of the
        // two frames alone.
        ticks.Clear();
        world.Frames(2);
        Assert.Equal([2, 3, 2, 3], ticks);

        a.StopAllRoutines();
        ticks.Clear();
        world.Frames(2);
        Assert.Equal([3, 3], ticks);
        Assert.True(b1.IsRunning);
    }

    [Fact]
    public void Routines_go_on_while_their_component_is_disabled()
    {
        using var world = new TestWorld();
        var host = Host(world);
        var ticks = new List<int>();
        host.StartRoutine(Forever(ticks, 1));
        host.Enabled = false;
        world.Frames(3);
        // One tick from the start and one from each of the three frames.
        Assert.Equal(4, ticks.Count);
        var late = host.StartRoutine(Forever(ticks, 2)); // a disabled component on an active object may start one
        Assert.True(late.IsRunning);
    }

    [Theory]
    [InlineData("deactivate self")]
    [InlineData("deactivate parent")]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed(string how)
    {
        using var world = new TestWorld();
        var parent = world.Create("Parent");
        var obj = world.Create("Obj", parent.Transform);
        var host = obj.AddComponent<ProbeRecorder>();
        var ticks = new List<int>();
        var handle = host.StartRoutine(Forever(ticks, 1));
        world.Frames(2);

        switch (how)
        {
            case "deactivate self": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": world.Runtime.Destroy(obj); break;
            case "destroy component": world.Runtime.Destroy(host); break;
        }
        // A frame runs before the handle and the count are read, so the test does not depend on
        // whether the routine stops during the call or within that frame.
        world.Frames(1);
        var count = ticks.Count;
        Assert.False(handle.IsRunning);

        // The two deactivated cases are switched on again to show that this revives nothing; the
        // destroyed ones have nothing to switch on.
        if (how.StartsWith("deactivate", StringComparison.Ordinal))
        {
            obj.SetActive(true);
            parent.SetActive(true);
        }
        world.Frames(3);
        Assert.Equal(count, ticks.Count); // a stopped routine never comes back
        Assert.Equal(0, world.Runtime.Routines.Count);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var world = new TestWorld();
        var obj = world.Create("Obj");
        var host = obj.AddComponent<ProbeRecorder>();
        obj.SetActive(false);
        // What counts is the object and not the component: a disabled component on an active
        // object may start a routine, but here the call itself throws.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Forever(new List<int>(), 1)));
    }

    [Fact]
    public void A_finished_routine_is_not_kept_by_its_component()
    {
        using var world = new TestWorld();
        var host = Host(world);
        for (var i = 0; i < 200; i++)
        {
            host.StartRoutine(After(Wait.Until(() => true), () => { })); // finishes inside StartRoutine
            // 0.01 s is shorter than a frame, so these wait in the queue until the next frame;
            // three frames are more than enough for all 200.
            host.StartRoutine(After(Wait.Seconds(0.01f), () => { }));    // finishes a frame later
        }
        world.Frames(3);
        Assert.Equal(0, world.Runtime.Routines.Count);
        // The list may be null or empty; either way the component holds on to none of the 400
        // routines.
        Assert.Empty(host.routines ?? []);
    }

    [Fact]
    public void An_exception_in_a_routine_ends_that_routine_only()
    {
        using var world = new TestWorld(rethrow: false);
        var host = Host(world);
        var ticks = new List<int>();
        // Yields before it throws, so the failure happens in the frame's routine pass and not
        // inside StartRoutine.
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("routine failure");
        }
        var bad = host.StartRoutine(Faulty());
        // Started after the faulty one, so its turn in the same pass comes after the exception.
        host.StartRoutine(Forever(ticks, 1));
        world.Frames(3);
        Assert.False(bad.IsRunning);
        Assert.Equal(1, world.Runtime.ErrorCount);
        // One tick from the start and three from the frames: the failure cost the other routine no
        // turn.
        Assert.Equal(4, ticks.Count);
    }
}

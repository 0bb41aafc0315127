/*
 * Checks two changes made to a runtime from inside its own callbacks: a system that adds another
 * system during its physics step, and a routine that stops itself through its component.
 */
using Bulwark.Engine;

namespace Bulwark.Tests.Engine.Scene;

public sealed class RuntimeSystemTests
{
    private sealed class Spawner : RuntimeSystem
    {
        public int Steps;
        protected internal override void PhysicsStep(float dt)
        {
            // The null check below lets the first step add Late and keeps later steps from adding
            // a second one.
            Steps++;
            // A component created here may ask for a world that does not exist yet.
            if (Runtime.GetSystem<Late>() is null) Runtime.AddSystem(new Late());
        }
    }

    private sealed class Late : RuntimeSystem
    {
        public int Steps;
        public override int Order => -10;
        protected internal override void PhysicsStep(float dt) => Steps++;
    }

    [Fact]
    public void A_system_added_during_another_systems_phase_joins_from_the_next_phase_on()
    {
        var runtime = new Runtime(1) { RethrowErrors = true };
        var spawner = runtime.AddSystem(new Spawner());
        runtime.Step(0.02f);
        var late = runtime.GetSystem<Late>()!;
        Assert.Equal(0, late.Steps);
        runtime.Step(0.02f);
        // Spawner counts both steps; Late, created during the first, counts only the second, which
        // gives (2, 1).
        Assert.Equal((2, 1), (spawner.Steps, late.Steps));
    }
}

public sealed class SelfStoppingRoutineTests
{
    private sealed class Quitter : Behaviour
    {
        public int After;
        public System.Collections.IEnumerator Body()
        {
            // Yielding first means the stop below runs when a frame resumes the routine, not while
            // it is being started.
            yield return null;
            StopAllRoutines(); // this routine among them
            After++;
        }
    }

    [Fact]
    public void A_routine_that_stops_its_components_routines_from_inside_ends_cleanly()
    {
        var runtime = new Runtime(1) { RethrowErrors = true };
        var q = runtime.CreateObject("Q").AddComponent<Quitter>();
        var r = q.StartRoutine(q.Body());
        runtime.RunFrames(3);
        Assert.False(r.IsRunning);
        Assert.Equal(0, runtime.ErrorCount);
    }
}

using Bulwark.Engine;

namespace Bulwark.Tests.Engine.Scene;

public sealed class RuntimeSystemTests
{
    private sealed class Spawner : RuntimeSystem
    {
        public int Steps;
        protected internal override void PhysicsStep(float dt)
        {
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
        Assert.Equal((2, 1), (spawner.Steps, late.Steps));
    }
}

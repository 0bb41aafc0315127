/*
 * Checks hooks, which run two kinds of target in a fixed order: persistent calls described by
 * object, component type and member name, then listeners added as delegates. The Call and With
 * helpers describe such calls, bind them to the hook's argument types and add them, after which
 * Invoke sends them to a ProbeHookTarget that logs what it receives. A call can pass nothing, a
 * stored constant or the hook's own arguments. The tests also cover failed binding, failing
 * targets, destroyed targets and allocation on repeated calls.
 */
using Bulwark.Engine;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Scene;

/// <summary>
/// The values count from 0, so the constant 1 in the table below must arrive as On.
/// </summary>
public enum ProbeMode { Off, On, Auto }

/// <summary>A target for hook calls: every call lands in <see cref="calls"/>.</summary>
public class ProbeHookTarget : Behaviour
{
    [NonSerializedField] public List<string> calls = new();

    public void Ping() => calls.Add("Ping");
    public void SetLevel(int level) => calls.Add($"SetLevel {level}");
    /// <summary>
    /// The invariant culture keeps the decimal point, so the expected text matches on a machine
    /// with any regional setting.
    /// </summary>
    public void SetRatio(float ratio) => calls.Add($"SetRatio {ratio.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    public void Say(string text) => calls.Add($"Say {text}");
    public void SetMode(ProbeMode mode) => calls.Add($"SetMode {mode}");
    public void Pair(int a, string b) => calls.Add($"Pair {a} {b}");
    public void Point(SceneObject? obj) => calls.Add($"Point {obj?.Name ?? "null"}");
    /// <summary>
    /// Throws from a method without parameters; FailWith does the same from one that takes the
    /// hook's argument, so both kinds of call are tested for failure.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("hook target failure");
    public void FailWith(float ratio) => throw new InvalidOperationException($"hook target failure at {ratio.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    // Calls that write nothing new, for counting what the call itself allocates.
    [NonSerializedField] public float sum;
    [NonSerializedField] public int pings;
    public void Accumulate(float ratio) => sum += ratio;
    public void Count() => pings++;

    /// <summary>
    /// Lets a persistent call name a property: the setter logs, so a call that reaches it leaves an
    /// entry.
    /// </summary>
    public int Score
    {
        get => score;
        set { score = value; calls.Add($"Score {value}"); }
    }

    private int score;
}

public class HookTests
{
    /// <summary>
    /// Describes a call without binding it. With onObject set, the component type is null and the
    /// member is looked up on the SceneObject itself.
    /// </summary>
    private static PersistentCall Call(SceneObject target, string member, HookArgument kind = HookArgument.None, object? constant = null, bool onObject = false) => new()
    {
        Target = target,
        ComponentType = onObject ? null : typeof(ProbeHookTarget),
        Member = member,
        ArgumentKind = kind,
        Constant = constant,
    };

    /// <summary>
    /// Binds each call before adding it, since binding needs the hook's argument types to match a
    /// dynamic call to a method. The hook is returned so that it can be built in one expression.
    /// </summary>
    private static T With<T>(T hook, params PersistentCall[] calls) where T : HookBase
    {
        foreach (var c in calls)
        {
            c.Bind(hook.ArgumentTypes);
            hook.Persistent.Add(c);
        }
        return hook;
    }

    [Fact]
    public void Persistent_calls_run_first_then_listeners_in_the_order_they_were_added()
    {
        using var world = new TestWorld();
        var obj = world.Create("Target");
        var target = obj.AddComponent<ProbeHookTarget>();
        var hook = With(new Hook(), Call(obj, "Ping"), Call(obj, "SetLevel", HookArgument.Constant, 4));
        hook.AddListener(() => target.calls.Add("listener 1"));
        // Kept in a variable because removal needs an equal delegate; writing the same lambda
        // again would create a different one.
        Action second = () => target.calls.Add("listener 2");
        hook.AddListener(second);
        hook.AddListener(() => target.calls.Add("listener 3"));

        hook.Invoke();
        Assert.Equal(["Ping", "SetLevel 4", "listener 1", "listener 2", "listener 3"], target.calls);

        target.calls.Clear();
        hook.RemoveListener(second);
        hook.Invoke();
        Assert.Equal(["Ping", "SetLevel 4", "listener 1", "listener 3"], target.calls);

        target.calls.Clear();
        // Clears only the delegates; both persistent calls stay and still run.
        hook.RemoveAllListeners();
        hook.Invoke();
        Assert.Equal(["Ping", "SetLevel 4"], target.calls);
        Assert.Equal(2, hook.PersistentCount);
        Assert.Equal(0, hook.ListenerCount);
    }

    /// <summary>
    /// Each row gives the member, the argument kind, the constant and the log entry expected.
    /// </summary>
    public static TheoryData<string, HookArgument, object?, string> ConstantCalls => new()
    {
        { "Ping", HookArgument.None, null, "Ping" },
        { "SetLevel", HookArgument.Constant, 7, "SetLevel 7" },
        { "SetRatio", HookArgument.Constant, 2, "SetRatio 2" },        // a whole number reaches a float parameter
        { "SetRatio", HookArgument.Constant, 0.25f, "SetRatio 0.25" },
        { "Say", HookArgument.Constant, "hello", "Say hello" },
        { "Score", HookArgument.Constant, 12, "Score 12" },             // a property setter
        { "Point", HookArgument.Constant, null, "Point null" },
        { "SetMode", HookArgument.Constant, "Auto", "SetMode Auto" },  // enums by name, as content writes them
        { "SetMode", HookArgument.Constant, 1, "SetMode On" },         // or by number
    };

    [Theory]
    [MemberData(nameof(ConstantCalls))]
    public void A_persistent_call_passes_its_constant(string member, HookArgument kind, object? constant, string expected)
    {
        using var world = new TestWorld();
        var obj = world.Create("Target");
        var target = obj.AddComponent<ProbeHookTarget>();
        // The hook is invoked with 99, a value no row expects, so a call that passed the hook's
        // argument in place of its constant would be caught. The Ping row shows the argument being
        // dropped.
        With(new Hook<int>(), Call(obj, member, kind, constant)).Invoke(99);
        Assert.Equal([expected], target.calls);
    }

    [Fact]
    public void Dynamic_calls_pass_the_hooks_own_arguments_on()
    {
        using var world = new TestWorld();
        var obj = world.Create("Target");
        var target = obj.AddComponent<ProbeHookTarget>();

        var one = With(new Hook<int>(), Call(obj, "SetLevel", HookArgument.Dynamic), Call(obj, "Score", HookArgument.Dynamic));
        var received = new List<int>();
        // The listener gets the same values as the persistent calls, one per Invoke.
        one.AddListener(received.Add);
        one.Invoke(5);
        one.Invoke(6);
        Assert.Equal(["SetLevel 5", "Score 5", "SetLevel 6", "Score 6"], target.calls);
        Assert.Equal([5, 6], received);

        target.calls.Clear();
        var two = With(new Hook<int, string>(), Call(obj, "Pair", HookArgument.Dynamic));
        two.Invoke(3, "x");
        Assert.Equal(["Pair 3 x"], target.calls);
    }

    [Fact]
    public void A_call_on_the_object_itself_can_deactivate_it()
    {
        using var world = new TestWorld();
        var panel = world.Create("Panel");
        var hide = With(new Hook(), Call(panel, "SetActive", HookArgument.Constant, false, onObject: true));
        var show = With(new Hook<bool>(), Call(panel, "SetActive", HookArgument.Dynamic, onObject: true));

        hide.Invoke();
        Assert.False(panel.ActiveSelf);
        // The panel is inactive at this point, so this also shows that a call still reaches an
        // inactive object.
        show.Invoke(true);
        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// In turn: a member that does not exist, a method whose parameter gets no argument, a constant
    /// that cannot become an int, and a method with two parameters on a hook that supplies one.
    /// </summary>
    [Theory]
    [InlineData("Pong", HookArgument.None, null)]
    [InlineData("SetLevel", HookArgument.None, null)]
    [InlineData("SetLevel", HookArgument.Constant, "not a number")]
    [InlineData("Pair", HookArgument.Dynamic, null)]
    public void Binding_a_call_that_has_no_matching_method_names_the_member(string member, HookArgument kind, object? constant)
    {
        using var world = new TestWorld();
        var obj = world.Create("Target");
        obj.AddComponent<ProbeHookTarget>();
        var call = Call(obj, member, kind, constant);
        // The mismatch surfaces while binding, before any Invoke, and the message has to name both
        // the member and the component type.
        var e = Assert.Throws<InvalidOperationException>(() => call.Bind(new Hook<int>().ArgumentTypes));
        Assert.Contains($"'{member}'", e.Message);
        Assert.Contains("ProbeHookTarget", e.Message);
    }

    [Fact]
    public void A_failing_call_is_reported_and_the_rest_of_the_hook_still_runs()
    {
        // Rethrow is off so that the failure goes into ErrorCount and does not leave Invoke, which
        // lets the calls after it run.
        using var world = new TestWorld(rethrow: false);
        var obj = world.Create("Target");
        var target = obj.AddComponent<ProbeHookTarget>();
        var hook = With(new Hook(), Call(obj, "Fail"), Call(obj, "Ping"));
        hook.AddListener(() => target.calls.Add("listener"));
        hook.Invoke();
        Assert.Equal(["Ping", "listener"], target.calls);
        Assert.Equal(1, world.Runtime.ErrorCount);
    }

    [Fact]
    public void Calls_to_a_destroyed_target_are_skipped()
    {
        using var world = new TestWorld();
        var obj = world.Create("Target");
        var target = obj.AddComponent<ProbeHookTarget>();
        var hook = With(new Hook(), Call(obj, "Ping"));
        world.Runtime.Destroy(obj);
        // No frame runs after the request, so the call must be skipped as soon as Destroy has
        // returned.
        hook.Invoke();
        Assert.Empty(target.calls);
    }
    [Fact]
    public void Warm_persistent_calls_pass_the_same_arguments_to_the_current_receiver_and_allocate_nothing()
    {
        using var world = new TestWorld();
        var obj = world.Create("Target");
        var target = obj.AddComponent<ProbeHookTarget>();
        // One Invoke adds its argument and then 0.5 to the sum, with one ping. The onDeath hook
        // adds 2 and another ping.
        var onHit = With(new Hook<float>(), Call(obj, "Accumulate", HookArgument.Dynamic), Call(obj, "Count"),
            Call(obj, "Accumulate", HookArgument.Constant, 0.5f));
        var onDeath = With(new Hook(), Call(obj, "Count"), Call(obj, "Accumulate", HookArgument.Constant, 2f));

        // The first round comes before the byte count, so one-time set-up costs are not measured.
        // It leaves the sum at 3.75 and the pings at 2.
        onHit.Invoke(1.25f);
        onDeath.Invoke();
        Assert.Equal(1.25f + 0.5f + 2f, target.sum);
        Assert.Equal(2, target.pings);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            onHit.Invoke(i);
            onDeath.Invoke();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The loop adds 0 + 1 + ... + 99 = 4950 plus 100 * 2.5 = 250, so with the first 3.75 the
        // sum is 5203.75.
        Assert.Equal(3.75f + Enumerable.Range(0, 100).Sum(i => i + 0.5f + 2f), target.sum);
        // Two pings from the first round and two from each of the 100 rounds.
        Assert.Equal(202, target.pings);

        // A component put in the old one's place gets the calls from then on.
        world.Runtime.DestroyImmediate(target);
        var second = obj.AddComponent<ProbeHookTarget>();
        onHit.Invoke(4f);
        // The receiver is looked up on the object when the call runs, so the bound hook reaches
        // the new component: 4 + 0.5 = 4.5.
        Assert.Equal(4.5f, second.sum);
        Assert.Equal(1, second.pings);
    }

    [Fact]
    public void A_call_with_the_hooks_argument_that_fails_is_reported_and_the_rest_of_the_hook_still_runs()
    {
        using var world = new TestWorld(rethrow: false);
        var obj = world.Create("Target");
        var target = obj.AddComponent<ProbeHookTarget>();
        var hook = With(new Hook<float>(), Call(obj, "FailWith", HookArgument.Dynamic), Call(obj, "SetRatio", HookArgument.Dynamic));

        hook.Invoke(0.25f);
        hook.Invoke(0.75f);

        // The failing call comes first each time, and the next one still gets the same argument.
        // Two invocations give two errors.
        Assert.Equal(["SetRatio 0.25", "SetRatio 0.75"], target.calls);
        Assert.Equal(2, world.Runtime.ErrorCount);
    }
}

/*
 * Loads the fixture scenes through a real Runtime and checks the objects, field values, template
 * copies, references and hooks that come out of the JSON. Each test opens its own FixtureContent,
 * loads a scene by name, then finds objects by path and compares their components with expected
 * values. Lifecycle calls are read from ProbeRecorder.Journal, which is static. The class
 * therefore belongs to the ContentCollection, whose tests xUnit does not run in parallel with one
 * another. Expected values mirror the fixture files, so a change to a fixture scene or template
 * usually needs a matching change here.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Tests.Engine.Scene;

namespace Bulwark.Tests.Engine.Content;

[Collection(ContentCollection.Name)]
public class SceneContentTests
{
    /// <summary>
    /// Measures the straight distance between the two vectors, not each component on its own. Euler
    /// angles go through it as plain numbers, so 180 and -180 count as 360 apart and the expected
    /// angle must be written in the range the engine reports.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Throws with the missing path in the message, so a wrong path fails here and not later as a
    /// null reference.
    /// </summary>
    private static SceneObject Find(Runtime runtime, string path) =>
        runtime.ActiveScene.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object at {path}");

    [Fact]
    public void Object_nodes_set_names_tags_layers_poses_and_the_active_flag()
    {
        using var c = new FixtureContent();
        c.Runtime.LoadScene("Arena");
        var scene = c.Runtime.ActiveScene;

        Assert.Equal("Arena", scene.Name);
        Assert.Equal(1, scene.BuildIndex);
        // The sequence is compared in order, so it pins the order of the roots as well as their
        // names, and it includes the inactive Hidden.
        Assert.Equal(["Scripts", "TurretA", "Pair", "Twin", "Hidden"], scene.RootObjects.Select(o => o.Name));

        var scripts = Find(c.Runtime, "/Scripts");
        Assert.Equal("Scripts", scripts.Tag);
        var aim = Find(c.Runtime, "/Scripts/Aim");
        Assert.Equal(9, aim.Layer);
        AssertNear(new Vector3(1, 2, 3), aim.Transform.LocalPosition);
        // Angles get a wider tolerance than positions because they are worked back from a stored
        // rotation and pick up rounding on the way.
        AssertNear(new Vector3(0, 90, 0), aim.Transform.LocalEulerAngles, 1e-2f);
        Assert.Equal(new Vector3(2), aim.Transform.LocalScale);

        var hidden = Find(c.Runtime, "/Hidden");
        // An inactive object is still built and can still be found by path; what it must not get
        // is any lifecycle call, which is why the journal is searched for its prefix.
        Assert.False(hidden.ActiveSelf);
        Assert.DoesNotContain(ProbeRecorder.Journal, l => l.StartsWith("hidden.", StringComparison.Ordinal));

        Assert.True(scene.Environment.fog);
        Assert.Equal(Color.Parse("#102030"), scene.Environment.fogColor);
        Assert.Equal(0.05f, scene.Environment.fogDensity);
        // Colours are compared exactly, so the alpha has to be written as the byte fraction
        // 128/255, about 0.502; a plain 0.5 would not match.
        Assert.Equal(new Color(1, 0, 0, 128f / 255f), scene.Environment.ambientColor);
    }

    [Fact]
    public void Field_values_are_read_by_the_type_of_the_field()
    {
        using var c = new FixtureContent();
        c.Runtime.LoadScene("Arena");
        var s = Find(c.Runtime, "/TurretA").GetComponent<ProbeSpawner>()!;

        Assert.Equal(2.5f, s.rate);
        Assert.Equal(ProbeKind.Heavy, s.kind);
        // A flags enum takes several names at once, and they are combined into one value.
        Assert.Equal(ProbeTargets.Soldier | ProbeTargets.Vehicle, s.targets);
        Assert.Equal(new Color(1, 128f / 255f, 0, 1), s.tint);
        Assert.Equal(new Color(0, 1, 0, 128f / 255f), s.glow);
        // A mask has one bit per layer number, so layers 8 and 11 give 256 + 2048 = 2304.
        Assert.Equal((1 << 8) | (1 << 11), s.hitMask.Value);
        Assert.Equal(new Vector3(1, 2, 3), s.offset);
        Assert.Equal(new Vector2(4, 5), s.size);
        // Compared by the angle between the rotations and not by component, since q and -q
        // describe the same rotation.
        Assert.True(Mathx.Angle(Mathx.Euler(0, 90, 0), s.aim) < 1e-3f);
        Assert.Equal([1, 2, 3], s.levels);
        Assert.Equal(7f, s.Secret); // a private [SerializeField] field
        // Assert.Collection needs exactly one element per inspector, so this also fixes the list
        // at two waves, in this order.
        Assert.Collection(s.waves,
            w => { Assert.Equal("first", w.name); Assert.Equal(3, w.count); Assert.Equal(0.5f, w.delay); Assert.Equal(ProbeKind.Light, w.kind); },
            w => { Assert.Equal("second", w.name); Assert.Equal(5, w.count); Assert.Equal(0f, w.delay); Assert.Equal(ProbeKind.Heavy, w.kind); });
    }

    /// <summary>
    /// Three sources meet in TurretA: the template's values, the fields on the scene node, and the
    /// node's overrides for the template's children. The asserts separate them by checking a value
    /// that each one supplies.
    /// </summary>
    [Fact]
    public void A_template_node_builds_the_template_then_applies_its_own_fields_and_overrides()
    {
        using var c = new FixtureContent();
        c.Runtime.LoadScene("Arena");
        var turret = Find(c.Runtime, "/TurretA");
        var s = turret.GetComponent<ProbeSpawner>()!;

        Assert.Equal(9, turret.Layer);                       // from the template
        AssertNear(new Vector3(0, 1, -20), turret.Transform.Position);
        AssertNear(new Vector3(0, 180, 0), turret.Transform.EulerAngles, 1e-2f);
        Assert.Single(turret.GetComponents<ProbeSpawner>()); // the node's component is matched, not added
        Assert.Equal(2.5f, s.rate);                          // overridden
        Assert.Equal(4, s.count);                            // kept from the template
        Assert.Equal("turret", s.label);

        var barrel = Find(c.Runtime, "/TurretA/Barrel");
        AssertNear(new Vector3(0, 0.5f, 0), barrel.Transform.LocalPosition);
        Assert.Single(barrel.GetComponents<ProbeSwitchboard>());
        // The single switchboard on the barrel carries the level expected here, so an override for
        // a child is matched to the component already there, as on the root.
        Assert.Equal(7, barrel.GetComponent<ProbeSwitchboard>()!.level);
        var tip = Find(c.Runtime, "/TurretA/Barrel/Tip");
        Assert.False(tip.ActiveSelf);
        // Nothing is found at the Muzzle path in this copy, while s.muzzle below holds the object
        // at Tip; a path written in the template need not exist in the finished scene.
        Assert.Null(c.Runtime.ActiveScene.Find("/TurretA/Barrel/Muzzle"));

        // references inside the template point into this copy of it
        Assert.Same(barrel.GetComponent<ProbeSwitchboard>(), s.board);
        Assert.Same(tip, s.muzzle);
        Assert.Same(barrel.Transform, s.anchor); // the node's own value replaced the template's "./Barrel/Muzzle"

        // a template made of templates: each part is wired to itself
        var left = Find(c.Runtime, "/Twin/Left");
        var right = Find(c.Runtime, "/Twin/Right");
        // Both copies hold children with the same names and equal values, so only Assert.Same on
        // the instance can show that Left was not wired to Right's barrel.
        Assert.Same(Find(c.Runtime, "/Twin/Left/Barrel").GetComponent<ProbeSwitchboard>(), left.GetComponent<ProbeSpawner>()!.board);
        Assert.Same(Find(c.Runtime, "/Twin/Right/Barrel").GetComponent<ProbeSwitchboard>(), right.GetComponent<ProbeSpawner>()!.board);
        Assert.Equal("turret", left.GetComponent<ProbeSpawner>()!.label);
        Assert.Equal("right", right.GetComponent<ProbeSpawner>()!.label);
        AssertNear(new Vector3(7, 0, 0), right.Transform.Position);
    }

    [Fact]
    public void References_resolve_from_the_scene_root_from_the_node_and_pick_components()
    {
        using var c = new FixtureContent();
        c.Runtime.LoadScene("Arena");
        var s = Find(c.Runtime, "/TurretA").GetComponent<ProbeSpawner>()!;
        Assert.Same(Find(c.Runtime, "/Scripts/Aim"), s.target);                                   // "/A/B"
        Assert.Same(Find(c.Runtime, "/Scripts").GetComponent<ProbeSwitchboard>(), s.remote);      // "/A#Type"

        // The relative forms start from the object that holds the component, here /Pair/Left:
        // "../" goes up to Pair, "./" goes down to a child, and a bare "#Type" picks a component
        // on Left itself.
        var left = Find(c.Runtime, "/Pair/Left");
        var link = left.GetComponent<ProbeLink>()!;
        var rightObj = Find(c.Runtime, "/Pair/Right");
        Assert.Same(rightObj, link.other);                                                         // "../D"
        Assert.Same(rightObj.GetComponent<ProbeSwitchboard>(), link.board);                       // "../D#Type"
        // The field's type decides what a path yields: point receives the Transform of Hand, while
        // other receives the object itself.
        Assert.Same(Find(c.Runtime, "/Pair/Left/Hand").Transform, link.point);                    // "./C"
        Assert.Same(left.GetComponent<ProbeSwitchboard>(), link.self);                            // "#Type"
        Assert.False(rightObj.GetComponent<ProbeSwitchboard>()!.Enabled);

        // a template path gives the shared prototype, ready for Instantiate
        Assert.NotNull(s.prefab);
        Assert.Null(s.prefab!.Scene);
        // The store hands out the same instance on each of these loads, so a change made to the
        // prototype would reach everyone who holds it. Work on the result of Instantiate instead.
        Assert.Same(c.Store.LoadTemplate("probe/Bullet"), s.prefab);
        var bullet = c.Runtime.Instantiate(s.prefab);
        Assert.Equal("Bullet(Clone)", bullet.Name);
        Assert.Contains("bullet.Awake", ProbeRecorder.Journal);
    }

    [Fact]
    public void Hooks_from_content_call_components_and_objects_with_constant_and_dynamic_arguments()
    {
        using var c = new FixtureContent();
        c.Runtime.LoadScene("Arena");
        var s = Find(c.Runtime, "/TurretA").GetComponent<ProbeSpawner>()!;
        var board = Find(c.Runtime, "/Scripts").GetComponent<ProbeSwitchboard>()!;
        var aim = Find(c.Runtime, "/Scripts/Aim");
        // Added at run time, after the hooks from content, and expected last in the calls below.
        s.onFire.AddListener(() => board.calls.Add("listener"));

        Assert.True(aim.ActiveSelf);
        s.onFire.Invoke();
        // Hooks run in order, content first. Six of them leave a mark on this board and a seventh
        // turns aim off, which makes up the PersistentCount of 7 checked further down.
        Assert.Equal(["Ping", "SetLevel 3", "SetRatio 2", "Say hello", "Score 12", "Point /Scripts/Aim", "listener"], board.calls);
        Assert.False(aim.ActiveSelf);

        board.calls.Clear();
        s.onFire.RemoveAllListeners();
        s.onFire.Invoke();
        // RemoveAllListeners takes away only what was added in code; the seven hooks from content
        // stay and still run.
        Assert.Equal(7, s.onFire.PersistentCount);
        Assert.DoesNotContain("listener", board.calls);

        board.calls.Clear();
        s.onScore.Invoke(42);
        // The value given to Invoke is passed on to the hook, unlike the SetLevel 3 above, whose
        // argument is a constant from the scene.
        Assert.Equal(["SetLevel 42"], board.calls);

        // the template's own hook was replaced by the node's; the twin keeps the template's, aimed at its own barrel
        var twinBarrel = Find(c.Runtime, "/Twin/Left/Barrel").GetComponent<ProbeSwitchboard>()!;
        Find(c.Runtime, "/Twin/Left").GetComponent<ProbeSpawner>()!.onFire.Invoke();
        Assert.Equal(["Ping"], twinBarrel.calls);
        // Right's barrel must stay silent when only Left fires, which shows that the hook target
        // was resolved separately for each copy.
        Assert.Empty(Find(c.Runtime, "/Twin/Right/Barrel").GetComponent<ProbeSwitchboard>()!.calls);
    }

    [Fact]
    public void Loading_sends_creation_calls_to_active_objects_only_and_validation_sends_none()
    {
        using var c = new FixtureContent();
        c.Store.Validate(c.Runtime, "Arena");
        c.Store.Validate(c.Runtime, "Menu");
        // Has to be asserted before the load below, which fills the same journal.
        Assert.Empty(ProbeRecorder.Journal);

        c.Runtime.LoadScene("Menu");
        // The exact list shows that each object gets Awake and then OnEnable before the next
        // object gets its Awake, parent before leaf. Start is absent because no frame has been
        // stepped yet.
        Assert.Equal(["menu.Awake", "menu.OnEnable", "menu-leaf.Awake", "menu-leaf.OnEnable"], ProbeRecorder.Journal);
    }
}

/*
 * Checks what Runtime.Instantiate copies, what it shares and what it resets. Build makes a small
 * turret tree whose ProbeWiring component has fields of many kinds, some pointing into the tree
 * and some at an object outside it. Most tests copy that tree and compare the copy with the
 * original, often changing the copy afterwards to show that nothing mutable is shared. The others
 * cover placement under a parent, inactive originals, hooks and DataAsset.Clone. References into
 * the copied tree move to the copies, while outside objects and assets stay shared.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Scene;

/// <summary>A plain record held by a component: copied deeply, its references follow the same rules.</summary>
public class ProbeCargo
{
    public string label = "";
    public int amount;
    public List<float> weights = new();
    /// <summary>
    /// A scene reference inside a plain record, so the copier has to redirect it below the
    /// component's own fields.
    /// </summary>
    public SceneObject? holder;
    /// <summary>
    /// A nested record of the same type, which makes the copy go more than one level deep.
    /// </summary>
    public ProbeCargo? inner;
}

/// <summary>
/// A value type holding a reference. Copying its bits alone would leave occupant pointing into the
/// original tree, so the copier has to look inside structs too.
/// </summary>
public struct ProbeSlot
{
    public int index;
    public SceneObject? occupant;
}

/// <summary>
/// Components refer to this asset, and a copy must hold the same instance, not a clone of it.
/// </summary>
public sealed class ProbeSharedAsset : DataAsset
{
    public int value;
}

/// <summary>Fields of every kind Instantiate has to handle.</summary>
public class ProbeWiring : Behaviour
{
    public SceneObject? childObject;
    public Transform? childTransform;
    public ProbeRecorder? childRecorder;
    /// <summary>
    /// Build sets this to the component itself, so the copy must refer to its own new instance.
    /// </summary>
    public ProbeWiring? self;
    public SceneObject? outsideObject;
    public ProbeRecorder? outsideRecorder;
    public ProbeSharedAsset? asset;
    public List<int> numbers = new();
    public int[] slots = [];
    public List<SceneObject> group = new();
    public ProbeCargo cargo = new();
    public List<ProbeCargo> manifest = new();
    public ProbeSlot slot;
    public ProbeSlot[] slotArray = [];
    public Vector3 offset;
    /// <summary>
    /// Its persistent calls are copied and redirected, but listeners added at run time are not.
    /// </summary>
    public Hook onFire = new();
    public Dictionary<string, SceneObject> named = new();
    /// <summary>
    /// The comparer ignores case, and a copy has to keep it: a lookup of "ARMED" must still find
    /// "armed".
    /// </summary>
    public HashSet<string> flags = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// A collection other than a list, array, dictionary or set; its contents must still be there
    /// in the copy.
    /// </summary>
    public Queue<int> pending = new();

    /// <summary>
    /// Private but marked for serialisation, so its value is carried over.
    /// </summary>
    [SerializeField] private float tuned = 1f;
    /// <summary>
    /// Private and unmarked, so a copy starts from the initial 5 whatever the original holds. The
    /// cache below follows the same rule.
    /// </summary>
    private float scratch = 5f;
    private List<int> cache = new();
    /// <summary>
    /// The attribute keeps a public field out of the copy, which starts at 3 again.
    /// </summary>
    [NonSerializedField] public int runtimeOnly = 3;

    public float Tuned { get => tuned; set => tuned = value; }
    public float Scratch { get => scratch; set => scratch = value; }
    public List<int> Cache => cache;

    public int pings;
    public void Ping() => pings++;
}

public class InstantiateTests
{
    /// <summary>
    /// The recorder journal is static, so it is cleared before each test.
    /// </summary>
    public InstantiateTests() => ProbeRecorder.ResetJournal();

    /// <summary>Root (wiring) → Arm (recorder) → Hand, plus an outside object with a recorder.</summary>
    private static (SceneObject root, SceneObject arm, SceneObject hand, SceneObject outside, ProbeWiring wiring) Build(TestWorld world)
    {
        var outside = world.Create("Outside");
        var outsideRecorder = ProbeRecorder.AddTo(outside, "outside");
        var root = world.Create("Turret");
        root.Tag = "Player";
        root.Layer = 9;
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var arm = world.Create("Arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 1, 0);
        arm.Transform.LocalRotation = Mathx.Euler(0, 45, 0);
        var armRecorder = ProbeRecorder.AddTo(arm, "arm");
        var hand = world.Create("Hand", arm.Transform);
        hand.Transform.LocalScale = new Vector3(2, 2, 2);
        var off = world.Create("Off", root.Transform);
        // Included so that the tests can see a child's own active flag survive the copy.
        off.SetActive(false);

        var w = root.AddComponent<ProbeWiring>();
        w.childObject = hand;
        w.childTransform = arm.Transform;
        w.childRecorder = armRecorder;
        // The wiring sits on the root, so both this and the root in the group list below lead back
        // to the top of the copied tree.
        w.self = w;
        w.outsideObject = outside;
        w.outsideRecorder = outsideRecorder;
        w.asset = new ProbeSharedAsset { value = 1 };
        w.numbers = [1, 2, 3];
        w.slots = [4, 5];
        // Mixes inside and outside objects in one list, so each element has to be decided on its
        // own.
        w.group = [hand, outside, root];
        w.cargo = new ProbeCargo { label = "crate", amount = 2, weights = [0.5f], holder = arm, inner = new ProbeCargo { label = "box", holder = outside } };
        w.manifest = [new ProbeCargo { label = "a", holder = hand }];
        w.slot = new ProbeSlot { index = 1, occupant = hand };
        w.slotArray = [new ProbeSlot { index = 2, occupant = arm }];
        w.offset = new Vector3(7, 8, 9);
        // From here on the values differ from the field initialisers (2.5 against 1, 9 against 5,
        // 11 against 3), so a copied value cannot be mistaken for a default.
        w.Tuned = 2.5f;
        w.Scratch = 9f;
        w.Cache.Add(42);
        w.runtimeOnly = 11;
        w.named["hand"] = hand;
        w.named["outside"] = outside;
        w.flags.Add("armed");
        w.pending.Enqueue(8);
        return (root, arm, hand, outside, w);
    }

    [Fact]
    public void The_copy_has_the_same_hierarchy_names_poses_tags_layers_and_components()
    {
        using var world = new TestWorld();
        var (root, _, _, _, _) = Build(world);

        var copy = world.Runtime.Instantiate(root);

        Assert.Equal("Turret(Clone)", copy.Name);
        Assert.NotSame(root, copy);
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(9, copy.Layer);
        // No pose was given, so the copy stands where the original does.
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Null(copy.Transform.Parent);
        Assert.Contains(copy, world.Scene.RootObjects);

        Assert.Equal(["Arm", "Off"], copy.Transform.Children.Select(c => c.SceneObject.Name));
        var arm = copy.Transform.Find("Arm")!;
        Assert.Equal(root.Transform.Find("Arm")!.Position, arm.Position);
        Assert.True(Mathx.Angle(root.Transform.Find("Arm")!.Rotation, arm.Rotation) < 1e-3f);
        // Hand is the only scaled object in its chain, so its world scale equals its local scale
        // of 2.
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.Find("Arm/Hand")!.LossyScale);
        Assert.False(copy.Transform.Find("Off")!.SceneObject.ActiveSelf);

        // Compares component types in order, so the copy must have the same components in the same
        // sequence.
        Assert.Equal(root.Components.Select(c => c.GetType()), copy.Components.Select(c => c.GetType()));
        Assert.NotNull(arm.SceneObject.GetComponent<ProbeRecorder>());
        Assert.Equal("arm", arm.SceneObject.GetComponent<ProbeRecorder>()!.label);
    }

    [Fact]
    public void References_inside_the_copied_tree_point_at_the_copies_and_outside_ones_are_shared()
    {
        using var world = new TestWorld();
        var (root, arm, hand, outside, original) = Build(world);

        var copy = world.Runtime.Instantiate(root);
        var w = copy.GetComponent<ProbeWiring>()!;
        var copyArm = copy.Transform.Find("Arm")!.SceneObject;
        var copyHand = copy.Transform.Find("Arm/Hand")!.SceneObject;

        // From here each reference is compared with the matching object found by path in the copy,
        // not just checked for being different from the original.
        Assert.Same(copyHand, w.childObject);
        Assert.Same(copyArm.Transform, w.childTransform);
        Assert.Same(copyArm.GetComponent<ProbeRecorder>(), w.childRecorder);
        Assert.Same(w, w.self);
        Assert.Same(outside, w.outsideObject);
        Assert.Same(original.outsideRecorder, w.outsideRecorder);
        Assert.Same(original.asset, w.asset);
        // The original list is hand, outside, root: the first and last become their copies, the
        // middle one stays, and the order holds.
        Assert.Equal([copyHand, outside, copy], w.group);
        Assert.Same(copyArm, w.cargo.holder);
        // Two records deep and pointing outside the tree, so it must be reached by the copier and
        // still left as it was.
        Assert.Same(outside, w.cargo.inner!.holder);
        Assert.Same(copyHand, w.manifest[0].holder);
        Assert.Same(copyHand, w.slot.occupant);
        Assert.Same(copyArm, w.slotArray[0].occupant);
        Assert.Same(copyHand, w.named["hand"]);
        Assert.Same(outside, w.named["outside"]);
        Assert.Contains("ARMED", w.flags); // the set keeps its comparer

        // the original is untouched
        Assert.Same(hand, original.childObject);
        Assert.Same(arm, original.cargo.holder);
    }

    [Fact]
    public void Lists_arrays_and_records_are_copied_deeply()
    {
        using var world = new TestWorld();
        var (root, _, _, _, original) = Build(world);
        var w = world.Runtime.Instantiate(root).GetComponent<ProbeWiring>()!;

        Assert.Equal([1, 2, 3], w.numbers);
        Assert.Equal([4, 5], w.slots);
        Assert.Equal("crate", w.cargo.label);
        Assert.Equal(2, w.cargo.amount);
        Assert.Equal("box", w.cargo.inner!.label);
        Assert.Equal(new Vector3(7, 8, 9), w.offset);
        Assert.Equal(1, w.slot.index);

        // Changes the copy's collections, records and array elements in turn. Anything still
        // shared would show up in the original, which is checked next.
        w.numbers.Add(4);
        w.slots[0] = 40;
        w.group.Clear();
        w.cargo.amount = 20;
        w.cargo.weights.Add(9);
        w.cargo.inner.label = "changed";
        w.manifest[0].label = "changed";
        w.manifest.Add(new ProbeCargo());
        w.slotArray[0].index = 20;
        w.named.Remove("hand");
        w.flags.Add("loaded");

        Assert.Equal([1, 2, 3], original.numbers);
        Assert.Equal([4, 5], original.slots);
        Assert.Equal(3, original.group.Count);
        Assert.Equal(2, original.cargo.amount);
        // The list inside the record must be separate too, not only the record that holds it.
        Assert.Equal([0.5f], original.cargo.weights);
        Assert.Equal("box", original.cargo.inner!.label);
        Assert.Equal("a", original.manifest[0].label);
        Assert.Single(original.manifest);
        Assert.Equal(2, original.slotArray[0].index);
        Assert.Equal(["hand", "outside"], original.named.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["armed"], original.flags);
        Assert.Equal([8], w.pending); // other collections are never emptied
    }

    [Fact]
    public void Serialised_fields_are_copied_and_other_private_fields_start_at_their_defaults()
    {
        using var world = new TestWorld();
        var (root, _, _, _, original) = Build(world);
        // Set before copying, so that the copy has a value other than the usual enabled state to
        // take over.
        original.Enabled = false;

        var w = world.Runtime.Instantiate(root).GetComponent<ProbeWiring>()!;

        Assert.Equal(2.5f, w.Tuned);        // [SerializeField] private
        Assert.Equal(5f, w.Scratch);        // private: its initial value
        Assert.Empty(w.Cache);
        // An empty cache alone could mean a shared list that was cleared, so the instance is
        // compared as well.
        Assert.NotSame(original.Cache, w.Cache);
        Assert.Equal(3, w.runtimeOnly);     // [NonSerializedField] public
        Assert.False(w.Enabled);            // the enabled flag is serialised
        Assert.Equal(0, w.pings);
    }

    [Fact]
    public void Copying_a_component_returns_the_same_component_of_the_copy()
    {
        using var world = new TestWorld();
        var (root, arm, _, _, original) = Build(world);

        // Given a component, Instantiate copies the whole object that owns it and returns the
        // matching component of the copy.
        var wiringCopy = world.Runtime.Instantiate(original);
        Assert.NotSame(original, wiringCopy);
        Assert.Equal("Turret(Clone)", wiringCopy.SceneObject.Name);
        Assert.Same(wiringCopy.SceneObject.GetComponent<ProbeWiring>(), wiringCopy);

        var armRecorder = arm.GetComponent<ProbeRecorder>()!;
        var recorderCopy = world.Runtime.Instantiate(armRecorder); // a child's component: the child is copied alone
        Assert.Equal("Arm(Clone)", recorderCopy.SceneObject.Name);
        Assert.Null(recorderCopy.Transform.Parent);
        // The copied arm has no parent and stands at the original's world position: local (0, 1,
        // 0) under a root at (1, 2, 3) gives (1, 3, 3).
        Assert.Equal(arm.Transform.Position, recorderCopy.Transform.Position);
        Assert.Equal(["Hand"], recorderCopy.Transform.Children.Select(c => c.SceneObject.Name));

        // A transform works as the handle as well, although it is part of the object and not added
        // like other components.
        var transformCopy = world.Runtime.Instantiate(root.Transform);
        Assert.Same(transformCopy.SceneObject.Transform, transformCopy);
        Assert.NotSame(root.Transform, transformCopy);
    }

    [Fact]
    public void Instantiate_with_a_pose_and_a_parent_places_the_copy_in_world_space()
    {
        using var world = new TestWorld();
        // Built without a scene, as a template. Its own position of (5, 5, 5) must give way when a
        // pose is passed.
        var proto = new SceneObject("Bullet");
        proto.Transform.LocalPosition = new Vector3(5, 5, 5);
        var holder = world.Create("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.Transform.Rotation = Mathx.Euler(0, 90, 0);

        var free = world.Runtime.Instantiate(proto, new Vector3(1, 2, 3), Mathx.Euler(0, 30, 0));
        Assert.Equal(new Vector3(1, 2, 3), free.Transform.Position);
        Assert.True(Mathx.Angle(Mathx.Euler(0, 30, 0), free.Transform.Rotation) < 1e-3f);
        Assert.Null(free.Transform.Parent);

        // The pose is in world space even with a parent, so the holder's offset and quarter turn
        // have to be undone in the copy's local pose.
        var held = world.Runtime.Instantiate(proto, new Vector3(1, 2, 3), Mathx.Euler(0, 30, 0), holder.Transform);
        Assert.Same(holder.Transform, held.Transform.Parent);
        AssertNear(new Vector3(1, 2, 3), held.Transform.Position);
        Assert.True(Mathx.Angle(Mathx.Euler(0, 30, 0), held.Transform.Rotation) < 1e-2f);
        Assert.True(held.ActiveInHierarchy);

        var local = world.Runtime.Instantiate(proto, holder.Transform); // keeps the template's local pose
        Assert.Same(holder.Transform, local.Transform.Parent);
        AssertNear(new Vector3(5, 5, 5), local.Transform.LocalPosition);
        // The holder's 90 degree turn about Y takes (5, 5, 5) to (5, 5, -5), and its offset of
        // (10, 0, 0) makes that (15, 5, -5).
        AssertNear(new Vector3(15, 5, -5), local.Transform.Position);
        // Only held and local are children; free was made without a parent.
        Assert.Equal(2, holder.Transform.ChildCount);
    }

    [Fact]
    public void Instantiate_under_a_parent_in_world_space_keeps_the_originals_world_pose_and_scale()
    {
        using var world = new TestWorld();
        var proto = new SceneObject("Crate");
        proto.Transform.LocalPosition = new Vector3(1, 2, 3);
        proto.Transform.LocalRotation = Mathx.Euler(0, 30, 0);
        proto.Transform.LocalScale = new Vector3(1, 2, 1);
        var holder = world.Create("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.Transform.Rotation = Mathx.Euler(0, 90, 0);
        // The scale is the same on all three axes, so the rotated crate's scale can be divided out
        // without skew.
        holder.Transform.LocalScale = new Vector3(2);

        var copy = world.Runtime.Instantiate(proto, holder.Transform, worldPositionStays: true);

        Assert.Same(holder.Transform, copy.Transform.Parent);
        AssertNear(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.True(Mathx.Angle(Mathx.Euler(0, 30, 0), copy.Transform.Rotation) < 1e-2f);
        // The parent doubles everything, so the copy needs a local scale of (0.5, 1, 0.5) to keep
        // the crate's size in the world.
        AssertNear(new Vector3(1, 2, 1), copy.Transform.LossyScale);
    }

    [Fact]
    public void An_inactive_original_gives_an_inactive_copy_with_no_calls()
    {
        using var world = new TestWorld();
        var proto = new SceneObject("Sleeper");
        ProbeRecorder.AddTo(proto, "sleeper");
        proto.SetActive(false);
        var copy = world.Runtime.Instantiate(proto);
        Assert.False(copy.ActiveSelf);
        // Two frames pass to show that the sleeping copy receives neither start-up nor update
        // calls.
        world.Frames(2);
        Assert.Empty(ProbeRecorder.Journal);
        copy.SetActive(true);
        // Both calls come straight from SetActive, since no frame runs between it and this check.
        // They were held back until the copy's first activation.
        Assert.Equal(["sleeper.Awake", "sleeper.OnEnable"], ProbeRecorder.Journal);
    }

    [Fact]
    public void Hook_calls_aimed_into_the_copied_tree_are_retargeted_and_listeners_are_not_copied()
    {
        using var world = new TestWorld();
        var (root, _, _, outside, original) = Build(world);
        var outsideWiring = outside.AddComponent<ProbeWiring>();
        // The two calls differ only in their target: one points into the tree being copied and the
        // other outside it.
        foreach (var call in new[]
                 {
                     new PersistentCall { Target = root, ComponentType = typeof(ProbeWiring), Member = "Ping" },
                     new PersistentCall { Target = outside, ComponentType = typeof(ProbeWiring), Member = "Ping" },
                 })
        {
            // The hook passes no arguments, so the calls are bound to an empty list of types.
            call.Bind([]);
            original.onFire.Persistent.Add(call);
        }
        var listenerCalls = 0;
        original.onFire.AddListener(() => listenerCalls++);

        var w = world.Runtime.Instantiate(root).GetComponent<ProbeWiring>()!;
        // Only the copy's hook is invoked, so each count below shows where its calls went.
        w.onFire.Invoke();

        Assert.NotSame(original.onFire, w.onFire);
        Assert.Equal(1, w.pings);
        Assert.Equal(0, original.pings);
        // The outside target is shared, so the copied call still lands on it.
        Assert.Equal(1, outsideWiring.pings);
        Assert.Equal(0, listenerCalls);
        Assert.Equal(0, w.onFire.ListenerCount);
    }

    [Fact]
    public void A_data_asset_clone_is_deep_and_keeps_its_path()
    {
        var asset = new ProbeCargoAsset { AssetPath = "probe/cargo", cargo = new ProbeCargo { label = "x", weights = [1f] }, counts = [1, 2], shared = new ProbeSharedAsset { value = 3 } };
        var copy = (ProbeCargoAsset)asset.Clone();

        Assert.NotSame(asset, copy);
        Assert.Equal("probe/cargo", copy.AssetPath);
        // The name still comes from the last part of the path that the clone kept.
        Assert.Equal("cargo", copy.Name);
        copy.cargo.weights.Add(2f);
        copy.cargo.label = "y";
        copy.counts[0] = 10;
        Assert.Equal([1f], asset.cargo.weights);
        Assert.Equal("x", asset.cargo.label);
        Assert.Equal([1, 2], asset.counts);
        // A reference to another asset is shared even though the records and arrays around it are
        // cloned.
        Assert.Same(asset.shared, copy.shared);
    }

    /// <summary>
    /// Measures the distance between the points, because a pose worked out through a parent's
    /// rotation and scale picks up small float errors that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>
/// Has one record, one array and one asset reference, so a single clone shows both the deep copy
/// and the shared case.
/// </summary>
public sealed class ProbeCargoAsset : DataAsset
{
    public ProbeCargo cargo = new();
    public int[] counts = [];
    public ProbeSharedAsset? shared;
}

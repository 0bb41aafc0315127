/*
 * Checks the lookups that find objects and components: by tag, by type or type name, through
 * children and parents, and by path. Small trees are built in a TestWorld, and ProbeMarker ids
 * label the components so that results read as short strings in search order. Most tests turn on
 * one rule: an inactive object, or one below an inactive parent, is skipped unless the caller asks
 * for inactive ones.
 */
using Bulwark.Engine;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Scene;

/// <summary>
/// A component that carries only a label, so a test can tell which of several matches it was given.
/// </summary>
public class ProbeMarker : Behaviour
{
    public string id = "";
}

/// <summary>
/// Adds nothing to its base, so it differs only in type and shows that a search for ProbeMarker
/// also finds subclasses.
/// </summary>
public class ProbeSpecialMarker : ProbeMarker;

public class FindingTests
{
    /// <summary>
    /// Adds a marker and labels it in one step, returning it for identity checks.
    /// </summary>
    private static ProbeMarker Mark(SceneObject obj, string id)
    {
        var m = obj.AddComponent<ProbeMarker>();
        m.id = id;
        return m;
    }

    [Fact]
    public void Find_with_tag_returns_the_first_active_object_in_scene_order()
    {
        using var world = new TestWorld();
        var first = world.Create("First");
        first.Tag = "Player";
        // First in scene order but inactive, so the search has to pass over it.
        first.SetActive(false);
        var holder = world.Create("Holder");
        var nested = world.Create("Nested", holder.Transform);
        nested.Tag = "Player";
        var later = world.Create("Later");
        later.Tag = "Player";

        Assert.Same(nested, world.Runtime.FindWithTag("Player"));
        // Nested is still active itself, but an inactive parent is enough to hide it.
        holder.SetActive(false);
        Assert.Same(later, world.Runtime.FindWithTag("Player"));
        // The only object still tagged Player is First, which is inactive, so the result is null.
        later.Tag = "Untagged";
        Assert.Null(world.Runtime.FindWithTag("Player"));

        var kept = world.Create("Kept");
        kept.Tag = "Player";
        world.Runtime.KeepAcrossScenes(kept);
        Assert.Same(kept, world.Runtime.FindWithTag("Player")); // the kept objects are searched too
        first.SetActive(true);
        Assert.Same(first, world.Runtime.FindWithTag("Player")); // the active scene comes first

        // A search that finds nothing walks every object without making garbage (units look up by tag as they die).
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(world.Runtime.FindWithTag("Nobody"));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Root(a) → [Left(b) → [LeftLeaf(c)], Right(d, inactive) → [RightLeaf(e)], Last(f)]</summary>
    private static SceneObject Tree(TestWorld world, bool includeRootMarker = true)
    {
        var root = world.Create("Root");
        if (includeRootMarker) Mark(root, "a");
        var left = world.Create("Left", root.Transform);
        Mark(left, "b");
        Mark(world.Create("LeftLeaf", left.Transform), "c");
        var right = world.Create("Right", root.Transform);
        Mark(right, "d");
        Mark(world.Create("RightLeaf", right.Transform), "e");
        // RightLeaf keeps its own active flag, yet drops out with its parent. That is why d and e
        // disappear together.
        right.SetActive(false);
        Mark(world.Create("Last", root.Transform), "f");
        return root;
    }

    /// <summary>
    /// Without a root marker and without inactive objects, the walk visits Left (b), goes down to
    /// LeftLeaf (c), skips the Right branch and ends at Last (f), giving "bcf". With inactive
    /// objects, d and e come before f because Right precedes Last among the children.
    /// </summary>
    [Theory]
    [InlineData(true, false, "a", "abcf")]
    [InlineData(true, true, "a", "abcdef")]
    [InlineData(false, false, "b", "bcf")]
    [InlineData(false, true, "b", "bcdef")]
    public void Get_component_in_children_looks_at_itself_first_then_depth_first_in_child_order(bool rootMarked, bool includeInactive, string first, string all)
    {
        using var world = new TestWorld();
        var root = Tree(world, rootMarked);
        Assert.Equal(first, root.GetComponentInChildren<ProbeMarker>(includeInactive)!.id);
        Assert.Equal(all, string.Concat(root.GetComponentsInChildren<ProbeMarker>(includeInactive).Select(m => m.id)));
    }

    [Fact]
    public void An_inactive_branch_is_searched_only_with_include_inactive()
    {
        using var world = new TestWorld();
        var root = Tree(world);
        var right = root.Transform.Find("Right")!.SceneObject;
        // The starting object is held to the same rule: its own marker is not returned while it is
        // inactive.
        Assert.Null(right.GetComponentInChildren<ProbeMarker>());
        Assert.Equal("d", right.GetComponentInChildren<ProbeMarker>(includeInactive: true)!.id);
        Assert.Empty(right.GetComponentsInChildren<ProbeMarker>());
    }

    [Fact]
    public void Prototypes_honour_their_inactive_children_too()
    {
        var proto = new SceneObject("Proto"); // a template: no scene
        var off = new SceneObject("Off");
        off.Transform.SetParent(proto.Transform, false);
        off.AddComponent<ProbeMarker>().id = "off";
        off.SetActive(false);
        var on = new SceneObject("On");
        on.Transform.SetParent(proto.Transform, false);
        on.AddComponent<ProbeMarker>().id = "on";

        // Off is the first child, so getting "on" shows that it was skipped, not merely found
        // later.
        Assert.Equal("on", proto.GetComponentInChildren<ProbeMarker>()!.id);
        Assert.Equal("off", proto.GetComponentInChildren<ProbeMarker>(includeInactive: true)!.id);
        Assert.Equal(["on"], proto.GetComponentsInChildren<ProbeMarker>().Select(m => m.id));
    }

    [Fact]
    public void Component_lookups_by_type_subtype_and_name()
    {
        using var world = new TestWorld();
        var obj = world.Create("Obj");
        var plain = Mark(obj, "plain");
        var special = obj.AddComponent<ProbeSpecialMarker>();
        var child = world.Create("Child", obj.Transform);

        Assert.Same(plain, obj.GetComponent<ProbeMarker>());
        Assert.Same(special, obj.GetComponent<ProbeSpecialMarker>());
        // The exact type and the subclass both match, in the order they were added.
        Assert.Equal([plain, special], obj.GetComponents<ProbeMarker>());
        Assert.Same(special, obj.GetComponent("ProbeSpecialMarker"));
        Assert.Same(plain, obj.GetComponent("ProbeMarker"));
        Assert.Null(obj.GetComponent("NoSuchProbe"));
        // The child has no marker of its own, so the search climbs to Obj and returns the first
        // match there.
        Assert.Same(plain, child.GetComponentInParent<ProbeMarker>());
        // Nothing on the way up has this component, so the result is null and no exception is
        // thrown.
        Assert.Null(obj.GetComponentInParent<ProbeHookTarget>());
        Assert.Same(obj.Transform, obj.GetComponent<Transform>());
    }

    [Fact]
    public void Find_object_of_type_skips_inactive_objects()
    {
        using var world = new TestWorld();
        var sleeping = world.Create("Sleeping");
        Mark(sleeping, "sleeping");
        sleeping.SetActive(false);
        Mark(world.Create("Awake"), "awake");
        Assert.Equal("awake", world.Runtime.FindObjectOfType<ProbeMarker>()!.id);
        Assert.Equal(["awake"], world.Runtime.FindObjectsOfType<ProbeMarker>().Select(m => m.id));
    }

    [Fact]
    public void Scene_find_takes_a_path_from_the_root()
    {
        using var world = new TestWorld();
        // Two roots share the name UI, and this first one has no children. The path search must go
        // on to the second root to reach Error.
        world.Create("UI");
        var ui = world.Create("UI");
        var error = world.Create("Error", ui.Transform);
        Assert.Same(error, world.Scene.Find("/UI/Error"));
        // The leading slash is optional when searching, though Path writes it.
        Assert.Same(error, world.Scene.Find("UI/Error"));
        Assert.Null(world.Scene.Find("/UI/Missing"));
        Assert.Equal("/UI/Error", error.Path);
    }
}

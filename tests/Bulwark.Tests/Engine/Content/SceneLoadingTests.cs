/*
 * Covers how a Runtime moves from one scene to another: by name or build index, at once or at the
 * end of a frame, and through an asynchronous operation. Outside a frame LoadScene takes effect
 * before it returns; asked for during an update, it waits until that Step finishes. The tests
 * drive frames by hand with Step or RunFrames and read the resulting order from the static
 * ProbeRecorder.Journal, so they stay in the ContentCollection and clear the journal where earlier
 * entries would mislead.
 */
using System.Collections;
using Bulwark.Engine;
using Bulwark.Tests.Engine.Scene;

namespace Bulwark.Tests.Engine.Content;

[Collection(ContentCollection.Name)]
public class SceneLoadingTests
{
    [Theory]
    [InlineData("Menu", 0)]
    [InlineData("Arena", 1)]
    [InlineData("Second", 2)]
    public void Scenes_load_by_name_and_by_build_index(string name, int index)
    {
        using var c = new FixtureContent();
        c.Runtime.LoadScene(name);
        Assert.Equal(name, c.Runtime.ActiveScene.Name);
        Assert.Equal(index, c.Runtime.ActiveScene.BuildIndex);

        // Moves to a different scene first, so that the load by index has to change something:
        // index 0 goes by way of 2, while 1 and 2 go by way of 0.
        c.Runtime.LoadScene(index == 0 ? 2 : 0);
        c.Runtime.LoadScene(index);
        Assert.Equal(name, c.Runtime.ActiveScene.Name);
        Assert.Equal(index, c.Runtime.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_scene_file_outside_the_build_list_loads_by_name_with_no_build_index()
    {
        using var c = new FixtureContent();
        c.Runtime.LoadScene("extra/Lone");
        Assert.Equal("extra/Lone", c.Runtime.ActiveScene.Name);
        // -1 marks a scene that has no place in the build list, so it can be reached only by its
        // name.
        Assert.Equal(-1, c.Runtime.ActiveScene.BuildIndex);
        Assert.NotNull(c.Runtime.ActiveScene.Find("/Lone Root"));
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_takes_effect_at_the_end_of_that_frame()
    {
        using var c = new FixtureContent();
        c.Runtime.LoadScene("Menu");
        var menu = c.Runtime.ActiveScene;
        var title = menu.Find("/Title")!;
        var trigger = title.AddComponent<ProbeScript>();
        string? sceneInLateUpdate = null;
        var asked = false;
        // The update hook may run on more than one frame, so asked limits it to a single request.
        trigger.onUpdate = s =>
        {
            if (asked) return;
            asked = true;
            s.Runtime.LoadScene("Second");
            // The request must not swap scenes under code that is still running in this frame.
            Assert.Same(menu, s.Runtime.ActiveScene);
        };
        // Keeps the first name it sees, which is the one from the frame that made the request.
        trigger.onLateUpdate = s => sceneInLateUpdate ??= s.Runtime.ActiveScene.Name;
        // Drops the entries of the first load, so the order checked below comes from this one
        // Step.
        ProbeRecorder.ResetJournal();

        c.Runtime.Step();

        Assert.Equal("Menu", sceneInLateUpdate);
        Assert.Equal("Second", c.Runtime.ActiveScene.Name);
        Assert.True(menu.IsUnloaded);
        Assert.False(EngineObject.Alive(title));
        var journal = ProbeRecorder.Journal;
        Assert.True(journal.IndexOf("menu.LateUpdate") < journal.IndexOf("menu.OnDestroy"));
        Assert.True(journal.IndexOf("menu.OnDestroy") < journal.IndexOf("second.Awake"));
        Assert.Contains("menu-leaf.OnDestroy", journal);
        // The new scene is awake by the end of the step that loaded it, but its Start waits for
        // the next frame.
        Assert.DoesNotContain("second.Start", journal);
        c.Runtime.Step();
        Assert.Contains("second.Start", ProbeRecorder.Journal);
    }

    [Fact]
    public void Loading_a_scene_destroys_the_old_one_resets_the_time_scale_and_keeps_objects_kept_across_scenes()
    {
        using var c = new FixtureContent();
        c.Runtime.LoadScene("Menu");
        c.Runtime.Step();
        // Taken before the load, because afterwards the path no longer leads to the object whose
        // destruction is checked.
        var menuLeaf = c.Runtime.ActiveScene.Find("/Title Child Holder/Leaf")!;
        var keeper = c.Runtime.CreateObject("Keeper");
        var keeperProbe = ProbeRecorder.AddTo(keeper, "keeper");
        var keptChild = c.Runtime.CreateObject("KeptChild", keeper.Transform);
        c.Runtime.KeepAcrossScenes(keptChild); // keeps its whole root
        // Left at zero on purpose, so the value of 1 after the load can only come from the reset.
        c.Runtime.Time.TimeScale = 0f;
        c.Runtime.Step();

        c.Runtime.LoadScene("Second");

        Assert.Equal(1f, c.Runtime.Time.TimeScale);
        Assert.False(EngineObject.Alive(menuLeaf));
        // Sorted before comparing, so the order of destruction is left open. Ordinal order puts
        // "menu-leaf" first because '-' sorts before '.'.
        Assert.Equal(["menu-leaf.OnDestroy", "menu.OnDestroy"], ProbeRecorder.Events("OnDestroy").Order(StringComparer.Ordinal));
        Assert.True(EngineObject.Alive(keeper));
        Assert.True(EngineObject.Alive(keptChild));
        Assert.Same(c.Runtime.PersistentScene, keeper.Scene);
        // Moving to the persistent scene must not look like a disable to the components on the
        // object.
        Assert.DoesNotContain("keeper.OnDisable", ProbeRecorder.Journal);

        var updates = keeperProbe.updates;
        c.Runtime.Step();
        Assert.Equal(updates + 1, keeperProbe.updates);
        Assert.NotNull(c.Runtime.FindWithTag("Respawn"));
    }

    [Fact]
    public void An_asynchronous_load_is_waited_for_by_a_routine_that_yields_the_operation()
    {
        using var c = new FixtureContent();
        c.Runtime.LoadScene("Menu");
        var keeper = c.Runtime.CreateObject("Loader");
        var host = ProbeRecorder.AddTo(keeper, "loader");
        // The routine lives on this object, so it has to outlast Menu; otherwise the routine would
        // end with the scene it is waiting to leave.
        c.Runtime.KeepAcrossScenes(keeper);
        SceneLoadOperation? op = null;
        string? sceneAfterWait = null;
        var framesWaited = 0;
        IEnumerator LoadNext()
        {
            op = c.Runtime.LoadSceneAsync("Arena");
            var started = c.Runtime.Time.FrameCount;
            yield return op;
            framesWaited = c.Runtime.Time.FrameCount - started;
            sceneAfterWait = c.Runtime.ActiveScene.Name;
        }
        host.StartRoutine(LoadNext());

        // op is set already because StartRoutine runs the routine up to its first yield before it
        // returns.
        Assert.NotNull(op);
        Assert.False(op!.isDone);
        Assert.Equal("Menu", c.Runtime.ActiveScene.Name);

        // Bounded at ten frames so that a load which never completes fails the asserts below and
        // does not hang the run.
        for (var i = 0; i < 10 && sceneAfterWait is null; i++) c.Runtime.Step();

        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Arena", sceneAfterWait);
        Assert.InRange(framesWaited, 1, 4);
        Assert.True(EngineObject.Alive(host));
    }

    [Fact]
    public void An_asynchronous_load_waits_while_activation_is_not_allowed()
    {
        using var c = new FixtureContent();
        c.Runtime.LoadScene("Menu");
        var op = c.Runtime.LoadSceneAsync(2);
        // Set before any frame runs, so the load has no chance to activate first.
        op.allowSceneActivation = false;
        c.Runtime.RunFrames(5);
        Assert.Equal("Menu", c.Runtime.ActiveScene.Name);
        Assert.False(op.isDone);
        // A held load stops at 0.9; the rest is reported only once activation is allowed and has
        // happened.
        Assert.Equal(0.9f, op.progress);

        op.allowSceneActivation = true;
        c.Runtime.RunFrames(2);
        Assert.Equal("Second", c.Runtime.ActiveScene.Name);
        Assert.True(op.isDone);
    }
}

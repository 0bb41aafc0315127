/*
 * Checks how animation clips and controllers are read from content: what a good file turns into,
 * how smooth curves are shaped, which error a broken file gives, and how a template refers to
 * these assets. The tests of good assets load them from the AnimFixtures store, so their expected
 * names and numbers must change along with that content. The broken files are written one at a
 * time into a scratch content folder, and the curve test parses its clip straight from text.
 */
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Animation;

public class AnimationContentTests
{
    [Fact]
    public void Clips_and_controllers_load_with_their_curves_events_layers_and_states()
    {
        var store = AnimFixtures.Store();
        var recoil = store.LoadAsset<AnimationClip>("Recoil")!;
        Assert.Equal("Recoil", recoil.name);
        Assert.Equal(0.5f, recoil.length);
        Assert.False(recoil.loop);
        // Assert.Single fails unless there is exactly one curve, and returns it for the checks
        // that follow.
        var z = Assert.Single(recoil.curves);
        Assert.Equal(("Body", "localPosition.z"), (z.path, z.property));
        Assert.Equal(-0.5f, z.curve.Evaluate(0.25f), 1e-5f); // linear tangents
        // An event prints as its function, "@" and its time; the list is expected in time order.
        Assert.Equal(["Fire@0.1", "Done@0.5"], recoil.events.Select(e => e.ToString()));
        Assert.Equal("bang", recoil.events[0].stringParameter);
        // The same clip under its full path is the same asset.
        Assert.Same(store.LoadAsset<AnimationClip>("Recoil"), store.LoadAsset<AnimationClip>("Recoil"));

        var gun = store.LoadAsset<AnimatorController>("animation/Gun")!;
        Assert.Equal(["Base Layer", "Upper"], gun.layers.Select(l => l.name));
        Assert.Equal(0.5f, gun.layers[1].defaultWeight);
        Assert.Equal("Idle", gun.layers[0].defaultState!.name);
        Assert.Equal(["Idle", "Recoil", "Low", "High", "Empty"], gun.layers[0].states.Select(s => s.name));
        // A state may have no clip. It is still listed among the states, and its clip is null.
        Assert.Null(gun.layers[0].FindState("Empty")!.clip);
        Assert.True(gun.layers[0].FindState("Idle")!.Loops); // from the clip
        Assert.Equal(["Bob", "Recoil", "HoldLow", "HoldHigh", "Wave"], gun.animationClips.Select(c => c.name));
        // Asking for an asset as the wrong type gives null here, not an exception.
        Assert.Null(store.LoadAsset<AnimatorController>("animation/clips/Bob")); // a clip is not a controller
    }

    [Fact]
    public void Smooth_tangents_pass_through_every_key_and_are_flat_at_peaks()
    {
        // Read directly from text, without a store. The keys are [time, value] pairs rising to a
        // peak at time 2, and no length is given.
        var clip = AnimationContent.ReadClip(Json.Parse("""
            { "curves": [ { "path": "", "property": "localPosition.x", "keys": [[0, 0], [1, 2], [2, 3], [3, 0]] } ] }
            """, "test.json"), "test.json");
        var c = clip.curves[0].curve;
        Assert.Equal(3f, clip.length); // the last key, when no length is given
        foreach (var (t, v) in new[] { (0f, 0f), (1f, 2f), (2f, 3f), (3f, 0f) }) Assert.Equal(v, c.Evaluate(t), 1e-5f);
        // Key 2 has the value 3 between neighbours 2 and 0, so it is a peak, and a flat tangent
        // keeps the curve from rising above it.
        Assert.Equal(0f, c[2].outTangent); // the peak
        // From (0, 0) to (2, 3) the slope is (3 - 0) / (2 - 0) = 1.5.
        Assert.Equal(1.5f, c[1].outTangent, 1e-5f); // the slope through its neighbours
        // A cubic from 2 to 3 with end slopes 1.5 and 0 passes the middle at 2.5 + 1.5 / 8 =
        // 2.6875, which is inside the range.
        Assert.InRange(c.Evaluate(1.5f), 2f, 3f); // no overshoot between rising keys
    }

    /// <summary>
    /// Each row holds one mistake, so the node reported can only be that one. Text that is not
    /// valid JSON has no node to name, so its line is expected instead.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        // file, its text, the node named, words of the problem
        { "animation/clips/Bad.json", """{ "curves": [ { "path": "A", "property": "localPositon.x", "keys": [[0, 0]] } ] }""", "curves[0].property", "localPositon.x" },
        { "animation/clips/Bad.json", """{ "curves": [ { "path": "A", "property": "Image.colr.a", "keys": [[0, 1]] } ] }""", "curves[0].property", "no public settable member 'colr'" },
        { "animation/clips/Bad.json", """{ "curves": [ { "path": "A", "property": "NoSuchType.x", "keys": [[0, 1]] } ] }""", "curves[0].property", "no component type 'NoSuchType'" },
        { "animation/clips/Bad.json", """{ "curves": [ { "path": "A", "property": "localScale.x", "keys": [[1, 0], [0, 1]] } ] }""", "curves[0].keys[1]", "time order" },
        { "animation/clips/Bad.json", """{ "curves": [ { "path": "A", "property": "localScale.x", "keys": [[0, "big"]] } ] }""", "curves[0].keys[0][1]", "expected a number" },
        { "animation/clips/Bad.json", """{ "length": 0.5, "events": [ { "time": 0.8, "function": "Late" } ] }""", "events", "outside the clip" },
        { "animation/clips/Bad.json", """{ "events": [ { "time": 0.1 } ] }""", "events[0]", "needs a \"function\"" },
        { "animation/clips/Bad.json", """{ "lenght": 1 }""", "lenght", "no field 'lenght'" },
        { "animation/clips/Bad.json", """{ "length": 1,, }""", "line 1", "not valid JSON" },
        { "animation/Bad.json", """{ "states": [ { "name": "A", "clip": "Nope" } ] }""", "states[0].clip", "no clip 'Nope'" },
        { "animation/Bad.json", """{ "parameters": [ { "name": "X", "type": "Double" } ], "states": [ { "name": "A" } ] }""", "parameters[0].type", "'Double'" },
        { "animation/Bad.json", """{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "hasExitTime": true } ] }""", "transitions[0].to", "no state 'B'" },
        { "animation/Bad.json", """{ "parameters": [ { "name": "F", "type": "Float" } ], "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "F", "mode": "If" } ] } ] }""", "transitions[0].conditions[0].mode", "does not apply" },
        { "animation/Bad.json", """{ "layers": [ { "name": "L", "states": [ { "name": "A" }, { "name": "A" } ] } ] }""", "layers[0].states[1]", "two states" },
        { "animation/Bad.json", """{ "states": [ { "name": "A", "speedParameter": "Fast" } ] }""", "states[0].speedParameter", "no Float parameter 'Fast'" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_clip_or_controller_is_a_content_error_naming_the_file_and_node(string file, string text, string node, string problem)
    {
        // The file is in place before the store is created.
        using var content = new ScratchContent().Write(file, text);
        var store = content.Store();
        // Only the load is inside the check: creating a store over the broken file must not throw.
        var e = Assert.Throws<ContentException>(() =>
        {
            // The folder in the row decides which type to ask for. Both kinds are called Bad.json
            // and are found by that bare name.
            if (file.Contains("/clips/")) store.LoadAsset<AnimationClip>("Bad");
            else store.LoadAsset<AnimatorController>("Bad");
        });
        // The file must match exactly, while node and problem need only contain the given words,
        // so messages can be reworded around them.
        Assert.Equal("content/" + file, e.File);
        Assert.Contains(node, e.Node);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_template_sets_the_controller_clips_and_audio_clip_by_content_path()
    {
        using var world = new TestWorld();
        var store = AnimFixtures.Store();
        var proto = store.LoadTemplate("AnimatedRig")!;
        var rig = world.Runtime.Instantiate(proto);

        var anim = rig.GetComponent<Animator>()!;
        // The very same object is expected, so the template shares the store's asset. The bare
        // name "Gun" finds it here, where the first test used "animation/Gun".
        Assert.Same(store.LoadAsset<AnimatorController>("Gun"), anim.runtimeAnimatorController);
        Assert.Equal(1.5f, anim.speed);
        Assert.Equal(["Pop", "Pulse"], rig.GetComponent<ClipPlayer>()!.clips.Select(c => c.name));
        var source = rig.GetComponent<AudioSource>()!;
        Assert.Equal("beep", source.clip!.name);
        Assert.Equal(AudioRolloffMode.Linear, source.rolloffMode);
        // Checked before any frame has run, so creating the object alone must not start the sound.
        Assert.False(source.isPlaying);

        world.Run(1f);
        // One second at speed 1.5 gives 1.5 passes of a one-second state. The whole part counts
        // finished passes and is not wrapped away; the tolerance allows for rounding over the
        // summed frames.
        Assert.Equal(1.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-3f);
    }
}

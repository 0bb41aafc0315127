/*
 * Checks that broken content is refused with a ContentException that tells the writer where to
 * look. Scenes go through ContentStore.Validate, project files through the ContentStore
 * constructor, and paths that leave the content folder through each kind of load. Every refusal is
 * judged by its parts: File, Node and Problem, with Message starting with the file. Another test
 * makes sure that a failed load leaves the running scene untouched. Adding a broken scene takes a
 * fixture file under scenes/bad and a row in BrokenScenes.
 */
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.UI;
using Bulwark.Tests.Support;
using Bulwark.Tests.Engine.Scene;

namespace Bulwark.Tests.Engine.Content;

[Collection(ContentCollection.Name)]
public class StrictLoadingTests
{
    /// <summary>
    /// Files are named relative to the content folder with "content/" in front, whatever the
    /// folder's real location. Rows for a faulty asset or template name that file instead of the
    /// scene that uses it.
    /// </summary>
    private const string Scene = "content/scenes/bad/";

    /// <summary>Each broken scene under fixtures/content/scenes/bad: the file and node the error must name, and words of the problem.</summary>
    public static TheoryData<string, string, string, string[]> BrokenScenes => new()
    {
        { "UnknownComponent", Scene + "UnknownComponent.json", "/Holder#ProbeNoSuchThing", ["no component type", "'ProbeNoSuchThing'"] },
        { "UnknownField", Scene + "UnknownField.json", "/Holder#ProbeSpawner.rtae", ["ProbeSpawner has no field 'rtae'", "did you mean 'rate'"] },
        { "BadPath", Scene + "BadPath.json", "/Holder#ProbeLink.other", ["'/Nowhere/Else'"] },
        { "BadRelativePath", Scene + "BadRelativePath.json", "/Holder#ProbeLink.other", ["'../Sibling'"] },
        { "MissingComponentAtPath", Scene + "MissingComponentAtPath.json", "/Holder#ProbeLink.board", ["/Holder/Hand has no ProbeSwitchboard"] },
        { "UnknownTemplate", Scene + "UnknownTemplate.json", "/Ghost", ["no template 'probe/Missing'"] },
        { "UnknownTemplateReference", Scene + "UnknownTemplateReference.json", "/Holder#ProbeSpawner.prefab", ["no template 'probe/Nothing'"] },
        { "UnknownHookTarget", Scene + "UnknownHookTarget.json", "/Holder#ProbeSpawner.onFire[0].target", ["'/Nobody'"] },
        { "HookTargetLacksComponent", Scene + "HookTargetLacksComponent.json", "/Holder#ProbeSpawner.onFire[0].target", ["/Holder has no ProbeSwitchboard"] },
        { "UnknownHookType", Scene + "UnknownHookType.json", "/Holder#ProbeSpawner.onFire[0].call", ["no component type 'ProbeNothing'"] },
        { "UnknownHookMethod", Scene + "UnknownHookMethod.json", "/Holder/Caller#ProbeSpawner.onFire[0].call", ["ProbeSwitchboard", "'Pong'"] },
        { "HookArgumentMismatch", Scene + "HookArgumentMismatch.json", "/Holder#ProbeSpawner.onFire[0].call", ["'SetLevel'", "many"] },
        { "UnknownAssetType", "content/resources/bad/unknownType.json", "type", ["no data asset type 'ProbeNoSuchData'"] },
        { "UntypedAsset", "content/resources/bad/noType.json", "", ["needs a \"type\""] },
        { "BadAssetField", "content/resources/bad/badField.json", ".powr", ["ProbeData has no field 'powr'", "'power'"] },
        { "MissingAsset", Scene + "MissingAsset.json", "/Holder#ProbeSpawner.data", ["no ProbeData at 'probe/nothing'"] },
        { "WrongAssetType", Scene + "WrongAssetType.json", "/Holder#ProbeSpawner.data", ["no ProbeData at 'probe/other'"] },
        { "BadEnum", Scene + "BadEnum.json", "/Holder#ProbeSpawner.targets", ["'Dragon' is not a ProbeTargets"] },
        { "BadColour", Scene + "BadColour.json", "/Holder#ProbeSpawner.tint", ["colour", "#12345"] },
        { "BadMask", Scene + "BadMask.json", "/Holder#ProbeSpawner.hitMask", ["no layer named 'Sky'"] },
        { "BadVector", Scene + "BadVector.json", "/Holder#ProbeSpawner.offset", ["a list of 3 numbers"] },
        { "WrongValueKind", Scene + "WrongValueKind.json", "/Holder#ProbeSpawner.rate", ["expected a number", "\"fast\""] },
        { "BadRecordField", Scene + "BadRecordField.json", "/Holder#ProbeSpawner.waves[1].cuont", ["ProbeWave has no field 'cuont'", "'count'"] },
        { "UnknownLayer", Scene + "UnknownLayer.json", "/Holder.layer", ["no layer named 'Sky'"] },
        { "UnknownTag", Scene + "UnknownTag.json", "/Holder.tag", ["'Nope' is not a tag"] },
        { "UnknownNodeKey", Scene + "UnknownNodeKey.json", "/Holder", ["no field 'positon'"] },
        { "UnknownSceneKey", Scene + "UnknownSceneKey.json", "lights", ["no field 'lights'"] },
        { "BadChildNode", Scene + "BadChildNode.json", "/Holder/Kid#ProbeNoSuchKid", ["'ProbeNoSuchKid'"] },
        { "BadOverride", Scene + "BadOverride.json", "/TurretX.overrides", ["no child 'Nope'"] },
        { "TemplateError", "content/templates/bad/BadField.json", "/BadField#ProbeSpawner.rat", ["no field 'rat'", "'rate'"] },
        { "TemplateLoop", "content/templates/bad/Loop.json", "", ["uses itself as a template"] },
        { "NameNotText", Scene + "NameNotText.json", ".name", ["expected text"] },
        { "BadJson", Scene + "BadJson.json", "line 4", ["not valid JSON"] },
        { "EnvironmentNotObject", Scene + "EnvironmentNotObject.json", "environment", ["expected an object", "the number 5"] },
        { "SceneNameNotText", Scene + "SceneNameNotText.json", "name", ["expected text"] },
        { "OverrideComponentsNotList", Scene + "OverrideComponentsNotList.json", "/TurretX/Barrel.components", ["expected a list of components"] },
        { "OverrideChildrenNotList", Scene + "OverrideChildrenNotList.json", "/TurretX/Barrel.children", ["expected a list of object nodes"] },
        { "RectNotObject", Scene + "RectNotObject.json", "/Holder.rect", ["expected { anchorMin"] },
        { "RectUnknownField", Scene + "RectUnknownField.json", "/Holder.rect", ["no field 'size'"] },
        { "DuplicateKey", Scene + "DuplicateKey.json", "objects[0].components[0].rate", ["'rate'", "twice"] },
        { "HugeNumber", Scene + "HugeNumber.json", "objects[0].components[0].rate", ["1e39", "out of range"] },
        { "HugePosition", Scene + "HugePosition.json", "objects[0].position[1]", ["-1e39", "out of range"] },
        { "InfiniteNumber", Scene + "InfiniteNumber.json", "objects[0].components[0].count", ["1e400", "out of range"] },
        { "TemplateOutside", Scene + "TemplateOutside.json", "/Rig", ["'../../anim/templates/AnimatedRig'", "leaves the content folder"] },
        { "TemplateReferenceOutside", Scene + "TemplateReferenceOutside.json", "/Holder#ProbeSpawner.prefab", ["leaves the content folder"] },
        { "AssetOutside", Scene + "AssetOutside.json", "/Holder#ProbeSpawner.data", ["'../../anim/audio/beep'", "leaves the content folder"] },
    };

    /// <summary>
    /// The node column has three forms. Text starting with "line " is for JSON that cannot be
    /// parsed, text starting with a dot is compared only with the end of the node, and anything
    /// else must match in full, including the empty string for an error about the whole file.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_is_refused_with_an_error_naming_the_file_and_the_node(string scene, string file, string node, string[] words)
    {
        using var c = new FixtureContent();
        UiContent.Install(); // rectangles are read by the UI layer, as in the game
        // Validate is enough to raise the error; the scene is never made active.
        var e = Assert.Throws<ContentException>(() => c.Store.Validate(c.Runtime, "bad/" + scene));

        Assert.Equal(file, e.File);
        if (node.StartsWith("line ", StringComparison.Ordinal)) Assert.StartsWith(node + ",", e.Node);
        else if (node.StartsWith('.')) Assert.EndsWith(node, e.Node);
        else Assert.Equal(node, e.Node);
        // Only fragments are compared, so the wording around them may change, but the offending
        // name and the suggested one have to stay in Problem.
        foreach (var w in words) Assert.Contains(w, e.Problem);
        Assert.StartsWith(file, e.Message);
    }

    [Fact]
    public void A_scene_that_fails_to_load_does_not_start_and_the_running_one_stays()
    {
        using var c = new FixtureContent();
        c.Runtime.LoadScene("Menu");
        var menu = c.Runtime.ActiveScene;
        // Menu's own Awake entries must go first, or the check below would find them.
        ProbeRecorder.ResetJournal();
        Assert.Throws<ContentException>(() => c.Runtime.LoadScene("bad/UnknownField"));
        // Covers both sides at once: no object of the broken scene woke up, and no object of Menu
        // was destroyed.
        Assert.DoesNotContain(ProbeRecorder.Journal, l => l.EndsWith(".Awake", StringComparison.Ordinal) || l.EndsWith(".OnDestroy", StringComparison.Ordinal));
        Assert.Same(menu, c.Runtime.ActiveScene);
        Assert.True(menu.IsLive && !menu.IsUnloaded);
        c.Runtime.Step(); // the frame loop goes on with the old scene

        // A name with no scene behind it is a mistake by the caller, not broken content.
        // Assert.Throws wants the exact type, so a subclass of ArgumentException would fail here.
        Assert.Throws<ArgumentException>(() => c.Runtime.LoadScene("NoSuchScene"));
        // The fixture's build list ends at index 2 with Second, so 3 is the first index past it.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Runtime.LoadScene(3));
    }

    /// <summary>
    /// Each row is the whole text of a project.json and the node the error must name. The node is a
    /// path of keys and zero-based indexes: "ignoreCollisions[0][1]" is the second entry of the
    /// first pair, and "" stands for the document itself when it is not an object. Scene names
    /// count from the scenes folder, so "../project" is refused even though it would land on
    /// content/project.json, inside the content folder.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "P", "layers": { "40": "Far" } }""", "layers.40")]
    [InlineData("""{ "name": "P", "fixedStep": 0 }""", "fixedStep")]
    [InlineData("""{ "name": "P", "scenez": [] }""", "scenez")]
    [InlineData("""{ "name": "P", "fixedStep": "x" }""", "fixedStep")]
    [InlineData("""{ "name": "P", "tags": 5 }""", "tags")]
    [InlineData("""{ "name": "P", "tags": ["A", 3] }""", "tags[1]")]
    [InlineData("""{ "name": 7 }""", "name")]
    [InlineData("""{ "name": "P", "layers": ["Default"] }""", "layers")]
    [InlineData("""{ "name": "P", "layers": { "3": true } }""", "layers.3")]
    [InlineData("""{ "name": "P", "ignoreCollisions": "none" }""", "ignoreCollisions")]
    [InlineData("""{ "name": "P", "ignoreCollisions": [["Default", 1]] }""", "ignoreCollisions[0][1]")]
    [InlineData("""[ "P" ]""", "")]
    [InlineData("""{ "name": "P", "scenes": ["A"], "scenes": ["B"] }""", "scenes")]
    [InlineData("""{ "name": "P", "scenes": ["Menu", "../project"] }""", "scenes[1]")]
    [InlineData("""{ "name": "P", "scenes": ["maps/../../../x"] }""", "scenes[0]")]
    [InlineData("""{ "name": "P", "scenes": ["/tmp/x"] }""", "scenes[0]")]
    [InlineData("""{ "name": "P", "scenes": [""] }""", "scenes[0]")]
    [InlineData("""{ "name": "P", "defaultLanguage": "" }""", "defaultLanguage")]
    [InlineData("""{ "name": "P", "defaultLanguage": "../../x" }""", "defaultLanguage")]
    [InlineData("""{ "name": "P", "defaultLanguage": ".." }""", "defaultLanguage")]
    public void A_broken_project_file_is_refused(string json, string node)
    {
        var dir = Directory.CreateTempSubdirectory("bulwark-content-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "project.json"), json);
            // The project file is read in the constructor, so a broken one never yields a store.
            var e = Assert.Throws<ContentException>(() => new ContentStore(dir.FullName));
            // The error says "content/" although the real folder is a temporary one with another
            // name.
            Assert.Equal("content/project.json", e.File);
            Assert.Equal(node, e.Node);
            Assert.StartsWith("content/project.json", e.Message);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>Loads of each kind of content path, each aimed at a real, valid file beside the content folder.</summary>
    public static TheoryData<string, string> PathsOutside => new()
    {
        { "material", "../../secret/mat" },
        { "material", "materials/../../secret/mat" },
        { "clip", "../../../secret/clip" },
        { "sound", "../../secret/snd" },
        { "template", "../../secret/tpl" },
        { "template", "base/../../../secret/tpl" },
        { "data", "../../secret/data" },
        { "file", "../secret/mat.json" },
        { "file", "/etc/passwd" },
    };

    /// <summary>
    /// All paths but the last aim at files that exist and would load, so a refusal cannot be
    /// mistaken for a missing file. For example, "../secret/mat.json" counted from the content
    /// folder reaches secret/mat.json beside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(PathsOutside))]
    public void A_content_path_that_leaves_the_content_folder_is_refused(string kind, string path)
    {
        using var t = new TempContentRoot("bulwark-paths-");
        t.Write("content/project.json", """{ "name": "P" }""");
        t.Write("secret/mat.json", """{ "shader": "Lit", "color": "#ff0000" }""");
        t.Write("secret/clip.json", """{ "length": 1 }""");
        t.Write("secret/snd.json", """{ "type": "recipe", "length": 0.1, "layers": [ { "wave": "sine", "frequency": 440 } ] }""");
        t.Write("secret/tpl.json", """{ "name": "Secret" }""");
        t.Write("secret/data.json", """{ "type": "ProbeOtherData", "note": "secret" }""");
        // Only the content subfolder is opened, which leaves secret as its sibling, outside the
        // store but under the same temporary root.
        var store = EngineSetup.OpenContent(Path.Combine(t.Root, "content"));

        // The loads are wrapped as actions so that the exception is raised inside Assert.Throws.
        // The last arm serves the "file" rows, which ask for a plain path and load nothing.
        Action load = kind switch
        {
            "material" => () => store.LoadAsset<Material>(path),
            "clip" => () => store.LoadAsset<AnimationClip>(path),
            "sound" => () => store.LoadAsset<AudioClip>(path),
            "template" => () => store.LoadTemplate(path),
            "data" => () => store.LoadAsset(typeof(DataAsset), path),
            _ => () => store.FullPath(path),
        };
        var e = Assert.Throws<ContentException>(load);
        // The words matter as much as the type, because other content errors are ContentExceptions
        // too.
        Assert.Contains("leaves the content folder", e.Problem);
    }

    /// <summary>
    /// These rows test the path arithmetic alone; the test creates no folder or file.
    /// "ui/../ui/icon.png" shows that dots are allowed as long as the resolved path ends up inside,
    /// while "ui/../../icon.png" climbs one level too far.
    /// </summary>
    [Theory]
    [InlineData("ui/icon.png", true)]
    [InlineData("ui/../ui/icon.png", true)]
    [InlineData("../content2/icon.png", false)]
    [InlineData("ui/../../icon.png", false)]
    [InlineData("/etc/passwd", false)]
    public void A_path_read_without_a_store_stays_inside_the_folder_it_is_read_from(string path, bool inside)
    {
        // The separator at the end is part of the root. "../content2/icon.png" resolves to a
        // neighbour whose path also begins with ".../content", so a comparison of leading text
        // without the separator would take it for a file inside.
        var root = Path.Combine(Path.GetTempPath(), "bulwark-root", "content") + Path.DirectorySeparatorChar;
        Assert.Equal(inside, ContentStore.TryFullPath(root, path, out var full));
        if (inside) Assert.StartsWith(root, full);
    }
}

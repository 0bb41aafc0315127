/*
 * Damages copies of the game's content files in ways fixed by a seed and checks how the loader
 * takes them. The test copies the game's content to a temporary root, checks that it loads clean,
 * then for each case picks a source, passes its text through Damage, writes the result under a
 * fresh name and runs the load that Loader chose. Damage edits a JsonNode tree, using Collect,
 * Remove and IsAncestor, and puts markers where the tree can't hold the wanted text; the markers
 * are swapped for that text after serializing. Problems are gathered and reported together at the
 * end.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Content;
using Bulwark.Engine.Rendering;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Content;

/// <summary>
/// The game's own scene, template, data asset, material, clip and project files, damaged at random (seeded) and
/// loaded: whatever the damage, the loader either takes the file or refuses it with a content error that names
/// it. Any other exception is a fault of the loader.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class ContentFuzzTests
{
    /// <summary>The folder whose files are damaged, the first seed, and how many damaged files are loaded.</summary>
    public static TheoryData<string, int, int> Folders => new()
    {
        { "scenes", 10_000, 200 },
        { "templates", 20_000, 300 },
        { "resources", 30_000, 300 },
        { "materials", 40_000, 100 },
        { "animation/clips", 50_000, 100 },
        { "animation", 60_000, 400 },
        { "audio", 70_000, 80 },
        { "project", 80_000, 120 },
    };

    /// <summary>
    /// Each case depends on its seed for both the file and the damage, so a failure can be repeated
    /// from the seed in its message: in "scenes", seed 10003 is case 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Folders))]
    public void Damaged_files_fail_only_with_content_errors_that_name_them(string folder, int firstSeed, int cases)
    {
        using var content = new TempContentRoot("bulwark-fuzz-");
        var game = ContentStore.FindRoot();
        CopyFolder(game, content.Root);
        var store = global::Bulwark.Engine.EngineSetup.OpenContent(content.Root);
        global::Bulwark.Game.GameTypes.Register();
        using var world = new TestWorld();
        store.Apply(world.Runtime);
        Assert.Empty(store.CheckAll(world.Runtime)); // everything real is loaded and cached before the damage starts

        // The "animation" row stays in the top folder because the clips below it have a row of
        // their own and load as another type. Sorting matters because the directory listing has no
        // promised order, and the seed picks a source by index.
        var sources = folder == "project" ? [Path.Combine(game, "project.json")]
            : Directory.GetFiles(Path.Combine(game, folder), "*.json", folder == "animation" ? SearchOption.TopDirectoryOnly : SearchOption.AllDirectories)
                .Order(StringComparer.Ordinal).ToArray();
        var failures = new List<string>();
        for (var i = 0; i < cases; i++)
        {
            var seed = firstSeed + i;
            var source = sources[new Random(seed).Next(sources.Length)];
            var (text, damage) = Damage(File.ReadAllText(source), new Random(seed + 1));
            // A new name for each case keeps the store from answering with an asset it cached for
            // an earlier one.
            var name = $"fuzz/{i}";
            var (file, relative, load) = Loader(folder, name, content, store, world.Runtime);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content.Root, relative))!);
            File.WriteAllText(Path.Combine(content.Root, relative), text);
            var what = $"seed {seed}: {Path.GetRelativePath(game, source)} with {damage}";
            // A load that returns counts as a pass, since some damage leaves a valid file. A
            // ContentException passes only if both its File and the start of its message name the
            // damaged copy, not some other file.
            try { load(); }
            catch (ContentException e)
            {
                if (e.File != file || !e.Message.StartsWith(file + ": ", StringComparison.Ordinal))
                    failures.Add($"{what}: the error names {e.File}, not {file}: {e.Message}");
            }
            catch (Exception e) { failures.Add($"{what}: {e.GetType().Name}: {e.Message}"); }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} damaged files broke the loader:\n" + string.Join("\n", failures));
    }

    /// <summary>The file as messages name it, where the damaged copy goes in the content folder, and how it is loaded.</summary>
    private static (string file, string relative, Action load) Loader(string folder, string name, TempContentRoot content, ContentStore store, Runtime runtime)
    {
        if (folder == "project")
        {
            // A project file is read by a store of its own, in a folder of its own.
            return ("content/project.json", $"{name}/project.json", () => new ContentStore(Path.Combine(content.Root, name)).Apply(runtime));
        }
        // The load is returned as a delegate because the damaged file is written only after this
        // method returns. The last arm serves "audio", so a new row in Folders needs an arm here
        // or it will be loaded as an AudioClip.
        Action load = folder switch
        {
            "scenes" => () => store.Validate(runtime, name),
            "templates" => () => store.LoadTemplate(name),
            "resources" => () => store.LoadAsset(typeof(DataAsset), name),
            "materials" => () => store.LoadAsset<Material>(name),
            "animation/clips" => () => store.LoadAsset<AnimationClip>(name),
            "animation" => () => store.LoadAsset<AnimatorController>(name),
            _ => () => store.LoadAsset<AudioClip>(name),
        };
        return ($"content/{folder}/{name}.json", $"{folder}/{name}.json", load);
    }

    /// <summary>
    /// These are pieces of JSON text, not values: they replace a marker together with its quotes,
    /// so "5" becomes a number and "\"text\"" a string.
    /// </summary>
    private static readonly string[] WrongValues =
        ["\"text\"", "5", "-1", "0", "0.5", "2147483647", "2147483648", "-2147483649", "true", "null", "[]", "{}", "[1, 2]", "[\"a\", \"b\"]",
         "{ \"x\": 1 }", "\"\"", "\"#zzzzzz\"", "\"Everything\"", "[[[[[[]]]]]]"];
    /// <summary>
    /// Some of these are not valid JSON at all, such as NaN, and others are too large for a float
    /// or a double, so they can only get in as raw text.
    /// </summary>
    private static readonly string[] BadNumbers =
        ["1e39", "-1e39", "1e400", "-1e400", "3.4e38", "-3.4e38", "1e-45", "NaN", "Infinity", "-Infinity", "1.5e308", "99999999999999999999"];
    /// <summary>
    /// Put between quotes without further escaping, so a backslash here must already be written as
    /// JSON needs it.
    /// </summary>
    private static readonly string[] BadPaths =
        ["../../../etc/passwd", "/etc/passwd", "../templates/player/Player", "templates/../../project", "..", "/", "", "#", "#Transform",
         "/Nowhere#Nope", "./../..", "a/../../b", "\\u0000x", "C:\\\\Windows", "player/Player", "SO/Weather/ClearDay", "Menu"];

    /// <summary>One or two kinds of damage of the text of a content file, and a description of them.</summary>
    private static (string text, string damage) Damage(string original, Random rng)
    {
        // One case in eight is cut short. The cut falls between 0 and one less than the length, so
        // at least the last character is lost and the text may end up empty.
        if (rng.Next(8) == 0)
        {
            var cut = rng.Next(original.Length);
            return (original[..cut], $"the text cut at {cut} of {original.Length}");
        }
        var root = JsonNode.Parse(original, documentOptions: Json.DocumentOptions)!;
        // Pairs of a quoted marker and the text that will take its place, needed because a
        // JsonObject can't hold a key twice.
        var raw = new List<(string marker, string text)>();
        var done = new List<string>();
        var times = 1 + rng.Next(2);
        for (var k = 0; k < times; k++)
        {
            // Gathered anew in each round, because the damage of the first round may have detached
            // or added nodes.
            var nodes = new List<JsonNode>();
            Collect(root, nodes);
            if (nodes.Count == 0) break;
            var node = nodes[rng.Next(nodes.Count)];
            // Taken before the damage, since a node that has been removed or replaced no longer
            // knows its place in the tree.
            var at = node.GetPath();
            string Raw(string text)
            {
                var marker = $"@@raw{raw.Count}@@";
                raw.Add(($"\"{marker}\"", text));
                return marker;
            }
            switch (rng.Next(7))
            {
                case 0:
                    Remove(node);
                    done.Add($"{at} deleted");
                    break;
                case 1:
                    // Only a property has a key to repeat; an array item is left alone. The second
                    // key goes in as a marker and turns into the same quoted key after the swap.
                    // The value is cloned because a node can have only one parent.
                    if (node.Parent is JsonObject parent)
                    {
                        var key = node.GetPropertyName();
                        var value = rng.Next(2) == 0 ? node.DeepClone() : JsonValue.Create(Raw(WrongValues[rng.Next(WrongValues.Length)]));
                        parent[Raw(JsonSerializer.Serialize(key))] = value;
                        done.Add($"{at} written twice");
                    }
                    break;
                case 2:
                    var wrong = WrongValues[rng.Next(WrongValues.Length)];
                    node.ReplaceWith(Raw(wrong));
                    done.Add($"{at} = {wrong}");
                    break;
                case 3:
                    var number = BadNumbers[rng.Next(BadNumbers.Length)];
                    // Aims at a number where there is one, so that the damage reaches numeric
                    // fields, and otherwise falls back on the node already drawn.
                    var numbers = nodes.Where(n => n.GetValueKind() == JsonValueKind.Number).ToList();
                    var target = numbers.Count > 0 ? numbers[rng.Next(numbers.Count)] : node;
                    done.Add($"{target.GetPath()} = {number}");
                    target.ReplaceWith(Raw(number));
                    break;
                case 4:
                    var path = BadPaths[rng.Next(BadPaths.Length)];
                    var texts = nodes.Where(n => n.GetValueKind() == JsonValueKind.String).ToList();
                    var text = texts.Count > 0 ? texts[rng.Next(texts.Count)] : node;
                    done.Add($"{text.GetPath()} = \"{path}\"");
                    text.ReplaceWith(Raw($"\"{path}\""));
                    break;
                case 5:
                    if (node.Parent is JsonObject owner)
                    {
                        var key = node.GetPropertyName();
                        var renamed = rng.Next(2) == 0 ? key + "x" : key.ToUpperInvariant();
                        // The node must leave its parent before it can be attached again, even to
                        // the same object. If the new key is already taken, the value is dropped
                        // and the property there stays.
                        owner.Remove(key);
                        if (!owner.ContainsKey(renamed)) owner[renamed] = node;
                        done.Add($"{at} renamed {renamed}");
                    }
                    break;
                default:
                    // A value moved to another place of the same file: plausible, but of the wrong kind or meaning.
                    var other = nodes[rng.Next(nodes.Count)];
                    // Nothing changes in this round if both draws gave the same node or one lies
                    // inside the other.
                    if (other == node || IsAncestor(node, other) || IsAncestor(other, node)) break;
                    node.ReplaceWith(other.DeepClone());
                    done.Add($"{at} = the value of {other.GetPath()}");
                    break;
            }
        }
        var result = root.ToJsonString();
        // Replaces every occurrence, so a marker that was cloned to a second place is filled in
        // there as well.
        foreach (var (marker, text) in raw) result = result.Replace(marker, text, StringComparison.Ordinal);
        return (result, done.Count == 0 ? "no change" : string.Join(", ", done));
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        // Lists the nodes below the given one, parents before children, but not that node itself,
        // so each node listed has a parent to be removed from or replaced in. JSON nulls are
        // skipped because JsonNode represents them as null references.
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o) if (v is not null) { into.Add(v); Collect(v, into); }
                break;
            case JsonArray a:
                foreach (var v in a) if (v is not null) { into.Add(v); Collect(v, into); }
                break;
        }
    }

    private static void Remove(JsonNode node)
    {
        switch (node.Parent)
        {
            case JsonObject o: o.Remove(node.GetPropertyName()); break;
            case JsonArray a: a.RemoveAt(node.GetElementIndex()); break;
        }
    }

    private static bool IsAncestor(JsonNode ancestor, JsonNode node)
    {
        // Starts at the parent and compares references, so a node is not its own ancestor; the
        // caller tests for equality separately.
        for (var p = node.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target folder is made first. It also
            // throws if the target file exists, so the destination must not already hold these
            // files.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}

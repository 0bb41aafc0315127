/*
 * Turns JSON documents into animation clips and animator controllers, and registers one loader for
 * each with the content store. A loader maps an asset path to a file, returns null if the file
 * does not exist, and hands the parsed document to ReadClip or ReadController, which descend
 * through one helper per kind of node. They share a Reader that holds the file name, so a failed
 * check throws a ContentException naming file and node. In a controller the order matters:
 * parameters come before layers and a layer's states before its transitions, because later nodes
 * look up earlier ones by name.
 */
using System.Text.Json;
using Bulwark.Engine.Content;

namespace Bulwark.Engine.Animation;

/// <summary>
/// Loads clips (content/animation/clips/NAME.json) and controllers (content/animation/NAME.json).
/// <code>
/// clip:       { "length": 0.5, "loop": false,
///               "curves": [ { "path": "Hands/Gun", "property": "localPosition.z", "tangents": "smooth",
///                             "keys": [ [0, 0], [0.1, -0.05], [0.5, 0] ] } ],
///               "events": [ { "time": 0.1, "function": "Eject", "stringParameter": "", "floatParameter": 0, "intParameter": 0 } ] }
/// controller: { "parameters": [ { "name": "Fire", "type": "Trigger" }, { "name": "Speed", "type": "Float", "default": 1 } ],
///               "layers": [ { "name": "Base Layer", "weight": 1, "defaultState": "Idle",
///                             "states": [ { "name": "Idle", "clip": "GunIdle", "speed": 1, "loop": true, "tag": "", "speedParameter": "Speed" } ],
///                             "transitions": [ { "from": "Idle", "to": "Fire", "conditions": [ { "parameter": "Fire", "mode": "If" } ],
///                                                "hasExitTime": false, "exitTime": 1, "duration": 0.1, "fixedDuration": false, "offset": 0 } ] } ] }
/// </code>
/// A controller with one layer may put "states", "transitions" and "defaultState" at the top instead of
/// "layers". A key is [time, value] (tangents from the curve's "tangents": smooth, linear, flat or step),
/// [time, value, inTangent, outTangent], or { "time", "value", "inTangent", "outTangent" }. "from": "Any"
/// starts a transition from any state.
/// </summary>
public static class AnimationContent
{
    public const string ClipFolder = "animation/clips/";
    public const string ControllerFolder = "animation/";

    /// <summary>
    /// LoadController asks the same store for the clips its states name, so loading a controller
    /// depends on clip loading being available there too.
    /// </summary>
    public static void Install(ContentStore store)
    {
        store.RegisterLoader(LoadClip);
        store.RegisterLoader(LoadController);
    }

    /// <summary>
    /// Accepts the short and the full form of a path: "GunIdle" and "animation/clips/GunIdle" both
    /// read animation/clips/GunIdle.json. Null means only that there is no such file; a file that
    /// exists but breaks a rule throws instead.
    /// </summary>
    private static AnimationClip? LoadClip(ContentStore store, string path)
    {
        var rel = path.StartsWith(ClipFolder, StringComparison.Ordinal) ? path : ClipFolder + path;
        var full = store.FullPath(rel + ".json");
        if (!File.Exists(full)) return null;
        var file = ContentStore.Display(rel + ".json");
        var clip = ReadClip(Json.ReadFile(full, file), file);
        // The stored path has the folder but no extension, so both spellings of a request leave
        // the same AssetPath.
        clip.AssetPath = rel;
        return clip;
    }

    private static AnimatorController? LoadController(ContentStore store, string path)
    {
        // The clip folder lies inside the controller folder, so a clip path would also pass the
        // prefix test below and its file would be read as a controller. Such paths are turned away
        // first.
        if (path.StartsWith(ClipFolder, StringComparison.Ordinal)) return null;
        var rel = path.StartsWith(ControllerFolder, StringComparison.Ordinal) ? path : ControllerFolder + path;
        var full = store.FullPath(rel + ".json");
        if (!File.Exists(full)) return null;
        var file = ContentStore.Display(rel + ".json");
        // Clips are resolved while the states are read, through this callback. The node it
        // receives is that of the state's "clip" field, so a missing clip is reported where it is
        // named, along with the file that was expected.
        var controller = ReadController(Json.ReadFile(full, file), file,
            (name, node) => store.LoadAsset<AnimationClip>(ContentStore.RequireInside(name, file, node)) ?? throw new ContentException(file, node, $"there is no clip '{name}' ({ContentStore.Display((name.StartsWith(ClipFolder, StringComparison.Ordinal) ? name : ClipFolder + name) + ".json")})"));
        controller.AssetPath = rel;
        return controller;
    }

    // ---- clips ----------------------------------------------------------------------------

    /// <summary>Reads a clip document; every problem names the file and the node.</summary>
    public static AnimationClip ReadClip(JsonElement doc, string file)
    {
        var r = new Reader(file);
        r.Object(doc, "", "a clip");
        var clip = new AnimationClip();
        // Null means no length was written, which differs from an explicit 0: only a missing
        // length is worked out from the keys and events.
        float? length = null;
        foreach (var p in doc.EnumerateObject())
        {
            switch (p.Name)
            {
                case "length": length = r.Number(p.Value, "length"); break;
                case "loop": clip.loop = r.Bool(p.Value, "loop"); break;
                case "curves":
                    var i = 0;
                    foreach (var c in r.Array(p.Value, "curves")) clip.curves.Add(ReadCurve(c, r, $"curves[{i++}]"));
                    break;
                case "events":
                    var k = 0;
                    foreach (var e in r.Array(p.Value, "events")) clip.AddEvent(ReadEvent(e, r, $"events[{k++}]"));
                    break;
                default: throw r.Error(p.Name, $"a clip has no field '{p.Name}' (length, loop, curves, events)");
            }
        }
        // A pair of path and property may occur once. Paths have already lost their outer slashes
        // in ReadCurve, so "/Hands/Gun" and "Hands/Gun" clash here, while names that differ only
        // in case do not.
        var seen = new HashSet<(string, string)>();
        for (var i = 0; i < clip.curves.Count; i++)
            if (!seen.Add((clip.curves[i].path, clip.curves[i].property)))
                throw r.Error($"curves[{i}]", $"'{clip.curves[i].property}' of '{clip.curves[i].path}' has two curves");
        var lastKey = clip.curves.Count == 0 ? 0f : clip.curves.Max(c => c.curve.keys.Count == 0 ? 0f : c.curve.keys.Max(k => k.time));
        // Takes the last event in the list as the latest one, so this relies on clip.events being
        // in time order; nothing is sorted here.
        var lastEvent = clip.events.Count == 0 ? 0f : clip.events[^1].time;
        // Without a written length the clip ends at its last key or event, whichever is later.
        // Keys up to 0.5 and an event at 0.1 give 0.5; a clip with neither gives 0.
        clip.length = length ?? Math.Max(lastKey, lastEvent);
        if (clip.length < 0 || !float.IsFinite(clip.length)) throw r.Error("length", "must be 0 or more seconds");
        // This has to wait until the length is settled, which is why ReadEvent does not check the
        // range. Both ends count as inside: with a length of 0.5 an event at 0.5 passes and one at
        // 0.6 throws. Only events are held to this range; keys beyond a written length are
        // accepted.
        for (var i = 0; i < clip.events.Count; i++)
            if (clip.events[i].time < 0 || clip.events[i].time > clip.length)
                throw r.Error("events", $"event '{clip.events[i].functionName}' at {clip.events[i].time} s lies outside the clip (0..{clip.length} s)");
        return clip;
    }

    private static ClipCurve ReadCurve(JsonElement c, Reader r, string node)
    {
        r.Object(c, node, "a curve { path, property, keys }");
        var curve = new ClipCurve();
        var tangents = "smooth";
        // JSON fields may come in any order, so the keys are kept unread until the loop ends and
        // both the property and the tangent mode have been checked.
        JsonElement? keys = null;
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                // Outer slashes are dropped so that one object has one spelling, which the
                // duplicate check in ReadClip depends on.
                case "path": curve.path = r.Text(p.Value, node + ".path").Trim('/'); break;
                case "property": curve.property = r.Text(p.Value, node + ".property"); break;
                case "tangents": tangents = r.Text(p.Value, node + ".tangents"); break;
                case "keys": keys = p.Value; break;
                default: throw r.Error(node, $"a curve has no field '{p.Name}' (path, property, tangents, keys)");
            }
        }
        if (curve.property.Length == 0) throw r.Error(node, "a curve needs a \"property\"");
        if (!AnimationBindings.IsKnown(curve.property, out var problem)) throw r.Error(node + ".property", $"'{curve.property}' {problem}");
        if (keys is null) throw r.Error(node, "a curve needs \"keys\"");
        // MakeTangents treats every mode it has no case for as smooth, so without this check a
        // misspelt mode would pass as smooth. A new mode must be added both here and there.
        if (tangents is not ("smooth" or "linear" or "flat" or "step")) throw r.Error(node + ".tangents", $"'{tangents}' is not one of smooth, linear, flat, step");
        // The flag records whether tangents were written. The values alone cannot tell, since
        // [0.1, 5, 0, 0] asks for flat tangents while [0.1, 5] asks for computed ones.
        var list = new List<(Keyframe key, bool given)>();
        var i = 0;
        foreach (var k in r.Array(keys.Value, node + ".keys"))
        {
            var at = $"{node}.keys[{i++}]";
            if (k.ValueKind == JsonValueKind.Array)
            {
                var n = k.GetArrayLength();
                // Three numbers are refused because a single tangent in a list would not say which
                // side it belongs to; the object form can name it.
                if (n is not (2 or 4)) throw r.Error(at, "a key is [time, value] or [time, value, inTangent, outTangent]");
                var f = k.EnumerateArray().Select((x, j) => r.Number(x, $"{at}[{j}]")).ToArray();
                list.Add((n == 4 ? new Keyframe(f[0], f[1], f[2], f[3]) : new Keyframe(f[0], f[1]), n == 4));
            }
            else if (k.ValueKind == JsonValueKind.Object)
            {
                var key = new Keyframe();
                // Writing either tangent marks the key as given, so MakeTangents leaves both alone
                // and the unwritten one keeps the value that new Keyframe() gave it.
                var given = false;
                foreach (var p in k.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "time": key.time = r.Number(p.Value, at + ".time"); break;
                        case "value": key.value = r.Number(p.Value, at + ".value"); break;
                        case "inTangent": key.inTangent = r.Number(p.Value, at + ".inTangent"); given = true; break;
                        case "outTangent": key.outTangent = r.Number(p.Value, at + ".outTangent"); given = true; break;
                        default: throw r.Error(at, $"a key has no field '{p.Name}' (time, value, inTangent, outTangent)");
                    }
                }
                list.Add((key, given));
            }
            else throw r.Error(at, "a key is [time, value], [time, value, inTangent, outTangent] or an object");
        }
        if (list.Count == 0) throw r.Error(node + ".keys", "a curve needs at least one key");
        // Equal times are allowed, so a curve can jump: 0, 0.1, 0.1 passes, while 0, 0.2, 0.1
        // throws and names keys[2]. Slope and the smooth mode must therefore cope with a time step
        // of zero.
        for (var j = 1; j < list.Count; j++)
            if (list[j].key.time < list[j - 1].key.time) throw r.Error($"{node}.keys[{j}]", "keys must be in time order");
        curve.curve = new AnimationCurve(MakeTangents(list, tangents));
        return curve;
    }

    /// <summary>Fills the tangents of keys written without them.</summary>
    private static Keyframe[] MakeTangents(List<(Keyframe key, bool given)> list, string mode)
    {
        // The loop changes tangents only, while slopes are taken from times and values, so a key
        // already handled does not affect the next one.
        var keys = list.Select(x => x.key).ToArray();
        var n = keys.Length;
        for (var i = 0; i < n; i++)
        {
            if (list[i].given) continue;
            // A missing neighbour counts as slope 0, so a curve with a single key ends up with
            // zero tangents in the linear and smooth modes.
            float slopeIn = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
            float slopeOut = i < n - 1 ? Slope(keys[i], keys[i + 1]) : 0f;
            switch (mode)
            {
                case "linear":
                    // An end key has a neighbour on one side only and uses that slope for both
                    // tangents. For the keys (0, 0), (0.1, -0.05), (0.5, 0) the slopes are -0.5
                    // and 0.125: the first key gets -0.5 twice, the middle one -0.5 in and 0.125
                    // out, the last 0.125 twice.
                    keys[i].inTangent = i > 0 ? slopeIn : slopeOut;
                    keys[i].outTangent = i < n - 1 ? slopeOut : slopeIn;
                    break;
                case "flat":
                    keys[i].inTangent = keys[i].outTangent = 0f;
                    break;
                case "step":
                    // Infinity stands for a step here. A document cannot write it as a tangent
                    // itself, because Reader.Number rejects values that are not finite.
                    keys[i].inTangent = keys[i].outTangent = float.PositiveInfinity;
                    break;
                default:
                    // Smooth: the slope through the neighbours, flat at the ends and where the key is a peak or a dip.
                    float m = 0f;
                    // Keys (0, 0), (1, 1), (3, 2) have slopes 1 and 0.5 of equal sign, so the
                    // middle tangent is 2 / 3. Slopes of -0.5 and 0.125 mark a dip and give 0. The
                    // test for a zero slope matters after a jump: values 0, 1, 1 at times 0, 0, 1
                    // have two zero slopes, yet the line through the outer keys would have slope
                    // 1.
                    if (i > 0 && i < n - 1 && Math.Sign(slopeIn) == Math.Sign(slopeOut) && slopeIn != 0f)
                    {
                        var span = keys[i + 1].time - keys[i - 1].time;
                        m = span > 0 ? (keys[i + 1].value - keys[i - 1].value) / span : 0f;
                    }
                    keys[i].inTangent = keys[i].outTangent = m;
                    break;
            }
        }
        return keys;
    }

    /// <summary>
    /// Two keys at the same time have no usable slope; 0 is returned instead of the infinity or NaN
    /// that the division would produce.
    /// </summary>
    private static float Slope(Keyframe a, Keyframe b) => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;

    private static AnimationEvent ReadEvent(JsonElement e, Reader r, string node)
    {
        r.Object(e, node, "an event { time, function }");
        var ev = new AnimationEvent();
        // 0 is a valid time, so the value cannot show whether the field was there; this flag can.
        var hasTime = false;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "time": ev.time = r.Number(p.Value, node + ".time"); hasTime = true; break;
                case "function": ev.functionName = r.Text(p.Value, node + ".function"); break;
                case "stringParameter": ev.stringParameter = r.Text(p.Value, node + ".stringParameter"); break;
                case "floatParameter": ev.floatParameter = r.Number(p.Value, node + ".floatParameter"); break;
                case "intParameter": ev.intParameter = r.Int(p.Value, node + ".intParameter"); break;
                default: throw r.Error(node, $"an event has no field '{p.Name}' (time, function, stringParameter, floatParameter, intParameter)");
            }
        }
        if (!hasTime) throw r.Error(node, "an event needs a \"time\"");
        // AnimationEvents.Send returns silently on an empty name, so such an event would never
        // fire and never be reported. It is stopped here, while the node is still known.
        if (ev.functionName.Length == 0) throw r.Error(node, "an event needs a \"function\"");
        return ev;
    }

    // ---- controllers ------------------------------------------------------------------------

    /// <summary>Reads a controller document; <paramref name="clipByName"/> resolves a state's clip.</summary>
    public static AnimatorController ReadController(JsonElement doc, string file, Func<string, string, AnimationClip> clipByName)
    {
        var r = new Reader(file);
        r.Object(doc, "", "a controller");
        var c = new AnimatorController();
        // The form is chosen by which names are present, whatever they hold. An empty "layers"
        // list thus counts as the layered form and fails further down for want of a layer.
        var hasLayers = doc.TryGetProperty("layers", out var layersEl);
        var flat = doc.TryGetProperty("states", out _);
        if (hasLayers && flat) throw r.Error("states", "a controller has either \"layers\" or top-level \"states\", not both");
        if (!hasLayers && !flat) throw r.Error("", "a controller needs \"layers\" (or \"states\" for a single layer)");
        // This pass reads the parameters alone. States and conditions check their parameter names
        // against c.parameters, so the list must be complete before any layer is read, even where
        // the document puts "layers" first.
        foreach (var p in doc.EnumerateObject())
        {
            switch (p.Name)
            {
                case "parameters":
                    var i = 0;
                    foreach (var e in r.Array(p.Value, "parameters")) c.parameters.Add(ReadParameter(e, r, $"parameters[{i++}]"));
                    break;
                case "layers" or "states" or "transitions" or "defaultState": break;
                default: throw r.Error(p.Name, $"a controller has no field '{p.Name}' (parameters, layers; or states, transitions, defaultState)");
            }
        }
        // Lookups by name take the first match, so a second parameter of the same name could never
        // be reached. Case counts: "Fire" and "fire" are two parameters.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < c.parameters.Count; i++)
            if (!names.Add(c.parameters[i].name)) throw r.Error($"parameters[{i}]", $"two parameters are named '{c.parameters[i].name}'");
        if (hasLayers)
        {
            var i = 0;
            foreach (var l in r.Array(layersEl, "layers")) c.layers.Add(ReadLayer(l, r, $"layers[{i++}]", c, clipByName, false));
            if (c.layers.Count == 0) throw r.Error("layers", "a controller needs at least one layer");
        }
        else c.layers.Add(ReadLayer(doc, r, "", c, clipByName, true));
        // A state's full path is built from its layer's name, so two layers of one name could give
        // two states the same path.
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < c.layers.Count; i++)
            if (!layerNames.Add(c.layers[i].name)) throw r.Error($"layers[{i}]", $"two layers are named '{c.layers[i].name}'");
        return c;
    }

    private static AnimatorControllerParameter ReadParameter(JsonElement e, Reader r, string node)
    {
        r.Object(e, node, "a parameter { name, type }");
        var p = new AnimatorControllerParameter();
        // Kept unread because "default" may stand before "type", and the type decides how it is
        // read.
        JsonElement? def = null;
        // Without this flag a missing "type" would go unnoticed and the parameter would keep
        // whatever type it was created with.
        var hasType = false;
        foreach (var f in e.EnumerateObject())
        {
            switch (f.Name)
            {
                case "name": p.name = r.Text(f.Value, node + ".name"); break;
                case "type":
                    var t = r.Text(f.Value, node + ".type");
                    p.type = t switch
                    {
                        "Bool" or "bool" => AnimatorControllerParameterType.Bool,
                        "Float" or "float" => AnimatorControllerParameterType.Float,
                        "Int" or "int" or "Integer" => AnimatorControllerParameterType.Int,
                        "Trigger" or "trigger" => AnimatorControllerParameterType.Trigger,
                        _ => throw r.Error(node + ".type", $"'{t}' is not a parameter type (Bool, Float, Int, Trigger)"),
                    };
                    hasType = true;
                    break;
                case "default": def = f.Value; break;
                default: throw r.Error(node, $"a parameter has no field '{f.Name}' (name, type, default)");
            }
        }
        if (p.name.Length == 0) throw r.Error(node, "a parameter needs a \"name\"");
        if (!hasType) throw r.Error(node, $"parameter '{p.name}' needs a \"type\" (Bool, Float, Int, Trigger)");
        if (def is { } d)
        {
            // The default must match the type: 1.5 is refused for an Int. Bool and Trigger share
            // the last case and take true or false. With no default written, the parameter keeps
            // its initial value.
            switch (p.type)
            {
                case AnimatorControllerParameterType.Float: p.defaultFloat = r.Number(d, node + ".default"); break;
                case AnimatorControllerParameterType.Int: p.defaultInt = r.Int(d, node + ".default"); break;
                default: p.defaultBool = r.Bool(d, node + ".default"); break;
            }
        }
        return p;
    }

    /// <summary>
    /// Reads either an entry of "layers" or, when topLevel is set, the controller document itself
    /// as the only layer. In that case node is empty, the layer keeps its initial name and weight,
    /// and "parameters" is passed over because ReadController has already read it.
    /// </summary>
    private static AnimatorControllerLayer ReadLayer(JsonElement e, Reader r, string node, AnimatorController c,
        Func<string, string, AnimationClip> clipByName, bool topLevel)
    {
        r.Object(e, node, "a layer { name, states }");
        var layer = new AnimatorControllerLayer();
        string? defaultState = null;
        JsonElement? states = null, transitions = null;
        // Builds node names for both forms: "states" at the top level, "layers[0].states" inside a
        // layer.
        var at = (string f) => node.Length == 0 ? f : $"{node}.{f}";
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name" when !topLevel: layer.name = r.Text(p.Value, at("name")); break;
                // A weight out of range is clamped, not refused: 1.5 becomes 1 and -1 becomes 0.
                case "weight" when !topLevel: layer.defaultWeight = Math.Clamp(r.Number(p.Value, at("weight")), 0f, 1f); break;
                case "defaultState": defaultState = r.Text(p.Value, at("defaultState")); break;
                case "states": states = p.Value; break;
                case "transitions": transitions = p.Value; break;
                case "parameters" when topLevel: break;
                default: throw r.Error(node, $"a layer has no field '{p.Name}' (name, weight, defaultState, states, transitions)");
            }
        }
        if (states is null) throw r.Error(node, "a layer needs \"states\"");
        var i = 0;
        foreach (var s in r.Array(states.Value, at("states")))
        {
            var sn = $"{at("states")}[{i++}]";
            var state = ReadState(s, r, sn, c, clipByName);
            // State names must be unique within a layer because the default state and both ends of
            // a transition are found by name.
            if (layer.states.Any(x => x.name == state.name)) throw r.Error(sn, $"two states of layer '{layer.name}' are named '{state.name}'");
            // The field loop has finished by now, so the layer's name is final even if it was
            // written after "states". "Idle" in "Base Layer" becomes "Base Layer.Idle".
            state.fullPath = layer.name + "." + state.name;
            layer.states.Add(state);
        }
        if (layer.states.Count == 0) throw r.Error(at("states"), "a layer needs at least one state");
        // With no "defaultState" the first state in the list is used, so reordering the states of
        // such a layer changes its default.
        layer.defaultState = defaultState is null ? layer.states[0]
            : layer.FindState(defaultState) ?? throw r.Error(at("defaultState"), $"layer '{layer.name}' has no state '{defaultState}'");
        // Transitions come last because they look up their states in layer.states. The list is
        // optional.
        if (transitions is { } ts)
        {
            var k = 0;
            foreach (var t in r.Array(ts, at("transitions"))) ReadTransition(t, r, $"{at("transitions")}[{k++}]", layer, c);
        }
        return layer;
    }

    private static AnimatorState ReadState(JsonElement e, Reader r, string node, AnimatorController c, Func<string, string, AnimationClip> clipByName)
    {
        r.Object(e, node, "a state { name, clip }");
        var s = new AnimatorState();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": s.name = r.Text(p.Value, node + ".name"); break;
                case "clip":
                    // An explicit null is allowed and leaves the state's clip as it was created,
                    // just as if the field were missing.
                    if (p.Value.ValueKind != JsonValueKind.Null) s.clip = clipByName(r.Text(p.Value, node + ".clip"), node + ".clip");
                    break;
                case "speed": s.speed = r.Number(p.Value, node + ".speed"); break;
                case "loop": s.loop = r.Bool(p.Value, node + ".loop"); break;
                case "tag": s.tag = r.Text(p.Value, node + ".tag"); break;
                case "speedParameter": s.speedParameter = r.Text(p.Value, node + ".speedParameter"); break;
                default: throw r.Error(node, $"a state has no field '{p.Name}' (name, clip, speed, loop, tag, speedParameter)");
            }
        }
        if (s.name.Length == 0) throw r.Error(node, "a state needs a \"name\"");
        // Needs the complete parameter list. A parameter of the right name but another type fails
        // as well, with the same message.
        if (s.speedParameter.Length > 0 && !c.parameters.Any(x => x.name == s.speedParameter && x.type == AnimatorControllerParameterType.Float))
            throw r.Error(node + ".speedParameter", $"there is no Float parameter '{s.speedParameter}'");
        return s;
    }

    /// <summary>
    /// Returns nothing: the finished transition is added to its source state or to the layer's
    /// any-state list, in document order. It is added only after its checks have passed.
    /// </summary>
    private static void ReadTransition(JsonElement e, Reader r, string node, AnimatorControllerLayer layer, AnimatorController c)
    {
        r.Object(e, node, "a transition { from, to, conditions }");
        var t = new AnimatorStateTransition();
        string? from = null, to = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "from": from = r.Text(p.Value, node + ".from"); break;
                case "to": to = r.Text(p.Value, node + ".to"); break;
                case "hasExitTime": t.hasExitTime = r.Bool(p.Value, node + ".hasExitTime"); break;
                case "exitTime": t.exitTime = r.Number(p.Value, node + ".exitTime"); break;
                case "duration": t.duration = r.Number(p.Value, node + ".duration"); break;
                case "fixedDuration": t.hasFixedDuration = r.Bool(p.Value, node + ".fixedDuration"); break;
                case "offset": t.offset = r.Number(p.Value, node + ".offset"); break;
                case "canTransitionToSelf": t.canTransitionToSelf = r.Bool(p.Value, node + ".canTransitionToSelf"); break;
                case "conditions":
                    var i = 0;
                    foreach (var x in r.Array(p.Value, node + ".conditions")) t.conditions.Add(ReadCondition(x, r, $"{node}.conditions[{i++}]", c));
                    break;
                default: throw r.Error(node, $"a transition has no field '{p.Name}' (from, to, conditions, hasExitTime, exitTime, duration, fixedDuration, offset, canTransitionToSelf)");
            }
        }
        if (from is null || to is null) throw r.Error(node, "a transition needs \"from\" and \"to\"");
        t.to = layer.FindState(to) ?? throw r.Error(node + ".to", $"layer '{layer.name}' has no state '{to}'");
        if (t.duration < 0) throw r.Error(node + ".duration", "must be 0 or more");
        // A transition needs something to set it off, either an exit time or a condition.
        if (!t.hasExitTime && t.conditions.Count == 0) throw r.Error(node, "a transition without an exit time needs at least one condition");
        // These two words are tested before the lookup, so a state with such a name can be the
        // target of a transition but not its source. No source state is set on these transitions.
        if (from is "Any" or "AnyState")
        {
            layer.anyStateTransitions.Add(t);
            return;
        }
        t.from = layer.FindState(from) ?? throw r.Error(node + ".from", $"layer '{layer.name}' has no state '{from}'");
        t.from.transitions.Add(t);
    }

    private static AnimatorCondition ReadCondition(JsonElement e, Reader r, string node, AnimatorController c)
    {
        r.Object(e, node, "a condition { parameter, mode, threshold }");
        var cond = new AnimatorCondition();
        string? mode = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "parameter": cond.parameter = r.Text(p.Value, node + ".parameter"); break;
                case "mode": mode = r.Text(p.Value, node + ".mode"); break;
                case "threshold": cond.threshold = r.Number(p.Value, node + ".threshold"); break;
                default: throw r.Error(node, $"a condition has no field '{p.Name}' (parameter, mode, threshold)");
            }
        }
        var param = c.parameters.FirstOrDefault(x => x.name == cond.parameter)
                    ?? throw r.Error(node + ".parameter", $"there is no parameter '{cond.parameter}'");
        var isFlag = param.type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
        // A flag can do without a mode and is then tested with "If". For numbers there is no
        // obvious choice, so the mode stays null and the next line refuses it.
        mode ??= isFlag ? "If" : null;
        if (mode is null) throw r.Error(node, $"a condition on {param.type} parameter '{param.name}' needs a \"mode\"");
        // Matching is case-sensitive, so "if" fails. Enum.TryParse also accepts digits, even for
        // values without a member, and IsDefined turns those away.
        if (!Enum.TryParse<AnimatorConditionMode>(mode, false, out var m) || !Enum.IsDefined(m))
            throw r.Error(node + ".mode", $"'{mode}' is not a condition mode (If, IfNot, Greater, Less, Equals, NotEqual)");
        // Each type allows only some modes: a Trigger cannot be tested with IfNot, nor a Float
        // with Equals. The last case is Int, which takes the four comparisons.
        var fits = param.type switch
        {
            AnimatorControllerParameterType.Bool => m is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
            AnimatorControllerParameterType.Trigger => m is AnimatorConditionMode.If,
            AnimatorControllerParameterType.Float => m is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            _ => m is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
        };
        if (!fits) throw r.Error(node + ".mode", $"mode {m} does not apply to {param.type} parameter '{param.name}'");
        cond.mode = m;
        return cond;
    }

    /// <summary>Typed reads that fail with the file and node named.</summary>
    private sealed class Reader(string file)
    {
        /// <summary>
        /// Returns the exception without throwing it, so callers can write throw inside ?? and
        /// switch expressions and the compiler sees that the path ends there.
        /// </summary>
        public ContentException Error(string node, string problem) => new(file, node, problem);

        public void Object(JsonElement v, string node, string what)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Error(node, $"expected {what}");
        }

        public JsonElement.ArrayEnumerator Array(JsonElement v, string node) =>
            v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw Error(node, "expected a list");

        /// <summary>
        /// The kind is tested first because GetSingle throws its own exception, without file or
        /// node, on anything but a number. A number too large for a float, such as 1e40, reads as
        /// infinity and is refused by IsFinite.
        /// </summary>
        public float Number(JsonElement v, string node) =>
            v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw Error(node, $"expected a number, found {v.ValueKind.ToString().ToLowerInvariant()}");

        /// <summary>
        /// Refuses fractions such as 1.5 and values outside the 32-bit range such as 3000000000;
        /// nothing is rounded or cut off.
        /// </summary>
        public int Int(JsonElement v, string node) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Error(node, "expected a whole number");

        public bool Bool(JsonElement v, string node) =>
            v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Error(node, "expected true or false");

        /// <summary>
        /// JSON null is not text and throws, so callers never receive a null string.
        /// </summary>
        public string Text(JsonElement v, string node) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(node, "expected text");
    }
}

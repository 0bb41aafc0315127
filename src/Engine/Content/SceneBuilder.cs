/*
 * Turns parsed scene and template JSON into SceneObject trees. BuildScene and BuildTemplate are
 * the ways in: both run BuildStructure, which recurses through child nodes, creates or clones
 * objects, sets plain values such as position at once, and queues component and rect nodes in two
 * shared lists. ApplyFields empties those lists only when the whole tree stands, and ResolvePath
 * then looks up the objects and components that paths name. A "template" node goes to the store,
 * which builds that file with another SceneBuilder and keeps the prototype for cloning. Bad input
 * found here is thrown as a ContentException naming the file and node.
 */
using System.Numerics;
using System.Text.Json;

namespace Bulwark.Engine.Content;

/// <summary>
/// Builds object trees from scene and template files in two passes: first every object and component
/// (templates copied in), then every field, so that references may point anywhere in the tree.
/// </summary>
internal sealed class SceneBuilder : IReadContext
{
    /// <summary>
    /// The keys BuildStructure accepts, also listed in its error message. ApplyOverride keeps its
    /// own list, the same without "template" and "overrides", so a new key has to be added in both
    /// places.
    /// </summary>
    private static readonly HashSet<string> nodeKeys = new(StringComparer.Ordinal)
    { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides", "rect" };

    /// <summary>
    /// Component nodes in the order they were met. The JSON stays readable this late because
    /// Json.Parse clones the root out of its document before disposing it.
    /// </summary>
    private readonly List<(SceneObject obj, Component comp, JsonElement node, string where)> pendingFields = new();
    private readonly List<(SceneObject obj, JsonElement rect, string where)> pendingRects = new();
    /// <summary>
    /// Null when a template or data asset is being read. ResolvePath uses this to decide where a
    /// leading "/" starts; BuildScene needs it set.
    /// </summary>
    private readonly Scene? scene;
    private SceneObject? templateRoot;

    public string File { get; }
    public ContentStore Store { get; }

    public SceneBuilder(ContentStore store, string file, Scene? scene)
    {
        Store = store;
        File = file;
        this.scene = scene;
    }

    /// <summary>Builds a template: one object node, a prototype that belongs to no scene.</summary>
    public SceneObject BuildTemplate(JsonElement node)
    {
        var root = BuildStructure(node, null, "");
        templateRoot = root;
        // Has to follow the whole structure: a field may name an object written further down the
        // file.
        ApplyFields();
        return root;
    }

    /// <summary>Builds the "objects" of a scene file into the scene (which is not live yet).</summary>
    public void BuildScene(JsonElement doc)
    {
        foreach (var p in doc.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    // The text is only checked for its kind; the scene already carries the name
                    // its file was found by.
                    if (p.Value.ValueKind != JsonValueKind.String) throw new ContentException(File, "name", "expected text");
                    break;
                case "environment":
                    // Read on the spot with no owning object, unlike component fields, which are
                    // queued.
                    ValueReader.ApplyFields(scene!.Environment, p.Value, this, null, "environment", null);
                    break;
                case "objects":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(File, "objects", "expected a list of object nodes");
                    foreach (var node in p.Value.EnumerateArray())
                    {
                        var obj = BuildStructure(node, null, "");
                        // Every root joins the scene before ApplyFields runs, so a "/A/B" path can
                        // reach an object listed after the one that refers to it.
                        scene!.AddRoot(obj);
                    }
                    break;
                default:
                    throw new ContentException(File, p.Name, $"a scene has no field '{p.Name}' (name, environment, objects)");
            }
        }
        ApplyFields();
    }

    /// <summary>
    /// Creates one node's object and everything below it, leaving component fields and rects
    /// queued. The parentPath text serves as a label for errors: a node "Gun" under "/Tank" is
    /// reported as "/Tank/Gun".
    /// </summary>
    private SceneObject BuildStructure(JsonElement node, Transform? parent, string parentPath)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new ContentException(File, parentPath, "expected an object node");
        // A name that is not text counts as absent here and is refused later, when
        // ApplyObjectFields reads it through Str.
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        SceneObject obj;
        if (node.TryGetProperty("template", out var tp))
        {
            if (tp.ValueKind != JsonValueKind.String) throw new ContentException(File, parentPath + "/" + (name ?? "?"), "\"template\" must be a content path");
            var proto = Store.LoadTemplateOrThrow(tp.GetString()!, File, parentPath + "/" + (name ?? tp.GetString()));
            // The prototype is cached and shared by all users of the template, so this node works
            // on a clone; changing the prototype itself would alter later clones.
            obj = Cloner.CloneTree(proto).copy;
            if (name is not null) obj.Name = name;
        }
        else
        {
            obj = new SceneObject(name ?? "Object");
        }
        var where = parentPath + "/" + obj.Name;
        if (parent is not null) obj.Transform.SetParentDetached(parent);

        // Unknown keys are refused here because ApplyObjectFields passes over keys it does not
        // handle: a misspelt "positon" would otherwise be dropped without a word.
        foreach (var p in node.EnumerateObject())
        {
            if (!nodeKeys.Contains(p.Name))
                throw new ContentException(File, where, $"an object node has no field '{p.Name}' ({string.Join(", ", nodeKeys)})");
        }
        ApplyObjectFields(obj, node, where);

        // On a clone, a component node adjusts the component the template brought. On a plain
        // object each node adds a new one, except for Transform.
        var fromTemplate = node.TryGetProperty("template", out _);
        foreach (var c in List(node, "components", where, "components")) AddComponentNode(obj, c, where, fromTemplate);
        if (node.TryGetProperty("rect", out var rect)) pendingRects.Add((obj, rect, where + ".rect"));
        foreach (var k in List(node, "children", where, "object nodes")) BuildStructure(k, obj.Transform, where);
        // Comes last, so the paths can reach both the clone's children and those this node has
        // just added, and the override's component fields are queued, and so applied, after the
        // node's own.
        if (node.TryGetProperty("overrides", out var ov))
        {
            if (ov.ValueKind != JsonValueKind.Object) throw new ContentException(File, where + ".overrides", "expected { \"Child/Path\": { ... } }");
            foreach (var p in ov.EnumerateObject())
            {
                var target = obj.Transform.Find(p.Name)?.SceneObject
                             ?? throw new ContentException(File, where + ".overrides", $"{obj.Name} has no child '{p.Name}'");
                ApplyOverride(target, p.Value, where + "/" + p.Name);
            }
        }
        return obj;
    }

    /// <summary>
    /// Edits an object already in the tree. Keys left out keep their present values, components are
    /// matched before being added, and "children" adds further objects, which may use templates
    /// themselves.
    /// </summary>
    private void ApplyOverride(SceneObject target, JsonElement node, string where)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new ContentException(File, where, "expected an object node");
        foreach (var p in node.EnumerateObject())
            if (p.Name is not ("name" or "tag" or "layer" or "active" or "position" or "rotation" or "scale" or "components" or "children" or "rect"))
                throw new ContentException(File, where, $"an override has no field '{p.Name}'");
        ApplyObjectFields(target, node, where);
        foreach (var c in List(node, "components", where, "components")) AddComponentNode(target, c, where, true);
        if (node.TryGetProperty("rect", out var rect)) pendingRects.Add((target, rect, where + ".rect"));
        foreach (var k in List(node, "children", where, "object nodes")) BuildStructure(k, target.Transform, where);
    }

    /// <summary>The items of a node's list field ("components", "children"); none when the field is absent.</summary>
    private IEnumerable<JsonElement> List(JsonElement node, string key, string where, string what)
    {
        if (!node.TryGetProperty(key, out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw new ContentException(File, $"{where}.{key}", $"expected a list of {what}");
        return list.EnumerateArray();
    }

    /// <summary>
    /// Writes only the keys present, so a clone keeps its template's other values. Tags and layers
    /// are looked up in the Layers tables, which ContentStore.Apply fills, so the project must be
    /// applied before files using its names are built.
    /// </summary>
    private void ApplyObjectFields(SceneObject obj, JsonElement node, string where)
    {
        foreach (var p in node.EnumerateObject())
        {
            var at = where + "." + p.Name;
            switch (p.Name)
            {
                case "name":
                    obj.Name = Str(p.Value, at);
                    break;
                case "tag":
                    var tag = Str(p.Value, at);
                    if (!Layers.IsTag(tag)) throw new ContentException(File, at, $"'{tag}' is not a tag of project.json");
                    obj.Tag = tag;
                    break;
                case "layer":
                    var layer = Layers.NameToLayer(Str(p.Value, at));
                    if (layer < 0) throw new ContentException(File, at, $"there is no layer named '{p.Value.GetString()}' in project.json");
                    obj.Layer = layer;
                    break;
                case "active":
                    obj.activeSelf = (bool)ValueReader.Read(p.Value, typeof(bool), this, obj, at)!;
                    break;
                case "position":
                    obj.Transform.LocalPosition = (Vector3)ValueReader.Read(p.Value, typeof(Vector3), this, obj, at)!;
                    break;
                case "rotation":
                    obj.Transform.LocalRotation = (Quaternion)ValueReader.Read(p.Value, typeof(Quaternion), this, obj, at)!;
                    break;
                case "scale":
                    // One number scales all three axes: 2 gives (2, 2, 2). Json.Parse has already
                    // refused numbers beyond the range of a float.
                    obj.Transform.LocalScale = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(p.Value.GetSingle())
                        : (Vector3)ValueReader.Read(p.Value, typeof(Vector3), this, obj, at)!;
                    break;
            }
        }
    }

    private string Str(JsonElement v, string at) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException(File, at, "expected text");

    /// <summary>
    /// Finds or adds the component a node describes and queues its fields; none of them are read
    /// here.
    /// </summary>
    private void AddComponentNode(SceneObject obj, JsonElement c, string where, bool matchExisting)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            throw new ContentException(File, where + ".components", "each component needs a \"type\"");
        var typeName = tn.GetString()!;
        var at = $"{where}#{typeName}";
        var type = TypeRegistry.FindComponent(typeName)
                   ?? throw new ContentException(File, at, $"there is no component type '{typeName}'");
        if (type.IsAbstract) throw new ContentException(File, at, $"'{typeName}' is abstract and cannot be added");
        Component comp;
        // An object has its Transform from the start, so that node only configures it. For the
        // others the type must match exactly: if GetComponent answers with a derived type, a new
        // component is added rather than the derived one being changed.
        if (type == typeof(Transform)) comp = obj.Transform;
        else if (matchExisting && obj.GetComponent(type) is { } existing && existing.GetType() == type) comp = existing;
        else comp = obj.AddComponent(type);
        pendingFields.Add((obj, comp, c, at));
    }

    /// <summary>
    /// Tells ValueReader which key is not a field: "type" has already served to choose the
    /// component.
    /// </summary>
    private static readonly HashSet<string> typeKey = new(StringComparer.Ordinal) { "type" };

    /// <summary>
    /// Nothing called from here may queue more work on this builder, since adding to a list while
    /// it is enumerated throws. Templates loaded meanwhile are no trouble, as each gets a builder
    /// of its own.
    /// </summary>
    private void ApplyFields()
    {
        // Rect layouts first: components may read their rectangles while their fields are applied.
        foreach (var (obj, rect, where) in pendingRects) Store.ApplyRect(obj, rect, this, where);
        // Queue order matters when one component is queued twice, by a node and then by its
        // override: the override is applied second.
        foreach (var (obj, comp, node, where) in pendingFields)
            ValueReader.ApplyFields(comp, node, this, obj, where, typeKey);
        pendingFields.Clear();
        pendingRects.Clear();
    }

    /// <summary>"/A/B" from the scene root (or the template root), "./C" and "../D" from the node, "#Type" picks a component; anything else is a template path.</summary>
    public object? ResolvePath(string path, Type wanted, SceneObject? from, string node)
    {
        // "/Tank/Gun#Turret" splits into the object path "/Tank/Gun" and the component name
        // "Turret"; "#Turret" alone leaves an empty object path, meaning the node itself.
        var hash = path.IndexOf('#');
        var objPath = hash >= 0 ? path[..hash] : path;
        var compName = hash >= 0 ? path[(hash + 1)..] : null;
        SceneObject? target;
        // A child must be written "./Gun": plain "Gun" has no leading "/" or "." and is taken for
        // a template path.
        var isSceneRef = objPath.StartsWith('/') || objPath.StartsWith('.') || objPath.Length == 0;
        if (!isSceneRef)
        {
            // The result is the store's shared prototype, not a copy. A template naming its own
            // path here fails, because it is still being loaded; it reaches its own objects with
            // "/" or "." paths.
            var proto = Store.LoadTemplateOrThrow(objPath, File, node);
            target = proto;
        }
        else if (objPath.Length == 0 || objPath == ".")
        {
            // Data assets are read with no owning object, so this gives null and the path is
            // refused below.
            target = from;
        }
        else if (objPath.StartsWith('/'))
        {
            if (scene is not null) target = scene.Find(objPath);
            else
            {
                // In a template, "/" starts at the template's root node.
                var root = from?.Transform.Root.SceneObject;
                // For "/Tank/Turret/Gun" the head is "Tank", which must equal the root's name, and
                // "Turret/Gun" is searched from there. "/Tank" alone has no further slash and
                // gives the root itself.
                var rest = objPath.TrimStart('/');
                var slash = rest.IndexOf('/');
                var head = slash < 0 ? rest : rest[..slash];
                target = root is not null && root.Name == head
                    ? (slash < 0 ? root : root.Transform.Find(rest[(slash + 1)..])?.SceneObject)
                    : null;
            }
        }
        else
        {
            target = from?.Transform.Find(objPath)?.SceneObject;
        }
        if (target is null) throw new ContentException(File, node, $"there is no object at '{objPath}'");
        // A field typed EngineObject could hold a component too, but a path always gives it the
        // object.
        if (wanted == typeof(SceneObject) || wanted == typeof(EngineObject))
        {
            if (compName is not null) throw new ContentException(File, node, "a field of type SceneObject takes a path without '#Type'");
            return target;
        }
        if (wanted == typeof(Transform)) return target.Transform;
        Component? comp;
        if (compName is not null)
        {
            // The named type is what is searched for, not the field's type; whether the two agree
            // is checked at the end.
            var t = TypeRegistry.FindComponent(compName) ?? throw new ContentException(File, node, $"there is no component type '{compName}'");
            comp = target.GetComponent(t);
            if (comp is null) throw new ContentException(File, node, $"{target.Path} has no {compName}");
        }
        else comp = target.GetComponent(wanted);
        if (comp is null) throw new ContentException(File, node, $"{target.Path} has no {wanted.Name}");
        // Guards "#Type" paths, where the named component can exist and still not fit the field.
        if (!wanted.IsInstanceOfType(comp)) throw new ContentException(File, node, $"{target.Path}#{comp.GetType().Name} is not a {wanted.Name}");
        return comp;
    }
}

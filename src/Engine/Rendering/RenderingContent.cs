/*
 * Teaches a content store to load materials. Install registers LoadMaterial, which turns a path
 * into a JSON file name and reads it field by field. A missing file gives null, while a wrong type
 * or unknown field throws a ContentException naming the file and the field.
 */
using System.Text.Json;
using Bulwark.Engine.Content;

namespace Bulwark.Engine.Rendering;

/// <summary>Loads materials from content/materials/NAME.json: { "shader", "color", "floats": {..}, "colors": {..} }.</summary>
public static class RenderingContent
{
    public static void Install(ContentStore store) => store.RegisterLoader(LoadMaterial);

    private static Material? LoadMaterial(ContentStore store, string path)
    {
        // Both "steel" and "materials/steel" become "materials/steel", so AssetPath has one form
        // however the material was requested. The prefix test is case-sensitive.
        var rel = path.StartsWith("materials/", StringComparison.Ordinal) ? path : "materials/" + path;
        var full = store.FullPath(rel + ".json");
        if (!File.Exists(full)) return null;
        var file = ContentStore.Display(rel + ".json");
        var doc = Json.ReadFile(full, file);
        if (doc.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "a material is one object { shader, color, floats, colors }");
        // Fields absent from the file keep the defaults of a new Material.
        var m = new Material { AssetPath = rel };
        foreach (var p in doc.EnumerateObject())
        {
            switch (p.Name)
            {
                case "shader":
                    m.shader = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new ContentException(file, "shader", "expected a shader name");
                    break;
                case "color": m.color = ReadColor(p.Value, file, "color"); break;
                case "floats":
                    foreach (var f in Properties(p.Value, file, "floats"))
                        m.floats[f.Name] = f.Value.ValueKind == JsonValueKind.Number ? f.Value.GetSingle() : throw new ContentException(file, "floats." + f.Name, "expected a number");
                    break;
                case "colors":
                    foreach (var f in Properties(p.Value, file, "colors")) m.colors[f.Name] = ReadColor(f.Value, file, "colors." + f.Name);
                    break;
                // Rejecting unknown names makes a misspelt field, such as "colour", fail at load
                // instead of being silently ignored.
                default: throw new ContentException(file, p.Name, $"a material has no field '{p.Name}' (shader, color, floats, colors)");
            }
        }
        return m;
    }

    /// <summary>
    /// The kind is tested first because GetString throws its own exception on a number or object,
    /// which would not name the file and field.
    /// </summary>
    private static Color ReadColor(JsonElement v, string file, string node) =>
        v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString(), out var c) ? c
            : throw new ContentException(file, node, "expected a colour \"#rrggbb\" or \"#rrggbbaa\"");

    /// <summary>
    /// The check runs before the caller's loop starts, so a wrong type is reported against the node
    /// itself.
    /// </summary>
    private static JsonElement.ObjectEnumerator Properties(JsonElement v, string file, string node) =>
        v.ValueKind == JsonValueKind.Object ? v.EnumerateObject() : throw new ContentException(file, node, "expected { \"_Name\": value, ... }");
}

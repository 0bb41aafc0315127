using System.Text.Json;
using Bulwark.Engine.Content;

namespace Bulwark.Engine.Rendering;

/// <summary>Loads materials from content/materials/NAME.json: { "shader", "color", "floats": {..}, "colors": {..} }.</summary>
public static class RenderingContent
{
    public static void Install(ContentStore store) => store.RegisterLoader(LoadMaterial);

    private static Material? LoadMaterial(ContentStore store, string path)
    {
        var rel = path.StartsWith("materials/", StringComparison.Ordinal) ? path : "materials/" + path;
        var full = store.FullPath(rel + ".json");
        if (!File.Exists(full)) return null;
        var file = ContentStore.Display(rel + ".json");
        var doc = Json.ReadFile(full, file);
        var m = new Material { AssetPath = rel };
        foreach (var p in doc.EnumerateObject())
        {
            switch (p.Name)
            {
                case "shader": m.shader = p.Value.GetString() ?? "Lit"; break;
                case "color":
                    m.color = Color.TryParse(p.Value.GetString(), out var c) ? c : throw new ContentException(file, "color", "expected \"#rrggbb\" or \"#rrggbbaa\"");
                    break;
                case "floats":
                    foreach (var f in p.Value.EnumerateObject())
                        m.floats[f.Name] = f.Value.ValueKind == JsonValueKind.Number ? f.Value.GetSingle() : throw new ContentException(file, "floats." + f.Name, "expected a number");
                    break;
                case "colors":
                    foreach (var f in p.Value.EnumerateObject())
                        m.colors[f.Name] = Color.TryParse(f.Value.GetString(), out var fc) ? fc : throw new ContentException(file, "colors." + f.Name, "expected a colour");
                    break;
                default: throw new ContentException(file, p.Name, $"a material has no field '{p.Name}' (shader, color, floats, colors)");
            }
        }
        return m;
    }
}

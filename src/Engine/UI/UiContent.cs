/*
 * Plugs a parser into the content store that writes a node's JSON rectangle onto its object, field
 * by field in document order, leaving fields the JSON omits as they were.
 */
using System.Numerics;
using System.Text.Json;
using Bulwark.Engine.Content;

namespace Bulwark.Engine.UI;

/// <summary>Reads the "rect" block of UI nodes into a rectangle transform (added when missing).</summary>
public static class UiContent
{
    public static void Install() => ContentStore.RectApplier = Apply;

    private static void Apply(SceneObject obj, JsonElement rect, Func<JsonElement, Type, string, object?> read, string file, string where)
    {
        if (rect.ValueKind != JsonValueKind.Object) throw new ContentException(file, where, "expected { anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta }");
        var rt = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        foreach (var p in rect.EnumerateObject())
        {
            // Checked before the value is read, so the switch's default case can only be
            // offsetMax.
            if (p.Name is not ("anchorMin" or "anchorMax" or "pivot" or "anchoredPosition" or "sizeDelta" or "offsetMin" or "offsetMax"))
                throw new ContentException(file, where, $"a rect has no field '{p.Name}' (anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, offsetMin, offsetMax)");
            var v = (Vector2)read(p.Value, typeof(Vector2), where + "." + p.Name)!;
            switch (p.Name)
            {
                case "anchorMin": rt.anchorMin = v; break;
                case "anchorMax": rt.anchorMax = v; break;
                case "pivot": rt.pivot = v; break;
                case "anchoredPosition": rt.anchoredPosition = v; break;
                case "sizeDelta": rt.sizeDelta = v; break;
                // The offset setters recompute sizeDelta and anchoredPosition from the current
                // pivot, so a pivot listed later shifts the edges. From the defaults, offsetMin 10
                // gives size 40 at position 30; offsetMax -10 then gives size -20 at 0, a 10-unit
                // margin under stretched anchors.
                case "offsetMin": rt.offsetMin = v; break;
                default: rt.offsetMax = v; break;
            }
        }
    }
}

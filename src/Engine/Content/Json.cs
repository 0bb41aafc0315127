using System.Text.Json;

namespace Bulwark.Engine.Content;

/// <summary>
/// The lenient JSON reading every content file gets: comments and trailing commas allowed. It is strict where
/// leniency would hide a mistake: a key written twice in one object, and a number no float can hold (beyond
/// ±3.4e38), are errors naming the node.
/// </summary>
public static class Json
{
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Parses a file; a syntax error becomes a content error naming the file, line and column.</summary>
    public static JsonElement ReadFile(string fullPath, string displayPath)
    {
        string text;
        try { text = File.ReadAllText(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(displayPath, "", "cannot be read: " + e.Message, e);
        }
        return Parse(text, displayPath);
    }

    public static JsonElement Parse(string text, string displayPath)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, DocumentOptions);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}, column {e.BytePositionInLine + 1}" : "";
            throw new ContentException(displayPath, where, "is not valid JSON: " + FirstSentence(e.Message), e);
        }
        CheckValues(root, displayPath, "");
        return root;
    }

    /// <summary>Every object has each key once; every number fits a float.</summary>
    private static void CheckValues(JsonElement v, string file, string node)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Object:
                HashSet<string>? seen = null;
                foreach (var p in v.EnumerateObject())
                {
                    seen ??= new HashSet<string>(StringComparer.Ordinal);
                    var at = node.Length == 0 ? p.Name : $"{node}.{p.Name}";
                    if (!seen.Add(p.Name)) throw new ContentException(file, at, $"the key '{p.Name}' is written twice");
                    CheckValues(p.Value, file, at);
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in v.EnumerateArray()) CheckValues(item, file, $"{node}[{i++}]");
                break;
            case JsonValueKind.Number:
                if (!v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                    throw new ContentException(file, node, $"the number {v.GetRawText()} is out of range (at most ±3.4e38)");
                break;
        }
    }

    private static string FirstSentence(string message)
    {
        var i = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).TrimEnd('.', ' ');
    }
}

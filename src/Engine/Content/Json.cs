using System.Text.Json;

namespace Bulwark.Engine.Content;

/// <summary>The lenient JSON reading every content file gets: comments and trailing commas allowed.</summary>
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
        try
        {
            using var doc = JsonDocument.Parse(text, DocumentOptions);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}, column {e.BytePositionInLine + 1}" : "";
            throw new ContentException(displayPath, where, "is not valid JSON: " + FirstSentence(e.Message), e);
        }
    }

    private static string FirstSentence(string message)
    {
        var i = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).TrimEnd('.', ' ');
    }
}

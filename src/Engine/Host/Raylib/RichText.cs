namespace Bulwark.Engine.Host.Raylib;

/// <summary>A stretch of plain text drawn in one style.</summary>
internal readonly record struct StyleRun(int Start, int Length, bool Bold, Color? Color)
{
    public int End => Start + Length;
}

/// <summary>Text with its markup taken out: the characters to draw and the style of each stretch.</summary>
internal sealed record StyledText(string Plain, List<StyleRun> Runs);

/// <summary>
/// Reads the UI text markup: &lt;b&gt; (bold font), &lt;color=#rrggbb[aa]&gt; or a colour name, &lt;br&gt;
/// (line break); &lt;i&gt;, &lt;u&gt;, &lt;size=…&gt; and &lt;link=…&gt; are accepted and drawn as plain text. Each
/// opening tag is closed by its &lt;/name&gt;. Anything that is not one of these tags is drawn as written.
/// </summary>
internal static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["orange"] = new(1f, 0.65f, 0f), ["cyan"] = new(0f, 1f, 1f), ["magenta"] = new(1f, 0f, 1f),
        ["purple"] = new(0.5f, 0f, 0.5f), ["lime"] = new(0f, 1f, 0f), ["brown"] = new(0.65f, 0.16f, 0.16f),
    };

    public static StyledText Parse(string source)
    {
        var text = source.Replace("\r\n", "\n").Replace('\r', '\n');
        var plain = new System.Text.StringBuilder(text.Length);
        var runs = new List<StyleRun>();
        int bold = 0;
        var colours = new Stack<Color>();
        int runStart = 0;

        void Flush()
        {
            if (plain.Length > runStart)
                runs.Add(new StyleRun(runStart, plain.Length - runStart, bold > 0, colours.Count > 0 ? colours.Peek() : null));
            runStart = plain.Length;
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var tag, out var value, out bool closing))
                {
                    switch (tag)
                    {
                        case "br" when !closing:
                            plain.Append('\n');
                            break;
                        case "b":
                            Flush();
                            bold = closing ? Math.Max(bold - 1, 0) : bold + 1;
                            break;
                        case "color" when closing:
                            Flush();
                            if (colours.Count > 0) colours.Pop();
                            break;
                        case "color" when TryColour(value, out var colour):
                            Flush();
                            colours.Push(colour);
                            break;
                        case "color":
                            goto literal;
                        default: // i, u, size, link: no drawing effect
                            break;
                    }
                    i = close + 1;
                    continue;
                }
            }
        literal:
            plain.Append(text[i]);
            i++;
        }
        Flush();
        return new StyledText(plain.ToString(), runs);
    }

    private static readonly string[] Tags = ["b", "i", "u", "br", "color", "size", "link"];

    /// <summary>
    /// The length of the markup tag that starts at <paramref name="at"/> (a '&lt;'), or 0 when <see cref="Parse"/>
    /// would draw the text there as written; <paramref name="lineBreak"/> tells a &lt;br&gt;.
    /// </summary>
    public static int TagLength(string text, int at, out bool lineBreak)
    {
        lineBreak = false;
        var close = text.IndexOf('>', at + 1);
        if (close <= at || !TryTag(text.AsSpan(at + 1, close - at - 1), out var tag, out var value, out var closing)) return 0;
        if (tag == "color" && !closing && !TryColour(value, out _)) return 0;
        lineBreak = tag == "br" && !closing;
        return close - at + 1;
    }

    private static bool TryTag(ReadOnlySpan<char> inner, out string tag, out string value, out bool closing)
    {
        tag = value = "";
        closing = inner.Length > 0 && inner[0] == '/';
        if (closing) inner = inner[1..];
        int eq = inner.IndexOf('=');
        var name = (eq >= 0 ? inner[..eq] : inner).Trim();
        if (eq < 0 && name.EndsWith("/")) name = name[..^1].TrimEnd(); // <br/>
        if (eq >= 0) value = inner[(eq + 1)..].Trim().Trim('"').ToString();
        foreach (var known in Tags)
        {
            if (!name.Equals(known, StringComparison.OrdinalIgnoreCase)) continue;
            if (closing && eq >= 0) return false;
            if (eq >= 0 && known is not ("color" or "size" or "link")) return false;
            tag = known;
            return true;
        }
        return false;
    }

    private static bool TryColour(string value, out Color colour)
    {
        if (value.StartsWith('#')) return Color.TryParse(value, out colour);
        return Named.TryGetValue(value, out colour);
    }
}

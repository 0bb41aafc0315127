using Bulwark.Engine.Rendering;

namespace Bulwark.Engine.Host.Raylib;

/// <summary>Greedy word wrap of UI text, independent of the font so it can be checked without a window.</summary>
internal static class TextLayout
{
    /// <summary>
    /// Splits <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/>, as ranges of the
    /// text; <paramref name="measure"/> gives the width of the characters [start, start + length). Line
    /// breaks ('\n') are kept; words are separated by spaces, and the space a line is broken at is dropped;
    /// a word wider than the box on its own is broken between characters. A width of zero or less (or
    /// infinity) wraps only at the text's own line breaks.
    /// </summary>
    public static List<(int Start, int Length)> Wrap(string text, float maxWidth, Func<int, int, float> measure)
    {
        var lines = new List<(int, int)>();
        bool wrap = maxWidth > 0f && !float.IsInfinity(maxWidth);
        int paragraphStart = 0;
        while (true)
        {
            int paragraphEnd = text.IndexOf('\n', paragraphStart);
            if (paragraphEnd < 0) paragraphEnd = text.Length;
            WrapParagraph(text, paragraphStart, paragraphEnd, wrap ? maxWidth : float.PositiveInfinity, measure, lines);
            if (paragraphEnd == text.Length) break;
            paragraphStart = paragraphEnd + 1;
        }
        return lines;
    }

    /// <summary>The same wrap over a plain string, returning the lines' text.</summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure) =>
        Wrap(text, maxWidth, (s, n) => measure(text.Substring(s, n))).ConvertAll(r => text.Substring(r.Start, r.Length));

    private static void WrapParagraph(string text, int start, int end, float maxWidth, Func<int, int, float> measure, List<(int, int)> lines)
    {
        if (float.IsPositiveInfinity(maxWidth) || measure(start, end - start) <= maxWidth)
        {
            lines.Add((start, end - start));
            return;
        }

        int lineStart = start, lineEnd = start; // current line [lineStart, lineEnd); empty when equal
        int wordStart = start;
        while (wordStart <= end)
        {
            int wordEnd = text.IndexOf(' ', wordStart, end - wordStart);
            if (wordEnd < 0) wordEnd = end;

            if (lineEnd > lineStart && measure(lineStart, wordEnd - lineStart) <= maxWidth)
            {
                lineEnd = wordEnd; // the word joins the line, with the space before it
            }
            else
            {
                if (lineEnd > lineStart) lines.Add((lineStart, lineEnd - lineStart));
                lineStart = wordStart;
                lineEnd = wordEnd;
                // A word too long for the box on its own: cut it into pieces that fit, at least one character each.
                while (measure(lineStart, lineEnd - lineStart) > maxWidth)
                {
                    int cut = FittingPrefixLength(text, lineStart, lineEnd, maxWidth, measure);
                    if (cut >= lineEnd - lineStart) break;
                    lines.Add((lineStart, cut));
                    lineStart += cut;
                }
            }
            wordStart = wordEnd + 1;
        }
        lines.Add((lineStart, lineEnd - lineStart));
    }

    private static int FittingPrefixLength(string text, int start, int end, float maxWidth, Func<int, int, float> measure)
    {
        int length = end - start;
        int fit = char.IsHighSurrogate(text[start]) && length > 1 ? 2 : 1;
        for (int n = fit + 1; n < length; n++)
        {
            if (char.IsHighSurrogate(text[start + n - 1])) continue; // never split a surrogate pair
            if (measure(start, n) > maxWidth) break;
            fit = n;
        }
        return fit;
    }

    /// <summary>Left edge of a line of width <paramref name="lineWidth"/> aligned inside a box.</summary>
    public static float AlignedX(float boxX, float boxWidth, float lineWidth, TextAlign align) => align switch
    {
        TextAlign.Center => boxX + (boxWidth - lineWidth) * 0.5f,
        TextAlign.Right => boxX + boxWidth - lineWidth,
        _ => boxX,
    };
}

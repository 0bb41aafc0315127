/*
 * Checks RichText.Parse by comparing its plain text and styled runs with one expected string per
 * case. Describe does the flattening, so a wrong run boundary, weight or colour shows up as a
 * plain string difference.
 */
using Bulwark.Engine;
using Bulwark.Engine.Host.Raylib;

namespace Bulwark.Tests.Engine.Host;

public class RichTextTests
{
    /// <summary>Writes the parse back out as "[text|b|#colour]" pieces so cases read as one line each.</summary>
    private static string Describe(string source)
    {
        var styled = RichText.Parse(source);
        // Start and Length index the plain text, from which the tags are gone, not the source.
        // Colours print with their alpha, so #ff0000 reads back as #ff0000ff.
        return string.Concat(styled.Runs.Select(r =>
            "[" + styled.Plain.Substring(r.Start, r.Length).Replace("\n", "\\n")
            + (r.Bold ? "|b" : "") + (r.Color is { } c ? "|" + c.ToHex() : "") + "]"));
    }

    /// <summary>
    /// Closing an inner colour brings the outer one back. Tags such as i, size and link vanish
    /// without splitting a run, while an unreadable colour tag stays as text though its closing tag
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData("plain text", "[plain text]")]
    [InlineData("a <b>bold</b> word", "[a ][bold|b][ word]")]
    [InlineData("<color=#ff0000>red</color> then <color=yellow>named</color>", "[red|#ff0000ff][ then ][named|#ffeb04ff]")]
    [InlineData("<color=#00ff0080><b>both</b></color>", "[both|b|#00ff0080]")]
    [InlineData("<color=#ff0000>outer <color=#0000ff>inner</color> back</color>", "[outer |#ff0000ff][inner|#0000ffff][ back|#ff0000ff]")]
    [InlineData("one<br>two<br/>three\r\nfour", "[one\\ntwo\\nthree\\nfour]")]
    [InlineData("<i>slanted</i> <size=40>big</size> <link=\"shop\">shop</link>", "[slanted big shop]")]
    [InlineData("1 < 2 and <unknown> stays", "[1 < 2 and <unknown> stays]")]
    [InlineData("<color=notacolour>x</color>", "[<color=notacolour>x]")]
    [InlineData("</b>stray close", "[stray close]")]
    public void Markup_becomes_styled_runs_and_unknown_tags_stay_literal(string source, string expected) =>
        Assert.Equal(expected, Describe(source));
}

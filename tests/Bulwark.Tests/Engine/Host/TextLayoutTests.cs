/*
 * Checks how TextLayout breaks text into lines and places a line in its box. Widths come from a
 * measuring function that the caller passes in, so the tests use a fixed 10 px per unit and need
 * no font or window.
 */
using Bulwark.Engine.Host.Raylib;
using Bulwark.Engine.Rendering;

namespace Bulwark.Tests.Engine.Host;

public class TextLayoutTests
{
    /// <summary>A monospaced stand-in for the font: 10 px per UTF-16 unit.</summary>
    private static float Mono(string s) => s.Length * 10f;

    /// <summary>
    /// Each case holds a text, a box width and the lines expected. In "a b c d e" at 30 px, "a b"
    /// measures exactly 30 and fits, while adding " c" would make 50, so c starts the next line.
    /// </summary>
    public static TheoryData<string, float, string[]> Cases => new()
    {
        { "hello world", 110f, ["hello world"] },            // fits exactly
        { "hello world", 60f, ["hello", "world"] },
        { "a b c d e", 30f, ["a b", "c d", "e"] },
        { "first\nsecond line", 1000f, ["first", "second line"] },
        { "no wrapping when the box has no width", 0f, ["no wrapping when the box has no width"] },
        { "abcdefghij", 40f, ["abcd", "efgh", "ij"] },       // a word wider than the box is cut
        { "go abcdefgh ok", 40f, ["go", "abcd", "efgh", "ok"] },
        { "", 100f, [""] },
        { "para\n\npara", 1000f, ["para", "", "para"] },   // blank lines are kept
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Wraps_greedily_at_spaces_and_line_breaks(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextLayout.Wrap(text, width, Mono));

    /// <summary>
    /// This overload measures by start and length and returns such pairs. "ab cd" takes 50 px and
    /// fits; the space at index 5 belongs to neither line, so the second starts at 6.
    /// </summary>
    [Fact]
    public void Wrapped_lines_are_ranges_of_the_text_without_the_space_they_break_at()
    {
        var lines = TextLayout.Wrap("ab cd ef", 50f, (start, length) => length * 10f);
        Assert.Equal([(0, 5), (6, 2)], lines);
    }

    /// <summary>
    /// At 30 px a cut by units alone would take three, one and a half faces. The cut falls back to
    /// two, leaving one whole face per line.
    /// </summary>
    [Fact]
    public void Never_cuts_a_character_outside_the_basic_plane_in_half()
    {
        var lines = TextLayout.Wrap("\U0001F600\U0001F600\U0001F600", 30f, Mono); // each face is two UTF-16 units, 20 px
        Assert.Equal(["\U0001F600", "\U0001F600", "\U0001F600"], lines);
    }

    [Theory]
    [InlineData(TextAlign.Left, 100f)]
    [InlineData(TextAlign.Center, 175f)]
    [InlineData(TextAlign.Right, 250f)]
    public void Aligns_a_line_inside_its_box(TextAlign align, float expectedX) =>
        Assert.Equal(expectedX, TextLayout.AlignedX(100f, 200f, 50f, align));
}

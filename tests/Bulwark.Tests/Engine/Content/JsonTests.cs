/*
 * Checks what Json.Parse refuses beyond broken syntax, namely repeated keys and numbers too large
 * for a float, and that its errors carry the file name passed in and the path of the node.
 */
using Bulwark.Engine.Content;

namespace Bulwark.Tests.Engine.Content;

public class JsonTests
{
    /// <summary>
    /// The largest float is about 3.4028e38, so 1e39 and -3.5e38 are refused although a double
    /// could hold them. In the second case x stands once in the first item and twice in the second,
    /// so the node is o.k[1].x.
    /// </summary>
    [Theory]
    [InlineData("""{ "a": 1, "b": 2, "a": 3 }""", "a", "the key 'a' is written twice")]
    [InlineData("""{ "o": { "k": [ { "x": 1 }, { "x": 1, "y": 2, "x": 3 } ] } }""", "o.k[1].x", "the key 'x' is written twice")]
    [InlineData("""[ 1, 1e39 ]""", "[1]", "1e39 is out of range")]
    [InlineData("""{ "v": [0, -3.5e38] }""", "v[1]", "-3.5e38 is out of range")]
    [InlineData("""{ "v": 1e400 }""", "v", "1e400 is out of range")]
    public void A_duplicate_key_or_a_number_no_float_holds_is_refused_naming_the_node(string json, string node, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Json.Parse(json, "content/x.json"));
        Assert.Equal(("content/x.json", node), (e.File, e.Node));
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// Keys need to be unique only within one object. -3.4e38 is just inside the range, and 1e-50,
    /// though too small for a float to tell from zero, is not out of range.
    /// </summary>
    [Fact]
    public void The_same_key_in_different_objects_and_numbers_within_float_range_are_fine()
    {
        var doc = Json.Parse("""
            // comments and trailing commas stay allowed
            { "a": { "a": 1 }, "b": [ { "a": 2 }, { "a": 3 } ], "big": -3.4e38, "tiny": 1e-50, }
            """, "content/x.json");
        Assert.Equal(3, doc.GetProperty("b")[1].GetProperty("a").GetInt32());
    }
}

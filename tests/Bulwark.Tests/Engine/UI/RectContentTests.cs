/*
 * Checks that loading a template whose rect block has an unknown field fails with a
 * ContentException giving the file, the node and the field, whether the field holds an array, a
 * number, a string or an object. Each case writes its own temporary content root and loads from
 * that.
 */
using Bulwark.Engine.Content;
using Bulwark.Engine.UI;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.UI;

[Collection(ContentCollection.Name)]
public sealed class RectContentTests
{
    /// <summary>A "rect" block with a field no rectangle has, written with values of every kind.</summary>
    [Theory]
    [InlineData("[100, 100]")]
    [InlineData("100")]
    [InlineData("\"wide\"")]
    [InlineData("{ \"x\": 1 }")]
    public void A_rect_field_that_is_none_is_named_as_unknown_whatever_its_value(string value)
    {
        using var t = new TempContentRoot("bulwark-rect-");
        t.Write("project.json", """{ "name": "P" }""");
        // The value is spliced in as raw JSON, so the string case has to bring its own quotes.
        t.Write("templates/Panel.json", $$"""{ "name": "Panel", "rect": { "size": {{value}} } }""");
        var store = new ContentStore(t.Root);
        UiContent.Install();

        var e = Assert.Throws<ContentException>(() => store.LoadTemplate("Panel"));

        Assert.Equal(("content/templates/Panel.json", "/Panel.rect"), (e.File, e.Node));
        Assert.Contains("a rect has no field 'size'", e.Problem);
    }
}

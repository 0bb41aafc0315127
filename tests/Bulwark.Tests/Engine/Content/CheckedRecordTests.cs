using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Content;

/// <summary>A span whose low end may not pass its high end.</summary>
public class ProbeSpan : ICheckedRecord
{
    public float low, high;

    public (string Field, string Problem)? ContentProblem() => low > high ? (nameof(high), $"{high} is below the low end {low}") : null;
}

/// <summary>A data asset that checks its own values, as a span does.</summary>
public sealed class ProbeSpanData : DataAsset, ICheckedRecord
{
    public float low, high;
    public List<ProbeSpan> spans = new();
    public List<ProbeSpanData> parts = new();

    public (string Field, string Problem)? ContentProblem() => low > high ? (nameof(high), $"{high} is below the low end {low}") : null;
}

[Collection(ContentCollection.Name)]
public sealed class CheckedRecordTests
{
    /// <summary>A data asset file with one bad value: where the checked record sits, and the node the error names.</summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { """{ "type": "ProbeSpanData", "low": 5, "high": 1 }""", ".high" },
        { """{ "type": "ProbeSpanData", "spans": [ { "low": 0, "high": 1 }, { "low": 3, "high": 2 } ] }""", ".spans[1].high" },
        { """{ "type": "ProbeSpanData", "parts": [ { "low": 4, "high": 0 } ] }""", ".parts[0].high" },
        { """{ "type": "ProbeSpanData", "parts": [ { "type": "ProbeSpanData", "spans": [ { "low": 9, "high": 8 } ] } ] }""", ".parts[0].spans[0].high" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_record_that_refuses_its_values_stops_the_data_asset_naming_the_field(string json, string node)
    {
        using var t = new TempContentRoot("bulwark-checked-");
        t.Write("project.json", """{ "name": "P" }""");
        t.Write("resources/span.json", json);
        var store = new ContentStore(t.Root);

        var e = Assert.Throws<ContentException>(() => store.LoadAsset<ProbeSpanData>("span"));

        Assert.Equal(("content/resources/span.json", node), (e.File, e.Node));
        Assert.Contains("is below the low end", e.Problem);
        Assert.Throws<ContentException>(() => store.LoadAsset<ProbeSpanData>("span")); // the refused asset is not kept
    }
}

[Collection(ContentCollection.Name)]
public sealed class RefusedPropertyTests
{
    /// <summary>A component property written with a value its setter refuses: the component, the node named, and words of the problem.</summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { """{ "type": "Rigidbody", "mass": 0 }""", "/Ball#Rigidbody.mass", "mass must be a positive number" },
        { """{ "type": "Rigidbody", "mass": -1 }""", "/Ball#Rigidbody.mass", "mass must be a positive number" },
        { """{ "type": "CapsuleCollider", "direction": 3 }""", "/Ball#CapsuleCollider.direction", "0 (X), 1 (Y) or 2 (Z)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_value_a_property_refuses_is_a_content_error_of_one_line_naming_the_node(string component, string node, string words)
    {
        using var t = new TempContentRoot("bulwark-refused-");
        t.Write("project.json", """{ "name": "P" }""");
        t.Write("templates/Ball.json", $$"""{ "name": "Ball", "components": [ {{component}} ] }""");
        var store = new ContentStore(t.Root);

        var e = Assert.Throws<ContentException>(() => store.LoadTemplate("Ball"));

        Assert.Equal(("content/templates/Ball.json", node), (e.File, e.Node));
        Assert.Contains(words, e.Problem);
        Assert.DoesNotContain('\n', e.Message);
    }
}

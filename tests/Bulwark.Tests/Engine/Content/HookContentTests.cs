/*
 * Checks that the "dynamic" key of a hook call takes nothing but a JSON true or false. Each case
 * writes a template with a switchboard and a spawner whose onFire calls it, loads it, and expects
 * a ContentException that names the key inside the call.
 */
using Bulwark.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Content;

[Collection(ContentCollection.Name)]
public sealed class HookContentTests
{
    /// <summary>A call's "dynamic" written as something other than true or false.</summary>
    [Theory]
    [InlineData("\"yes\"")]
    [InlineData("1")]
    [InlineData("null")]
    public void A_call_whose_dynamic_is_not_true_or_false_is_refused_naming_it(string value)
    {
        using var t = new TempContentRoot("bulwark-hooks-");
        t.Write("project.json", """{ "name": "P" }""");
        // The value goes in as raw JSON, so the cases are a string, a number and a null. The null
        // matters: a key written as null must be refused, not treated as if it were left out.
        t.Write("templates/Gun.json", $$"""
            { "name": "Gun", "components": [ { "type": "ProbeSwitchboard" },
              { "type": "ProbeSpawner", "onFire": [ { "call": "ProbeSwitchboard.Ping", "dynamic": {{value}} } ] } ] }
            """);
        var store = new ContentStore(t.Root);

        var e = Assert.Throws<ContentException>(() => store.LoadTemplate("Gun"));

        Assert.Equal(("content/templates/Gun.json", "/Gun#ProbeSpawner.onFire[0].dynamic"), (e.File, e.Node));
        Assert.Contains("expected true or false", e.Problem);
    }
}

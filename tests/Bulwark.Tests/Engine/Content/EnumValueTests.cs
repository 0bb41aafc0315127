using Bulwark.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Content;

[Collection(ContentCollection.Name)]
public sealed class EnumValueTests
{
    /// <summary>An enum field written as a number: the fields of a spawner, and whether they load.</summary>
    public static TheoryData<string, bool> Numbers => new()
    {
        { """ "kind": 2 """, true },
        { """ "kind": 3 """, false },
        { """ "kind": -1 """, false },
        { """ "targets": 5 """, true },       // Soldier | Vehicle
        { """ "targets": 0 """, true },
        { """ "targets": 8 """, false },      // no flag of that value
        { """ "targets": 13 """, false },     // Soldier | Vehicle and an unknown flag
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void An_enum_written_as_a_number_loads_only_when_the_enum_names_it(string fields, bool loads)
    {
        using var t = new TempContentRoot("bulwark-enums-");
        t.Write("project.json", """{ "name": "P" }""");
        t.Write("templates/Spawner.json", $$"""{ "name": "Spawner", "components": [ { "type": "ProbeSpawner", {{fields}} } ] }""");
        var store = new ContentStore(t.Root);

        var e = Record.Exception(() => store.LoadTemplate("Spawner"));

        if (loads) Assert.Null(e);
        else Assert.Contains("is not a Probe", Assert.IsType<ContentException>(e).Problem);
    }
}

/*
 * Checks how a template's "rotation" list of four numbers becomes the local rotation of its
 * object. Each row of Rotations is written into a template in a temporary content folder and read
 * back through ContentStore.LoadTemplate, ending either in a rotation or in a ContentException.
 */
using System.Numerics;
using Bulwark.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Content;

[Collection(ContentCollection.Name)]
public sealed class RotationContentTests
{
    /// <summary>A rotation written as [x, y, z, w]: the rotation read (null: refused).</summary>
    public static TheoryData<string, float[]?> Rotations => new()
    {
        { "[0, 0, 0, 2]", [0, 0, 0, 1] },
        { "[3e38, 0, 0, 3e38]", [MathF.Sqrt(0.5f), 0, 0, MathF.Sqrt(0.5f)] },
        { "[0, 0, 0, 0]", null },
        { "[0, 0, 1e-30, 0]", null },
    };

    /// <summary>
    /// The rows sit at the edges of float arithmetic: 3e38 squared overflows a float and 1e-30
    /// squared underflows to 0, yet the first must still read as a quarter turn about x and the
    /// second must be refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rotations))]
    public void A_rotation_of_four_numbers_is_normalised_and_one_of_no_length_is_refused(string rotation, float[]? expected)
    {
        using var t = new TempContentRoot("bulwark-rotation-");
        t.Write("project.json", """{ "name": "P" }""");
        t.Write("templates/Turned.json", $$"""{ "name": "Turned", "rotation": {{rotation}} }""");
        var store = new ContentStore(t.Root);

        if (expected is null)
        {
            var e = Assert.Throws<ContentException>(() => store.LoadTemplate("Turned"));
            Assert.Equal(("content/templates/Turned.json", "/Turned.rotation"), (e.File, e.Node));
            return;
        }
        var q = store.LoadTemplate("Turned")!.Transform.LocalRotation;
        var want = new Quaternion(expected[0], expected[1], expected[2], expected[3]);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6 degrees of difference.
        Assert.True(Quaternion.Dot(q, want) > 0.9999f, $"{rotation} read as {q}");
    }
}

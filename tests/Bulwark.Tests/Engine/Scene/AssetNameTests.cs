/*
 * Checks how Asset.Name is derived from AssetPath, when it is worked out again, and that repeated
 * reads cost no memory. An empty Asset subclass stands in for real assets, so only the base class
 * is exercised.
 */
using Bulwark.Engine;

namespace Bulwark.Tests.Engine.Scene;

/// <summary>An asset's name: its path's last part unless one is given, read every frame by what matches assets by name.</summary>
public sealed class AssetNameTests
{
    private sealed class Probe : Asset;

    [Theory]
    [InlineData("materials/bullet", "bullet")]
    [InlineData("templates/ai/EnemySoldier.json", "EnemySoldier.json")]
    [InlineData("Sphere", "Sphere")]
    public void The_name_is_the_last_part_of_the_path_worked_out_once(string path, string expected)
    {
        var asset = new Probe { AssetPath = path };

        // This read may build the string, so it comes before the byte count starts. Later reads
        // must return the same instance.
        var first = asset.Name;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = asset.Name;
        for (var i = 0; i < 100; i++) again = asset.Name;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(expected, first);
        Assert.Same(first, again);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_name_follows_a_new_path_and_a_given_name_wins_over_any_path()
    {
        var asset = new Probe { AssetPath = "materials/bullet" };
        Assert.Equal("bullet", asset.Name);

        asset.AssetPath = "materials/tracer";
        Assert.Equal("tracer", asset.Name);

        // Once a name is given, a later path change still updates AssetPath but no longer affects
        // Name.
        asset.Name = "Gunner aim";
        asset.AssetPath = "aim/other";
        Assert.Equal("Gunner aim", asset.Name);
        Assert.Equal("aim/other", asset.AssetPath);
    }
}

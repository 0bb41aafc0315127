using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Content;

/// <summary>Loads everything the game ships: every scene, template and data asset under content/.</summary>
[Collection(ContentCollection.Name)]
public class GameContentTests
{
    [Fact]
    public void Every_scene_template_and_data_asset_of_the_game_loads()
    {
        var copied = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.True(File.Exists(Path.Combine(copied, "project.json")), $"the game's content/project.json was not copied next to the tests ({copied})");
        using (new ContentStateScope())
        {
            using var world = TestWorld.WithContent(); // set up as the program sets it up
            var store = world.Content!;
            Assert.Equal(Path.GetFullPath(ContentStore.FindRoot()), store.Root);

            // The check the game makes at start-up: every scene of the build order, scene file, template, data asset
            // and asset of a loader (materials, clips, controllers, sounds).
            var problems = store.CheckAll(world.Runtime).Select(e => e.Message).ToList();

            Assert.True(problems.Count == 0, $"{problems.Count} content problem(s):\n" + string.Join("\n", problems));
        }
    }

    [Fact]
    public void Every_content_json_file_parses()
    {
        var root = ContentStore.FindRoot();
        var broken = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            try { Json.ReadFile(file, "content/" + Path.GetRelativePath(root, file).Replace('\\', '/')); }
            catch (ContentException e) { broken.Add(e.Message); }
        }
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }
}

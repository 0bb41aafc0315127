/*
 * Writes small templates into a temporary content folder and loads them through a ContentStore, to
 * show which file paths a component field may hold. Fields marked ContentFile or ResourcePath are
 * checked while the template loads, so a bad path ends LoadTemplate with a ContentException
 * instead of showing up later. One test feeds paths that climb out and checks the file, node and
 * problem reported; the other loads harmless and empty paths and checks that they are kept as
 * written.
 */
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.UI;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Content;

/// <summary>A component with a list of pictures read by path, as a gallery would.</summary>
public sealed class ProbeGallery : Behaviour
{
    /// <summary>
    /// In a list the check applies to each element, so the error carries an index: with a good
    /// first picture and a bad second one the node ends in pictures[1].
    /// </summary>
    [ContentFile] public List<string> pictures = new();
    /// <summary>The resources folder its captions are loaded from.</summary>
    [ResourcePath] public string captions = "";
}

[Collection(ContentCollection.Name)]
public sealed class ContentFileTests
{
    /// <summary>A template whose file path is bad: the component written, and the node the error names.</summary>
    public static TheoryData<string, string> PathsOutside => new()
    {
        { """{ "type": "Image", "sprite": "../secret.png" }""", "/Card#Image.sprite" },
        { """{ "type": "Image", "sprite": "sprites/../../secret.png" }""", "/Card#Image.sprite" },
        { """{ "type": "Image", "sprite": "/etc/passwd" }""", "/Card#Image.sprite" },
        { """{ "type": "ProbeGallery", "pictures": ["sprites/a.png", "../../secret.png"] }""", "/Card#ProbeGallery.pictures[1]" },
        { """{ "type": "ProbeGallery", "captions": "../scenes" }""", "/Card#ProbeGallery.captions" },
        { """{ "type": "ProbeGallery", "captions": "Missions/../../project" }""", "/Card#ProbeGallery.captions" },
        { """{ "type": "ProbeGallery", "captions": "Missions\\..\\..\\x" }""", "/Card#ProbeGallery.captions" },
    };

    /// <summary>
    /// Refusal depends on where the path ends up, not on it containing "..":
    /// "sprites/../../secret.png" goes down one folder and up two, which leaves it one above its
    /// start. The doubled backslashes are JSON escapes, so the loader sees Missions\..\..\x and
    /// must treat a backslash as a separator too.
    /// </summary>
    [Theory]
    [MemberData(nameof(PathsOutside))]
    public void A_file_path_that_leaves_the_content_folder_stops_the_load_naming_the_node(string component, string node)
    {
        using var t = new TempContentRoot("bulwark-files-");
        t.Write("project.json", """{ "name": "P" }""");
        // With two dollar signs only the double braces are filled in, so the single braces stay as
        // JSON.
        t.Write("templates/Card.json", $$"""{ "name": "Card", "components": [ {{component}} ] }""");
        var store = new ContentStore(t.Root);

        var e = Assert.Throws<ContentException>(() => store.LoadTemplate("Card"));

        Assert.Equal(("content/templates/Card.json", node), (e.File, e.Node));
        Assert.Contains("leaves the content folder", e.Problem);
    }

    [Fact]
    public void File_paths_inside_the_content_folder_and_empty_ones_load()
    {
        using var t = new TempContentRoot("bulwark-files-");
        t.Write("project.json", """{ "name": "P" }""");
        // No picture files are written here, so the load must judge a path by its text and not by
        // whether the file exists.
        t.Write("templates/Card.json", """
            { "name": "Card", "components": [ { "type": "Image", "sprite": "sprites/../sprites/a.png" },
              { "type": "ProbeGallery", "pictures": ["", "sprites/b.png"], "captions": "Missions/Captions" } ] }
            """);
        var card = new ContentStore(t.Root).LoadTemplate("Card")!;

        // The ".." is still there after loading: the check must not rewrite the path it accepts.
        Assert.Equal("sprites/../sprites/a.png", card.GetComponent<Image>()!.sprite);
        Assert.Equal(["", "sprites/b.png"], card.GetComponent<ProbeGallery>()!.pictures);
    }
}

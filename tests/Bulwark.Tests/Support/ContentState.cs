using Bulwark.Engine;
using Bulwark.Engine.Content;

namespace Bulwark.Tests.Support;

/// <summary>
/// The process-wide state that opening content changes (layer names, tags, the layer collision matrix, the current
/// content store) as it stood at construction; <see cref="Dispose"/> puts it back.
/// </summary>
public sealed class ContentStateScope : IDisposable
{
    private readonly Dictionary<int, string> layers = new();
    private readonly List<string> tags = Layers.Tags.ToList();
    private readonly bool[,] collisions = new bool[32, 32];
    private readonly ContentStore? store = ContentStore.Current;

    public ContentStateScope()
    {
        for (var i = 0; i < 32; i++)
        {
            if (Layers.LayerToName(i) is { Length: > 0 } name) layers[i] = name;
            for (var j = 0; j < 32; j++) collisions[i, j] = Layers.Collide(i, j);
        }
    }

    public void Dispose()
    {
        Layers.SetNames(layers);
        Layers.SetTags(tags);
        Layers.ResetCollisions();
        for (var i = 0; i < 32; i++)
            for (var j = i; j < 32; j++)
                if (!collisions[i, j]) Layers.IgnoreCollision(i, j);
        ContentStore.Current = store;
    }
}

/// <summary>
/// A content folder of a test's own under the temp folder. On <see cref="Dispose"/> the content state of before is put
/// back and the folder is deleted.
/// </summary>
public sealed class TempContentRoot : IDisposable
{
    private readonly ContentStateScope state = new();

    public string Root { get; }

    public TempContentRoot(string prefix)
    {
        Root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    /// <summary>Writes <paramref name="text"/> to the file at <paramref name="relative"/>, making its folders.</summary>
    public void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Copies the file at <paramref name="relative"/> from the game's own content folder.</summary>
    public void CopyFromGame(string relative)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(Path.Combine(ContentStore.FindRoot(), relative), path);
    }

    public void Dispose()
    {
        state.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}

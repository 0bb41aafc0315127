namespace Bulwark.Tests.Engine.Services;

/// <summary>A fresh directory under the system temp folder, removed on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } =
        System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bulwark-tests-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Tests that change process-wide state (environment variables, the data directory override, the current
/// string tables, log listeners) run alone, so no other test sees the change.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process-wide engine state";
}

/// <summary>
/// A temporary folder that holds the game's saves and settings for the length of a test: it is the data folder from
/// construction on, and on <see cref="Dispose"/> the previous data folder comes back and the folder is deleted.
/// </summary>
internal sealed class TempDataDirectory : IDisposable
{
    private readonly string? previous = Bulwark.Engine.Services.DataDirectory.Override;
    private readonly TempDir dir = new();

    public TempDataDirectory() => Bulwark.Engine.Services.DataDirectory.SetOverride(dir.Path);

    public string Path => dir.Path;
    public string File(string name) => dir.File(name);

    public void Dispose()
    {
        Bulwark.Engine.Services.DataDirectory.SetOverride(previous);
        dir.Dispose();
    }
}

/*
 * Checks the order in which DataDirectory picks its folder: the override, then its environment
 * variable, then XDG_DATA_HOME, then the home folder. Setup puts these sources into a known state,
 * and the tests then ask Resolve for the choice or Path for a folder that has also been created.
 * The sources are process-wide, so the class saves them on construction, restores them in Dispose
 * and belongs to a collection that runs alone.
 */
using Bulwark.Engine.Services;

namespace Bulwark.Tests.Engine.Services;

[Collection(ProcessStateCollection.Name)]
public sealed class DataDirectoryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so these fields capture the values before Setup
    /// changes them. Null means unset, and writing null back removes the variable again.
    /// </summary>
    private readonly string? _savedEnv = Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);
    private readonly string? _savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? _savedOverride = DataDirectory.Override;
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, _savedEnv);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _savedXdg);
        DataDirectory.SetOverride(_savedOverride);
        _dir.Dispose();
    }

    /// <summary>
    /// Sets every source on each call, null included, so a variable from the developer's own shell
    /// cannot decide a result.
    /// </summary>
    private void Setup(bool useOverride, bool useEnv, string? xdg)
    {
        DataDirectory.SetOverride(useOverride ? _dir.File("from-command-line") : null);
        Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, useEnv ? _dir.File("from-env") : null);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg switch
        {
            null => null,
            "relative" => "relative/xdg",
            _ => _dir.File(xdg),
        });
    }

    [Theory]
    [InlineData(true, true, "xdg", "from-command-line")]
    [InlineData(false, true, "xdg", "from-env")]
    [InlineData(false, false, "xdg", "xdg/bulwark")]
    [InlineData(true, false, null, "from-command-line")]
    public void The_most_specific_setting_wins(bool useOverride, bool useEnv, string? xdg, string expected)
    {
        Setup(useOverride, useEnv, xdg);
        Assert.Equal(_dir.File(expected), DataDirectory.Resolve());
    }

    /// <summary>
    /// A relative XDG_DATA_HOME must count as unset, or the folder would depend on the working
    /// directory.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("relative")]
    public void Without_settings_it_lives_under_the_home_folder(string? xdg)
    {
        Setup(false, false, xdg);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(Path.Combine(home, ".local", "share", "bulwark"), DataDirectory.Resolve());
    }

    [Fact]
    public void Path_creates_the_directory_and_clearing_the_override_falls_back()
    {
        Setup(true, true, null);
        Assert.False(Directory.Exists(_dir.File("from-command-line")));
        Assert.Equal(_dir.File("from-command-line"), DataDirectory.Path);
        Assert.True(Directory.Exists(_dir.File("from-command-line")));

        DataDirectory.SetOverride(null);
        Assert.Equal(_dir.File("from-env"), DataDirectory.Path);
        Assert.True(Directory.Exists(_dir.File("from-env")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_reported_once_and_the_game_goes_on()
    {
        // Emptied so that the single warning expected below can only come from this test.
        Log.Clear();
        File.WriteAllText(_dir.File("plain"), "");
        // A folder cannot be created beneath a plain file, whatever the user's permissions. Path
        // still returns the location, and asking twice gives one warning.
        DataDirectory.SetOverride(_dir.File("plain/bulwark"));

        Assert.Equal(_dir.File("plain/bulwark"), DataDirectory.Path);
        Assert.Equal(_dir.File("plain/bulwark"), DataDirectory.Path);
        Assert.Single(Log.Recent, l => l.StartsWith("[warn] ") && l.Contains(_dir.File("plain/bulwark")));

        // A file where the folder should be is a mistake to report, not storage to work around.
        DataDirectory.SetOverride(_dir.File("plain"));
        var e = Assert.ThrowsAny<IOException>(() => DataDirectory.Path);
        Assert.Contains($"the data folder {_dir.File("plain")} is a file", e.Message);
        Assert.Contains(DataDirectory.EnvironmentVariable, e.Message);
    }
}

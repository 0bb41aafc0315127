/*
 * Drives Prefs through storage faults and checks that values stay in memory, that the player's
 * data is never lost and that one warning is logged per problem. The first two tests block writing
 * through Refusing and follow Save, Flush and a running Runtime. The other two spoil the
 * preferences file before a new Prefs loads it, and check what is set aside and whether the backup
 * takes over. Warnings are counted in the process-wide Log, hence the collection and the Clear in
 * the constructor.
 */
using Bulwark.Engine;
using Bulwark.Engine.Services;

namespace Bulwark.Tests.Engine.Services;

/// <summary>Preferences on storage that refuses them: a folder where the file should be, a folder that cannot be written.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PrefsStorageFaultTests : IDisposable
{
    private readonly TempDir dir = new();

    public PrefsStorageFaultTests() => Log.Clear();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// A data folder that refuses the preferences file, in ways that hold even for the superuser (who writes through
    /// permissions): a folder where the temporary file goes, or a data folder whose parent is a plain file.
    /// Returns the data folder and a way to lift the block.
    /// </summary>
    private (string folder, Action lift) Refusing(string how)
    {
        switch (how)
        {
            case "temp name is a folder":
                Directory.CreateDirectory(dir.File(Prefs.FileName + ".tmp"));
                return (dir.Path, () => Directory.Delete(dir.File(Prefs.FileName + ".tmp")));
            case "parent is a file":
                File.WriteAllText(dir.File("plain"), "");
                // Lifting the block also creates the data folder, so afterwards nothing but Prefs
                // itself holds the write back.
                return (dir.File("plain/data"), () => { File.Delete(dir.File("plain")); Directory.CreateDirectory(dir.File("plain/data")); });
            default:
                throw new ArgumentOutOfRangeException(nameof(how));
        }
    }

    private static int Warnings(string about) => Log.Recent.Count(l => l.StartsWith("[warn] ") && l.Contains(about));

    [Theory]
    [InlineData("temp name is a folder")]
    [InlineData("parent is a file")]
    public void A_refused_write_keeps_the_values_reports_once_and_is_tried_again_only_after_a_change(string how)
    {
        var (folder, lift) = Refusing(how);
        var prefs = new Prefs(folder);
        prefs.SetInt("volume", 7);

        Assert.False(prefs.Save());
        // The values are still dirty, but a flush straight after a refused write must not add a
        // second warning.
        prefs.Flush();
        Assert.Equal(7, prefs.GetInt("volume"));
        Assert.True(prefs.IsDirty);
        Assert.Contains(prefs.FilePath!, prefs.WriteProblem);
        Assert.Equal(1, Warnings(prefs.FilePath!));

        // No attempt every frame: with the storage back, nothing is written until something changes.
        lift();
        prefs.Flush();
        Assert.False(File.Exists(prefs.FilePath));

        // Has to differ from 7: storing an equal value is no change and would not bring on another
        // attempt.
        prefs.SetInt("volume", 8);
        prefs.Flush();
        Assert.Null(prefs.WriteProblem);
        Assert.False(prefs.IsDirty);
        Assert.Equal(8, new Prefs(folder).GetInt("volume"));
    }

    [Fact]
    public void The_game_keeps_running_when_the_end_of_frame_write_is_refused()
    {
        var (folder, _) = Refusing("temp name is a folder");
        var runtime = new Runtime(1, new Prefs(folder)) { RethrowErrors = true };
        for (int frame = 0; frame < 5; frame++)
        {
            // Every frame changes the value, so each of the five ends with a write that is
            // refused. The game still reaches frame 5 with the last value, 4, and only one warning
            // is logged.
            runtime.Prefs.SetInt("frame", frame);
            runtime.Step();
        }
        Assert.Equal(4, runtime.Prefs.GetInt("frame"));
        Assert.Equal(5, runtime.Time.FrameCount);
        Assert.Equal(1, Warnings(runtime.Prefs.FilePath!));
        runtime.Shutdown();
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("damaged text")]
    public void An_unreadable_file_starts_from_defaults_and_every_one_set_aside_is_kept(string what)
    {
        string file = dir.File(Prefs.FileName);
        // The number marks each spoiled item, so the end of the test can tell which round's item
        // landed under which name.
        void Spoil(int n)
        {
            if (what == "a folder") Directory.CreateDirectory(Path.Combine(file, "inside" + n));
            else File.WriteAllText(file, "{ broken " + n);
        }

        for (int n = 0; n < 3; n++)
        {
            Spoil(n);
            var prefs = new Prefs(dir.Path);
            Assert.False(prefs.HasKey("a"));
            prefs.SetInt("a", n);
            // The spoiled item has already been moved away, so this write finds no earlier file
            // and makes no backup that the next round could load.
            Assert.True(prefs.Save());
            Assert.Contains(prefs.SetAsideAs!, prefs.LoadProblem);
            // Clears the name for the next round, where a folder could not be created over a file.
            File.Delete(file);
        }

        // Rounds 0, 1 and 2 in order: each takes the first free name and leaves the earlier ones
        // alone.
        string[] kept = [file + ".corrupt", file + ".corrupt.1", file + ".corrupt.2"];
        for (int n = 0; n < kept.Length; n++)
        {
            if (what == "a folder") Assert.True(Directory.Exists(Path.Combine(kept[n], "inside" + n)));
            else Assert.Equal("{ broken " + n, File.ReadAllText(kept[n]));
        }
    }

    [Theory]
    [InlineData("damaged text", "readable")]
    [InlineData("a folder", "readable")]
    [InlineData("damaged text", "damaged too")]
    public void An_unreadable_file_loads_the_backup_the_last_write_kept_and_the_backup_survives(string what, string backupState)
    {
        string file = dir.File(Prefs.FileName), backup = file + Prefs.BackupSuffix;
        var first = new Prefs(dir.Path);
        first.SetInt("MaxMission", 4);
        Assert.True(first.Save());
        first.SetInt("MaxMission", 5);
        // The second save moves the text with 4 into the backup and leaves 5 in the file, so a
        // value of 4 later on proves the backup was read.
        Assert.True(first.Save());
        Assert.Contains("\"MaxMission\": 4", File.ReadAllText(backup)); // each write keeps the one before

        File.Delete(file);
        if (what == "a folder") Directory.CreateDirectory(file);
        else File.WriteAllText(file, "{ broken");
        if (backupState == "damaged too") File.WriteAllText(backup, "{ broken backup");
        // Read after the optional damage, so it is the text that must survive in either case,
        // readable or not.
        string backupText = File.ReadAllText(backup);

        var prefs = new Prefs(dir.Path);
        // Gives a pending write its chance to do harm: neither the restored values nor the
        // defaults may replace the backup here.
        prefs.Flush();

        Assert.True(what == "a folder" ? Directory.Exists(file + ".corrupt") : File.Exists(file + ".corrupt"));
        if (backupState == "readable")
        {
            Assert.True(prefs.LoadedBackup);
            Assert.Equal(4, prefs.GetInt("MaxMission"));
            Assert.Contains(Prefs.FileName + Prefs.BackupSuffix, prefs.LoadProblem);
            // Written back as prefs.json at once; the backup is not overwritten by what came from it, nor by defaults.
            Assert.Equal(4, new Prefs(dir.Path).GetInt("MaxMission"));
            Assert.Equal(backupText, File.ReadAllText(backup));
        }
        else
        {
            Assert.False(prefs.LoadedBackup);
            Assert.False(prefs.HasKey("MaxMission"));
            // A backup that cannot be read is set aside as well, with its text intact, and the
            // store starts from defaults.
            Assert.Equal(backupText, File.ReadAllText(backup + ".corrupt"));
        }
    }
}

/*
 * Exercises AtomicFile on real files in a fresh TempDir for each test: replacing a file with or
 * without a backup, reading one that may be absent, and moving something aside to a free name.
 * Sibling names carry the state between calls: .tmp while a write is under way, .bak for the
 * previous text, .corrupt for what was moved aside. Results are mostly read back with plain File
 * calls, so the checks don't rest on AtomicFile's own reader.
 */
using Bulwark.Engine.Services;

namespace Bulwark.Tests.Engine.Services;

public class AtomicFileTests
{
    [Fact]
    public void Writing_replaces_the_file_keeps_a_backup_on_request_and_leaves_no_temp()
    {
        using var dir = new TempDir();
        string path = dir.File("sub/save.json");

        // The folder "sub" does not exist yet, so the write has to create it.
        AtomicFile.WriteAllText(path, "first", keepBackup: true);
        Assert.Equal("first", AtomicFile.ReadAllText(path));
        Assert.False(File.Exists(path + ".bak"));

        AtomicFile.WriteAllText(path, "second ☃", keepBackup: true);
        Assert.Equal("second ☃", AtomicFile.ReadAllText(path));
        Assert.Equal("first", File.ReadAllText(path + ".bak"));

        AtomicFile.WriteAllText(path, "third", keepBackup: false);
        Assert.Equal("third", AtomicFile.ReadAllText(path));
        // A write without a backup leaves the older one alone: it still holds "first", not "second
        // ☃".
        Assert.Equal("first", File.ReadAllText(path + ".bak"));
        Assert.False(File.Exists(path + ".tmp"));
        // No byte-order mark: other tools read the file as plain UTF-8.
        Assert.Equal((byte)'t', File.ReadAllBytes(path)[0]);
    }

    [Fact]
    public void A_stale_temp_file_is_overwritten_and_a_missing_file_reads_as_absent()
    {
        using var dir = new TempDir();
        string path = dir.File("data.txt");
        // Longer than the new text, so a write that failed to truncate would leave a visible tail.
        File.WriteAllText(path + ".tmp", "a much longer half-written leftover from a crash");
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));

        Assert.False(AtomicFile.TryReadAllText(dir.File("absent.txt"), out var text));
        Assert.Equal("", text);
        Assert.False(AtomicFile.TryReadAllText(dir.File("no/such/dir.txt"), out _));
        Assert.True(AtomicFile.TryReadAllText(path, out text));
        Assert.Equal("new", text);
    }

    [Fact]
    public void Whatever_is_in_the_way_is_moved_to_a_free_numbered_name_and_never_overwritten()
    {
        using var dir = new TempDir();
        string path = dir.File("save.dat");
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path + ".corrupt", "older damage");
        // A file holds .corrupt and a folder holds .corrupt.1, so the first free name is
        // .corrupt.2.
        Directory.CreateDirectory(path + ".corrupt.1");

        Assert.Equal(path + ".corrupt.2", AtomicFile.MoveAside(path, ".corrupt"));
        // The first call moved the file away, and with nothing left to move the result is null.
        Assert.Null(AtomicFile.MoveAside(path, ".corrupt"));
        Assert.Equal("one", File.ReadAllText(path + ".corrupt.2"));
        Assert.Equal("older damage", File.ReadAllText(path + ".corrupt"));

        // A folder in place of the backup is kept aside too, so the save still goes through.
        AtomicFile.WriteAllText(path, "two");
        Directory.CreateDirectory(path + ".bak");
        AtomicFile.WriteAllText(path, "three", keepBackup: true);
        Assert.Equal("two", File.ReadAllText(path + ".bak"));
        Assert.True(Directory.Exists(path + ".bak.corrupt"));
    }
}

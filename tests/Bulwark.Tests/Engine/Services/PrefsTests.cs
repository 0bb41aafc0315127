/*
 * Checks the Prefs store itself: typed reads with defaults, exact round trips through the JSON
 * file, when Flush writes, and how damaged or hand-edited files load. Tests of pure lookup use
 * Prefs.InMemory, and the rest use a TempDir. There, a second Prefs built on the same folder
 * stands for the next start of the game, so it sees only what really reached the disk.
 */
using System.Text.Json;
using Bulwark.Engine.Services;

namespace Bulwark.Tests.Engine.Services;

public class PrefsTests
{
    [Fact]
    public void Missing_keys_read_as_zero_empty_or_the_given_default()
    {
        var prefs = Prefs.InMemory();
        Assert.Equal(0, prefs.GetInt("missing"));
        Assert.Equal(0f, prefs.GetFloat("missing"));
        Assert.Equal("", prefs.GetString("missing"));
        Assert.Equal(7, prefs.GetInt("missing", 7));
        Assert.Equal(2.5f, prefs.GetFloat("missing", 2.5f));
        Assert.Equal("x", prefs.GetString("missing", "x"));
        Assert.False(prefs.HasKey("missing"));
    }

    public enum Kind { Int, Float, String }

    /// <summary>
    /// Stores a five in each type, so a read that converted between types would give 5 or "5" where
    /// the caller's default is expected.
    /// </summary>
    private static void Set(Prefs p, Kind kind, string key)
    {
        switch (kind)
        {
            case Kind.Int: p.SetInt(key, 5); break;
            case Kind.Float: p.SetFloat(key, 5f); break;
            default: p.SetString(key, "5"); break;
        }
    }

    [Theory]
    [InlineData(Kind.Int)]
    [InlineData(Kind.Float)]
    [InlineData(Kind.String)]
    public void A_key_reads_only_as_the_type_it_was_stored_as(Kind stored)
    {
        var prefs = Prefs.InMemory();
        Set(prefs, stored, "k");
        Assert.True(prefs.HasKey("k"));
        // The fallback of -1 can't be mistaken for the stored 5, nor for the built-in default of
        // 0.
        Assert.Equal(stored == Kind.Int ? 5 : -1, prefs.GetInt("k", -1));
        Assert.Equal(stored == Kind.Float ? 5f : -1f, prefs.GetFloat("k", -1f));
        Assert.Equal(stored == Kind.String ? "5" : "none", prefs.GetString("k", "none"));
    }

    [Fact]
    public void Storing_a_key_as_another_type_replaces_it()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("k", 3);
        prefs.SetString("k", "three");
        // A key has one type at a time: the string takes the place of the int, so the old 3 must
        // not show through.
        Assert.Equal(0, prefs.GetInt("k"));
        Assert.Equal("three", prefs.GetString("k"));
        prefs.DeleteKey("k");
        Assert.False(prefs.HasKey("k"));
        Assert.Equal("", prefs.GetString("k"));
    }

    [Fact]
    public void Values_survive_a_save_and_reload_exactly()
    {
        using var dir = new TempDir();
        // Covers fractions that need all their digits, both ends of the range, negative zero, and
        // NaN and infinity, which JSON has no number for.
        float[] floats = [0.1f, 1f / 3f, float.MaxValue, float.Epsilon, -0f, 123456.79f, float.NaN, float.NegativeInfinity];
        var prefs = new Prefs(dir.Path);
        for (int i = 0; i < floats.Length; i++) prefs.SetFloat("f" + i, floats[i]);
        prefs.SetInt("min", int.MinValue);
        prefs.SetInt("max", int.MaxValue);
        prefs.SetString("text", "quote \" slash \\ newline \n ünïcødé ☃");
        prefs.SetString("empty", "");
        prefs.Save();

        var reloaded = new Prefs(dir.Path);
        // Compares bits because -0f and 0f are equal as numbers. The default of 99 shows up a key
        // that was lost.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reloaded.GetFloat("f" + i, 99f)));
        Assert.Equal(int.MinValue, reloaded.GetInt("min"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("max"));
        Assert.Equal("quote \" slash \\ newline \n ünïcødé ☃", reloaded.GetString("text"));
        // GetString gives "" for a missing key too, so only HasKey can tell that the empty string
        // was stored.
        Assert.True(reloaded.HasKey("empty"));
        Assert.Equal(0, reloaded.GetInt("text"));

        // Pins the layout on disk: one section per type, with "ints", "floats" and "strings" as
        // names. Changing them would leave existing preference files unread.
        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File(Prefs.FileName)));
        Assert.Equal(int.MaxValue, doc.RootElement.GetProperty("ints").GetProperty("max").GetInt32());
        Assert.Equal(0.1f, doc.RootElement.GetProperty("floats").GetProperty("f0").GetSingle());
        Assert.Equal("", doc.RootElement.GetProperty("strings").GetProperty("empty").GetString());
    }

    [Fact]
    public void Flush_writes_only_after_a_change()
    {
        using var dir = new TempDir();
        string file = dir.File(Prefs.FileName);
        var prefs = new Prefs(dir.Path);
        // A new store has no changes, so flushing it must not even create the file.
        prefs.Flush();
        Assert.False(File.Exists(file));

        prefs.SetInt("a", 1);
        Assert.True(prefs.IsDirty);
        prefs.Flush();
        Assert.Equal(1, new Prefs(dir.Path).GetInt("a"));

        // With the file gone, any write would bring it back, which makes an unwanted one visible.
        File.Delete(file);
        prefs.SetInt("a", 1); // unchanged
        prefs.Flush();
        Assert.False(File.Exists(file));

        prefs.DeleteAll();
        prefs.Flush();
        Assert.False(new Prefs(dir.Path).HasKey("a"));
    }

    [Fact]
    public void An_interrupted_write_leaves_the_previous_file_readable()
    {
        using var dir = new TempDir();
        var prefs = new Prefs(dir.Path);
        prefs.SetInt("level", 4);
        prefs.SetString("name", "ok");
        prefs.Save();
        // A write cut off before its rename leaves half a temp file beside the real one.
        File.WriteAllText(dir.File(Prefs.FileName + ".tmp"), "{ \"ints\": { \"level\": 9");

        // Loading looks only at the real file: the half-written 9 is ignored, and the leftover is
        // not taken for damage.
        var reloaded = new Prefs(dir.Path);
        Assert.Equal(4, reloaded.GetInt("level"));
        Assert.Equal("ok", reloaded.GetString("name"));
        Assert.False(File.Exists(dir.File(Prefs.FileName + ".corrupt")));

        reloaded.SetInt("level", 5);
        // This write reuses the temporary name, so the leftover is gone afterwards.
        reloaded.Save();
        Assert.Equal(5, new Prefs(dir.Path).GetInt("level"));
        Assert.False(File.Exists(dir.File(Prefs.FileName + ".tmp")));
    }

    /// <summary>
    /// Covers text that is not JSON, an empty file, a root that is an array or null, and a string
    /// or a fraction where an int belongs. One bad value is enough to set the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{ \"ints\": { \"a\": \"seven\" } }")]
    [InlineData("{ \"ints\": { \"a\": 1.5 } }")]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        string file = dir.File(Prefs.FileName);
        File.WriteAllText(file, content);

        var prefs = new Prefs(dir.Path);
        Assert.False(prefs.HasKey("a"));
        // The constructor has already moved the file, before anything is saved, so a later write
        // cannot destroy the damaged text.
        Assert.False(File.Exists(file));
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        Assert.Contains(Log.Recent, line => line.StartsWith("[warn] ") && line.Contains(file + ".corrupt"));

        prefs.SetInt("a", 2);
        prefs.Save();
        Assert.Equal(2, new Prefs(dir.Path).GetInt("a"));
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
    }

    [Fact]
    public void Hand_edited_files_with_comments_and_missing_sections_load()
    {
        using var dir = new TempDir();
        // Accepts a comment, trailing commas and the absence of the "ints" and "strings" sections,
        // which then simply hold no keys.
        File.WriteAllText(dir.File(Prefs.FileName), "// settings\n{ \"floats\": { \"Bloom\": 0.5, }, }");
        var prefs = new Prefs(dir.Path);
        Assert.Equal(0.5f, prefs.GetFloat("Bloom"));
        Assert.Equal(0, prefs.GetInt("Bloom"));
    }
}

/*
 * Exercises SaveStore against real files in a temporary data directory. xUnit builds the class
 * anew for each test case, so every case starts with an empty directory, a fresh store and a
 * cleared log. The tests save a sample record, then read, spoil or replace the file directly
 * through FileOf, and check what loading returns or throws, which neighbouring files (.bak, .tmp,
 * .corrupt) exist and what reaches the callbacks and the log. The static helpers of SaveStore
 * serve to build expected or damaged file contents.
 */
using System.Security.Cryptography;
using System.Text;
using Bulwark.Engine.Services;
using Bulwark.Game.Core;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Core;

/// <summary>A record shaped like the game's saves: numbers, text, a list and nested records.</summary>
public class SaveStoreProbeRecord
{
    /// <summary>
    /// The public fields appear in the JSON in the order they are declared here, and the first test
    /// compares that text exactly, so reordering or renaming one breaks it.
    /// </summary>
    public int count;
    public string name = "";
    public float ratio;
    public List<string> items = new();
    public SaveStoreProbeEntry[] entries = Array.Empty<SaveStoreProbeEntry>();
    /// <summary>
    /// Left out of the file: Sample sets it to 7, yet a loaded record has 0.
    /// </summary>
    [NonSerialized] public int scratch;
    /// <summary>
    /// A property, so it must not appear in the JSON; with count 42 it would otherwise show up as
    /// 84.
    /// </summary>
    public int Derived => count * 2;
}

public class SaveStoreProbeEntry
{
    public string gunName = "";
    public List<string> specs = new();
}

/// <summary>
/// The log and SaveStore.instance are shared by the whole process, so these tests must not run in
/// parallel with others that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SaveStoreTests : IDisposable
{
    private const string Key = "k3Y-for-the-wallet-0123456789abc"; // 32 bytes
    private const string IV = "iv-16-bytes-long";                  // 16 bytes
    /// <summary>
    /// Also 32 bytes, so a test that uses it gets past the length check and fails on the file's
    /// content instead.
    /// </summary>
    private const string OtherKey = "another-key-of-32-bytes-length!!";

    private readonly TempDataDirectory dir = new();
    private readonly SaveStore store = new();

    public SaveStoreTests()
    {
        Log.Clear();
    }

    public void Dispose()
    {
        dir.Dispose();
    }

    /// <summary>
    /// Returns a new record on each call, so no test can alter another's data. The ratio 1.5 is
    /// exact in binary, which lets the tests compare it without a tolerance.
    /// </summary>
    private static SaveStoreProbeRecord Sample(string name = "wallet") => new()
    {
        count = 42,
        name = name,
        ratio = 1.5f,
        items = { "Grenade/L", "AK/G" },
        entries = new[] { new SaveStoreProbeEntry { gunName = "AK", specs = { "RedDot", "Muzzle2" } } },
        scratch = 7,
    };

    private string FileOf(string pathName) => dir.File(pathName);

    [Fact]
    public void Save_then_load_gives_an_equal_record_and_the_file_is_base64_of_the_encrypted_compact_json()
    {
        store.SaveObject(Sample(), Key, IV, "save.dat");

        const string json = "{\"count\":42,\"name\":\"wallet\",\"ratio\":1.5,\"items\":[\"Grenade/L\",\"AK/G\"],"
                            + "\"entries\":[{\"gunName\":\"AK\",\"specs\":[\"RedDot\",\"Muzzle2\"]}]}";
        // Decrypted here without the store's own code: standard base64, AES-256-CBC, PKCS #7, ASCII.
        string text = File.ReadAllText(FileOf("save.dat"));
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        byte[] plain = aes.DecryptCbc(Convert.FromBase64String(text), Encoding.UTF8.GetBytes(IV), PaddingMode.PKCS7);
        Assert.Equal(json, Encoding.ASCII.GetString(plain));
        // Convert.FromBase64String skips white space, so the decoding above would also accept
        // wrapped lines; only this check holds the file to a single line.
        Assert.DoesNotContain('\n', text);

        // The record type is passed by name, and IsType demands exactly that class, not a base or
        // a generic JSON object.
        var loaded = Assert.IsType<SaveStoreProbeRecord>(store.GetObject(Key, IV, "save.dat", nameof(SaveStoreProbeRecord)));
        Assert.Equal((42, "wallet", 1.5f), (loaded.count, loaded.name, loaded.ratio));
        Assert.Equal(new[] { "Grenade/L", "AK/G" }, loaded.items);
        Assert.Equal("AK", Assert.Single(loaded.entries).gunName);
        Assert.Equal(new[] { "RedDot", "Muzzle2" }, loaded.entries[0].specs);
        Assert.Equal(0, loaded.scratch);
    }

    [Fact]
    public void Identical_saves_write_identical_files_and_keep_the_previous_one_as_bak()
    {
        var info = new SaveInfo { key = Key, initializationVector = IV, pathName = "same.dat" };
        string? reported = null;
        // The callback receives the path name as the caller gave it, not the full path, and the
        // encrypted text rather than the JSON. Only the latest call is kept.
        store.onSave = (path, text) => reported = path + "|" + text;

        store.SaveObject(Sample(), info);
        string first = File.ReadAllText(FileOf("same.dat"));
        store.SaveObject(Sample(), info);

        // The same record, key and IV give the same ciphertext, which is what makes comparing
        // whole files meaningful.
        Assert.Equal(first, File.ReadAllText(FileOf("same.dat")));
        Assert.Equal(first, File.ReadAllText(FileOf("same.dat.bak")));
        Assert.Equal("same.dat|" + first, reported);
        Assert.Equal(SaveStore.EncryptAES(SaveStore.ToJson(Sample()), Key, IV), first);
    }

    /// <summary>
    /// Each entry turns a good file's text into a bad one, so that loading fails at different
    /// stages: decoding base64, decrypting, parsing, filling the fields, or ending with no record.
    /// In CBC a different IV garbles only the first 16 bytes and leaves the padding intact, so
    /// "other IV" decrypts without an error; its opening brace becomes an "s", and the JSON parser
    /// has to reject it.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Unreadable => new()
    {
        { "other key", good => SaveStore.EncryptAES(SaveStore.DecryptAES(good, Key, IV), OtherKey, IV) },
        { "other IV", good => SaveStore.EncryptAES(SaveStore.DecryptAES(good, Key, IV), Key, "another 16 bytes") },
        { "not base64", _ => "this is not base64!" },
        { "not json", _ => SaveStore.EncryptAES("count=42", Key, IV) },
        { "wrong shape", _ => SaveStore.EncryptAES("{\"count\":\"many\"}", Key, IV) },
        { "null", _ => SaveStore.EncryptAES("null", Key, IV) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_fails_to_load_calls_nothing_and_stays_as_it_was(string why, Func<string, string> spoil)
    {
        store.SaveObject(Sample(), Key, IV, "bad.dat");
        string spoiled = spoil(File.ReadAllText(FileOf("bad.dat")));
        File.WriteAllText(FileOf("bad.dat"), spoiled);
        // Both callbacks raise one counter, so zero proves that a broken file is reported neither
        // as loaded nor as missing.
        int calls = 0;
        store.onLoad = (_, _) => calls++;
        store.onNullLoad = _ => calls++;

        var e = Assert.Throws<SaveLoadException>(() => store.GetObject(Key, IV, "bad.dat", nameof(SaveStoreProbeRecord)));

        Assert.Equal("bad.dat", e.PathName);
        Assert.Equal(0, calls);
        // GetObject only throws; moving a bad file away is left to LoadOrSetAside, so the spoiled
        // text must still be in place.
        Assert.Equal(spoiled, File.ReadAllText(FileOf("bad.dat")));
        Assert.False(File.Exists(FileOf("bad.dat.corrupt")), why);
    }

    [Fact]
    public void A_missing_file_gives_nothing_with_its_log_line_and_the_null_callback()
    {
        string? nullPath = null;
        bool loaded = false;
        store.onNullLoad = p => nullPath = p;
        store.onLoad = (_, _) => loaded = true;

        // A missing file is a normal first start, not an error: both ways of loading return null,
        // and neither may create a file, which the empty directory at the end confirms.
        Assert.Null(store.GetObject(Key, IV, "guns.dat", "GunData"));
        Assert.Null(store.LoadOrSetAside(Key, IV, "guns.dat", "GunData"));

        Assert.Equal("guns.dat", nullPath);
        Assert.False(loaded);
        Assert.Contains("[info] No GunData Data", Log.Recent);
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    /// <summary>
    /// The text passes through ASCII, where each character outside it becomes one question mark, so
    /// the length is kept: "Grüße" has five characters and returns as "Gr??e".
    /// </summary>
    [Fact]
    public void Letters_outside_ascii_come_back_as_question_marks()
    {
        store.SaveObject(Sample("Grüße ñ Жук"), Key, IV, "names.dat");

        var loaded = (SaveStoreProbeRecord)store.GetObject(Key, IV, "names.dat", nameof(SaveStoreProbeRecord))!;

        Assert.Equal("Gr??e ? ???", loaded.name);
        // Without any JSON involved the result is the same, which places the loss in the
        // encryption helpers.
        Assert.Equal("Gr??e", SaveStore.DecryptAES(SaveStore.EncryptAES("Grüße", Key, IV), Key, IV));
    }

    [Fact]
    public void The_record_content_never_reaches_the_log()
    {
        store.SaveObject(Sample("secret-balance"), Key, IV, "log.dat");
        store.GetObject(Key, IV, "log.dat", nameof(SaveStoreProbeRecord));

        Assert.Contains("[info] SavedData:" + nameof(SaveStoreProbeRecord), Log.Recent);
        Assert.Contains("[info] LoadedData:" + nameof(SaveStoreProbeRecord), Log.Recent);
        // The name stands for the record's values, and the brace catches any JSON written to the
        // log, whichever fields it holds.
        Assert.DoesNotContain(Log.Recent, line => line.Contains("secret-balance") || line.Contains('{'));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_last_save_readable_and_the_next_save_succeeds()
    {
        // After these two saves cut.dat holds "second" and cut.dat.bak holds "first".
        store.SaveObject(Sample("first"), Key, IV, "cut.dat");
        store.SaveObject(Sample("second"), Key, IV, "cut.dat");
        // What a crash halfway through writing a third save leaves behind.
        File.WriteAllText(FileOf("cut.dat.tmp"), SaveStore.EncryptAES(SaveStore.ToJson(Sample("third")), Key, IV)[..10]);

        // Loading must ignore the leftover .tmp file and read the last complete save.
        Assert.Equal("second", ((SaveStoreProbeRecord)store.GetObject(Key, IV, "cut.dat", nameof(SaveStoreProbeRecord))!).name);

        // This save has to replace the stale .tmp, move "second" to .bak and leave no .tmp behind.
        store.SaveObject(Sample("third"), Key, IV, "cut.dat");
        Assert.Equal("third", ((SaveStoreProbeRecord)store.GetObject(Key, IV, "cut.dat", nameof(SaveStoreProbeRecord))!).name);
        Assert.Equal("second", ((SaveStoreProbeRecord)SaveStore.FromJson(
            SaveStore.DecryptAES(File.ReadAllText(FileOf("cut.dat.bak")), Key, IV), typeof(SaveStoreProbeRecord))).name);
        Assert.False(File.Exists(FileOf("cut.dat.tmp")));
    }

    [Fact]
    public void A_corrupt_file_is_set_aside_reported_and_never_overwritten()
    {
        string? reportedPath = null, movedTo = null;
        store.onCorruptLoad = (p, m) => (reportedPath, movedTo) = (p, m);
        // Not valid base64: without the space it has 10 letters, and the length must be a multiple
        // of four.
        File.WriteAllText(FileOf("credits.dat"), "garbage one");

        Assert.Null(store.LoadOrSetAside(new SaveInfo { key = Key, initializationVector = IV, pathName = "credits.dat" },
                                         nameof(SaveStoreProbeRecord)));

        // Both names are relative to the data directory, in the form that callers pass to the
        // store.
        Assert.Equal(("credits.dat", "credits.dat.corrupt"), (reportedPath, movedTo));
        Assert.False(File.Exists(FileOf("credits.dat")));
        Assert.Equal("garbage one", File.ReadAllText(FileOf("credits.dat.corrupt")));
        Assert.Contains(Log.Recent, l => l.StartsWith("[error] ") && l.Contains("credits.dat") && l.Contains(nameof(SaveStoreProbeRecord)));

        // The caller starts over and saves; a second broken file later does not replace the first one kept.
        store.SaveObject(Sample(), Key, IV, "credits.dat");
        File.WriteAllText(FileOf("credits.dat"), "garbage two");
        Assert.Null(store.LoadOrSetAside(Key, IV, "credits.dat", nameof(SaveStoreProbeRecord)));
        // The name .corrupt is already taken, so the next free one gets a number; both broken
        // files survive.
        Assert.Equal("credits.dat.corrupt.1", movedTo);
        Assert.Equal("garbage one", File.ReadAllText(FileOf("credits.dat.corrupt")));
        Assert.Equal("garbage two", File.ReadAllText(FileOf("credits.dat.corrupt.1")));
    }

    /// <summary>
    /// Before replacing a file, SaveObject must find out whether the given key can read it. An
    /// unreadable one goes to .corrupt, not .bak, so .bak is not filled with something this key
    /// cannot load.
    /// </summary>
    [Fact]
    public void Saving_over_a_file_this_key_cannot_read_keeps_that_file_aside()
    {
        store.SaveObject(Sample("progress"), OtherKey, IV, "shared.dat");
        string original = File.ReadAllText(FileOf("shared.dat"));

        store.SaveObject(Sample("fresh"), Key, IV, "shared.dat");

        Assert.Equal(original, File.ReadAllText(FileOf("shared.dat.corrupt")));
        Assert.Equal("fresh", ((SaveStoreProbeRecord)store.GetObject(Key, IV, "shared.dat", nameof(SaveStoreProbeRecord))!).name);
        Assert.False(File.Exists(FileOf("shared.dat.bak")));
    }

    /// <summary>
    /// Length is counted in UTF-8 bytes, not characters. The third key has 26 Cyrillic letters of
    /// two bytes each and 6 ASCII signs, 58 bytes in all.
    /// </summary>
    [Theory]
    [InlineData("short key", IV)]
    [InlineData(Key, "short iv")]
    [InlineData("ключ-из-тридцати-двух-символов!!", IV)] // 32 characters, but more bytes in UTF-8
    public void A_key_or_iv_of_the_wrong_length_fails_both_ways_and_touches_nothing(string key, string iv)
    {
        store.SaveObject(Sample(), Key, IV, "len.dat");
        string before = File.ReadAllText(FileOf("len.dat"));

        Assert.Throws<ArgumentException>(() => store.SaveObject(Sample("other"), key, iv, "len.dat"));
        Assert.Throws<ArgumentException>(() => store.GetObject(key, iv, "len.dat", nameof(SaveStoreProbeRecord)));
        // A wrong key length is the caller's mistake, not a damaged file, so even LoadOrSetAside
        // throws here instead of moving a good save away.
        Assert.Throws<ArgumentException>(() => store.LoadOrSetAside(key, iv, "len.dat", nameof(SaveStoreProbeRecord)));

        Assert.Equal(before, File.ReadAllText(FileOf("len.dat")));
        // The full listing also rules out a stray .tmp, .bak or .corrupt file.
        Assert.Equal(new[] { "len.dat" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void The_first_store_created_stays_the_instance_until_it_is_destroyed()
    {
        var world = new TestWorld();
        var first = world.Add<SaveStore>("Scripts");
        var second = world.Add<SaveStore>("Scripts2");
        // The store field of this class was created earlier with plain new and did not become the
        // instance; being added to a scene object is what claims it.
        Assert.Same(first, SaveStore.instance);

        world.Runtime.DestroyImmediate(first.SceneObject);
        // The second store is still alive but is not promoted; only a store added afterwards takes
        // the free place.
        Assert.Null(SaveStore.instance);
        var third = world.Add<SaveStore>("Scripts3");
        Assert.Same(third, SaveStore.instance);

        // Destroying both also clears the static instance, which would otherwise leak into later
        // tests.
        world.Runtime.DestroyImmediate(second.SceneObject);
        world.Runtime.DestroyImmediate(third.SceneObject);
        Assert.Null(SaveStore.instance);
    }
}

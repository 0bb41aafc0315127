/*
 * Checks what the SaveStore does when files, storage, names or values go wrong. Each test gets its
 * own temporary data folder and a TestWorld holding the store, damages or blocks something on
 * disk, and then looks at four things: the returned record, the files left behind, the log and the
 * pending notices. Many tests save twice first, because the second save is what turns the first
 * into the backup. The log and the data folder override are process-wide, so the class joins the
 * process state collection and clears the log before each test.
 */
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Services;
using Bulwark.Game.Armory;
using Bulwark.Game.Core;
using Bulwark.Game.Upgrades;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Core;

/// <summary>The save store on damaged files, storage that refuses it, file names from content and values out of range.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SaveStoreFaultTests : IDisposable
{
    private const string Key = "k3Y-for-the-wallet-0123456789abc";
    private const string IV = "iv-16-bytes-long";
    private const string Record = nameof(SaveStoreProbeRecord);

    private readonly TempDataDirectory dir = new();
    private readonly TestWorld world = new();
    private readonly SaveStore store;

    public SaveStoreFaultTests()
    {
        Log.Clear();
        store = world.Add<SaveStore>("Saves");
    }

    public void Dispose()
    {
        world.Dispose();
        dir.Dispose();
    }

    private static SaveStoreProbeRecord Probe(string name) => new() { count = name.Length, name = name };

    /// <summary>
    /// Decrypts a file directly, past the store's loading, so looking at a save or backup can
    /// neither restore nor set aside anything.
    /// </summary>
    private string NameIn(string file) =>
        ((SaveStoreProbeRecord)SaveStore.FromJson(SaveStore.DecryptAES(File.ReadAllText(dir.File(file)), Key, IV), typeof(SaveStoreProbeRecord))).name;

    /// <summary>Damages the save in place: text that does not decode, or a folder where the file was.</summary>
    private void Spoil(string file, string how)
    {
        string path = dir.File(file);
        File.Delete(path);
        // The folder gets a child so that a test can see its contents survive being set aside.
        if (how == "folder") Directory.CreateDirectory(Path.Combine(path, "inside"));
        else File.WriteAllText(path, "damaged!");
    }

    [Theory]
    [InlineData("text")]
    [InlineData("folder")]
    public void An_unreadable_save_loads_its_backup_and_the_backup_survives_the_next_saves(string how)
    {
        // After both saves progress.dat holds "newer" and progress.dat.bak holds "older", so the
        // loaded name tells which file was used.
        store.SaveObject(Probe("older"), Key, IV, "progress.dat");
        store.SaveObject(Probe("newer"), Key, IV, "progress.dat");
        Spoil("progress.dat", how);
        (string, string?)? restored = null;
        store.onBackupLoad = (p, kept) => restored = (p, kept);
        bool reset = false;
        // Must stay silent: this callback reports a reset to defaults, and a load rescued by the
        // backup is not one.
        store.onCorruptLoad = (_, _) => reset = true;

        var loaded = Assert.IsType<SaveStoreProbeRecord>(store.LoadOrSetAside(Key, IV, "progress.dat", Record));

        Assert.Equal("older", loaded.name);
        Assert.Equal(("progress.dat", "progress.dat.corrupt"), restored);
        Assert.False(reset);
        Assert.True(AtomicFile.Exists(dir.File("progress.dat.corrupt")));
        Assert.Contains(Log.Recent, l => l.StartsWith("[warn] ") && l.Contains("progress.dat.bak") && l.Contains("loaded"));
        // The player's notice carries the kept file's name, and there is exactly one even though a
        // file was both set aside and replaced.
        Assert.Equal(new SaveMessage(SaveNoticeKind.BackupLoaded, "progress.dat", Record, "progress.dat.corrupt"),
                     Assert.Single(SaveNotices.Pending(world.Runtime)));

        // The game goes on from the backup: however often it saves, the backup holds its own progress, never defaults.
        Assert.Equal("older", ((SaveStoreProbeRecord)store.GetObject(Key, IV, "progress.dat", Record)!).name);
        // Each save pushes the current file into the backup. The first pushes the restored copy,
        // the second the save just made, and both hold "older"; without a restored file in place
        // the old backup would be at risk.
        store.SaveObject(loaded, Key, IV, "progress.dat");
        store.SaveObject(loaded, Key, IV, "progress.dat");
        Assert.Equal("older", NameIn("progress.dat.bak"));
    }

    [Fact]
    public void A_missing_save_beside_its_backup_loads_the_backup_so_the_defaults_never_reach_it()
    {
        store.SaveObject(Probe("older"), Key, IV, "progress.dat");
        store.SaveObject(Probe("newer"), Key, IV, "progress.dat");
        // The save was set aside, and the copy of the backup back to its name was refused or cut short.
        File.Move(dir.File("progress.dat"), dir.File("progress.dat.corrupt"));

        var loaded = Assert.IsType<SaveStoreProbeRecord>(store.LoadOrSetAside(Key, IV, "progress.dat", Record));

        Assert.Equal("older", loaded.name);
        // The load also copies the backup to the save's own name, so the backup stays and the next
        // save has a good file to push into it.
        Assert.Equal("older", NameIn("progress.dat"));
        // The last value is null because this load set nothing aside; the .corrupt file was there
        // before.
        Assert.Equal(new SaveMessage(SaveNoticeKind.BackupForMissing, "progress.dat", Record, null),
                     Assert.Single(SaveNotices.Pending(world.Runtime)));
        // This save pushes the restored "older" into the backup, so the backup still holds real
        // progress.
        store.SaveObject(Probe("played on"), Key, IV, "progress.dat");
        Assert.Equal("older", NameIn("progress.dat.bak"));
    }

    [Fact]
    public void With_the_backup_unreadable_too_both_are_set_aside_and_the_defaults_start()
    {
        store.SaveObject(Probe("older"), Key, IV, "progress.dat");
        store.SaveObject(Probe("newer"), Key, IV, "progress.dat");
        // Both copies are spoiled in different ways, text and folder, so each has to be set aside
        // by its own kind.
        Spoil("progress.dat", "text");
        Spoil("progress.dat.bak", "folder");
        string? kept = null;
        store.onCorruptLoad = (_, k) => kept = k;

        Assert.Null(store.LoadOrSetAside(Key, IV, "progress.dat", Record));

        // The callback names the main save's copy, although the backup was set aside as well.
        Assert.Equal("progress.dat.corrupt", kept);
        Assert.Equal("damaged!", File.ReadAllText(dir.File("progress.dat.corrupt")));
        // The folder was moved whole, with the child that Spoil put in it.
        Assert.True(Directory.Exists(dir.File("progress.dat.bak.corrupt/inside")));
        Assert.Equal(SaveNoticeKind.Reset, Assert.Single(SaveNotices.Pending(world.Runtime)).Kind);
        // Setting both aside freed their names, so saving works again at once.
        Assert.True(store.SaveObject(Probe("fresh"), Key, IV, "progress.dat"));
    }

    [Fact]
    public void A_folder_in_place_of_the_save_is_a_load_error_naming_the_file_and_is_kept_aside()
    {
        Directory.CreateDirectory(dir.File("progress.dat"));

        // The strict load throws and leaves the folder where it is, so the tolerant load below
        // meets the same damage.
        var e = Assert.Throws<SaveLoadException>(() => store.GetObject(Key, IV, "progress.dat", Record));
        Assert.Contains("progress.dat", e.Message);

        // There was never a save here and so no backup, which leaves null, the sign to start with
        // defaults.
        Assert.Null(store.LoadOrSetAside(Key, IV, "progress.dat", Record));
        Assert.True(Directory.Exists(dir.File("progress.dat.corrupt")));
        Assert.True(store.SaveObject(Probe("fresh"), Key, IV, "progress.dat"));
        Assert.Equal("fresh", NameIn("progress.dat"));
    }

    [Theory]
    [InlineData("temp name is a folder")]
    [InlineData("data folder under a file")]
    public void A_refused_write_is_skipped_logged_and_told_once_and_the_old_save_stays(string how)
    {
        store.SaveObject(Probe("kept"), Key, IV, "progress.dat");
        // A folder already sits at the name of the temporary file, so the new content cannot be
        // written there and the real save is never touched.
        if (how == "temp name is a folder") Directory.CreateDirectory(dir.File("progress.dat.tmp"));
        else
        {
            File.WriteAllText(dir.File("plain"), "");
            // The data folder now lies beneath a plain file, a path that cannot be created as a
            // folder.
            DataDirectory.SetOverride(dir.File("plain/data"));
        }
        int refusals = 0;
        store.onSaveRefused = (_, _) => refusals++;

        // A refused save returns false and does not throw. The callback fires for all three tries,
        // while the log line and the notice appear once.
        for (int i = 0; i < 3; i++) Assert.False(store.SaveObject(Probe("lost " + i), Key, IV, "progress.dat"));

        Assert.Equal(3, refusals);
        Assert.Single(Log.Recent, l => l.StartsWith("[warn] ") && l.Contains("progress.dat") && l.Contains("cannot be written"));
        Assert.Equal(SaveNoticeKind.CannotSave, Assert.Single(SaveNotices.Pending(world.Runtime)).Kind);
        DataDirectory.SetOverride(dir.Path);
        // The three refused saves left the earlier content whole.
        Assert.Equal("kept", NameIn("progress.dat"));
    }

    [Theory]
    [InlineData("../escape.dat")]
    [InlineData("sub/progress.dat")]
    [InlineData("sub\\progress.dat")]
    [InlineData("/tmp/escape.dat")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("line\nbreak.dat")]
    public void A_save_file_name_that_is_not_a_plain_name_in_the_data_folder_is_refused(string name)
    {
        // The data folder is moved one level down, so a name that climbs out with ".." would still
        // land inside the temporary folder, where the recursive listing below would see it.
        var inside = Directory.CreateDirectory(Path.Combine(dir.Path, "inside"));
        DataDirectory.SetOverride(inside.FullName);
        var info = new SaveInfo { key = Key, initializationVector = IV, pathName = name };

        // A bad name is an argument error on all three ways in; even LoadOrSetAside throws here
        // and does not treat it as a damaged save.
        Assert.Throws<ArgumentException>(() => store.SaveObject(Probe("x"), info));
        Assert.Throws<ArgumentException>(() => store.GetObject(info, Record));
        Assert.Throws<ArgumentException>(() => store.LoadOrSetAside(info, Record));
        // The one entry is the folder made above, so neither a file nor a subfolder was created
        // before the refusal.
        Assert.Equal(new[] { inside.FullName }, Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories));

        // Scene data naming such a file stops the component that reads it, naming the scene file and the field.
        var obj = world.Create("Wallet");
        // Switched off so that creditsInfo is set before the wallet wakes; SetActive(true) then
        // triggers the check and wraps its error in a ComponentException.
        obj.SetActive(false);
        obj.AddComponent<CreditsWallet>().creditsInfo = info;
        var woke = Assert.Throws<ComponentException>(() => obj.SetActive(true));
        var e = Assert.IsType<ContentException>(woke.InnerException);
        // The node is the object's path, then the component type after #, then the field path, so
        // the error leads to the exact place in the scene data.
        Assert.Equal("/Wallet#CreditsWallet.creditsInfo.pathName", e.Node);
        Assert.EndsWith(".json", e.File);
        Assert.Equal(new[] { inside.FullName }, Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Plain_file_names_are_accepted()
    {
        // Near misses that must pass: "..hidden" begins with two dots but is no parent folder,
        // "bakery.dat" merely starts like the backup ending, and "prefs.json.dat" only contains a
        // reserved name. Null means no problem.
        foreach (var name in new[] { "credits.dat", "upgrades.dat", "my save 2.dat", "..hidden", "bakery.dat", "prefs.json.dat" })
            Assert.Null(SaveInfo.SceneFileNameProblem(name));
    }

    /// <summary>
    /// The names ending in .bak, .tmp and .corrupt.1 are refused because the store puts its own
    /// files beside a save under such endings. The keys are one character short and one too long.
    /// The IV with ö has 16 characters but takes 17 bytes in UTF-8, so counting characters would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData(Key, IV, "credits.dat", null)]
    [InlineData(Key, IV, "../credits.dat", "pathName")]
    [InlineData(Key, IV, "prefs.json", "pathName")]
    [InlineData(Key, IV, "credits.dat.bak", "pathName")]
    [InlineData(Key, IV, "credits.dat.tmp", "pathName")]
    [InlineData(Key, IV, "credits.dat.corrupt.1", "pathName")]
    [InlineData("k3Y-for-the-wallet-0123456789ab", IV, "credits.dat", "key")]
    [InlineData(Key + "!", IV, "credits.dat", "key")]
    [InlineData("", IV, "credits.dat", "key")]
    [InlineData(Key, "iv-16-bytes-lon", "credits.dat", "initializationVector")]
    [InlineData(Key, "iv-16-bytes-löng", "credits.dat", "initializationVector")]
    public void Save_info_in_content_with_a_key_or_IV_of_the_wrong_length_is_a_content_error_that_never_quotes_them(string key, string iv, string name, string? field)
    {
        // ContentProblem gives null for usable info, otherwise the field at fault and a text; the
        // first row expects null.
        var problem = new SaveInfo { key = key, initializationVector = iv, pathName = name }.ContentProblem();

        Assert.Equal(field, problem?.Field);
        // Only key and IV problems are searched for secrets. Empty values are left out because
        // every text contains the empty string, which would fail the check for no reason.
        if (problem is var (_, text) && field != "pathName")
            foreach (var secret in new[] { key, iv }.Where(t => t.Length > 0))
                Assert.DoesNotContain(secret, text);
    }

    /// <summary>
    /// Each row holds a label, the JSON of a record and the "field: old -&gt; new" part expected in
    /// the log. The label matters, because the test picks its checks by it. 1e39 does not fit a
    /// float and is read as Infinity, and NaN arrives as a string; both periods become 1.
    /// </summary>
    public static TheoryData<string, string, string> OutOfRange => new()
    {
        { "negative credits", "{\"currentCredits\":-5,\"gameCredits\":130,\"gameCreditsIncrementValue\":1,\"gameCreditsIncrementRate\":1,\"boughtItems\":\"A/\"}", "currentCredits: -5 -> 0" },
        { "negative dollars", "{\"currentCredits\":50,\"gameCredits\":-1,\"gameCreditsIncrementValue\":-3,\"gameCreditsIncrementRate\":1,\"boughtItems\":\"A/\"}", "gameCreditsIncrementValue: -3 -> 0" },
        { "zero period", "{\"currentCredits\":50,\"gameCredits\":130,\"gameCreditsIncrementValue\":1,\"gameCreditsIncrementRate\":0,\"boughtItems\":\"A/\"}", "gameCreditsIncrementRate: 0 -> 1" },
        { "negative period", "{\"currentCredits\":50,\"gameCredits\":130,\"gameCreditsIncrementValue\":1,\"gameCreditsIncrementRate\":-2.5,\"boughtItems\":\"A/\"}", "gameCreditsIncrementRate: -2.5 -> 1" },
        { "endless period", "{\"currentCredits\":50,\"gameCredits\":130,\"gameCreditsIncrementValue\":1,\"gameCreditsIncrementRate\":1e39,\"boughtItems\":\"A/\"}", "gameCreditsIncrementRate: Infinity -> 1" },
        { "no period", "{\"currentCredits\":50,\"gameCredits\":130,\"gameCreditsIncrementValue\":1,\"gameCreditsIncrementRate\":\"NaN\",\"boughtItems\":\"A/\"}", "gameCreditsIncrementRate: NaN -> 1" },
        { "missing list", "{\"currentCredits\":50,\"gameCredits\":130,\"gameCreditsIncrementValue\":1,\"gameCreditsIncrementRate\":1,\"boughtItems\":null}", "boughtItems: missing -> empty" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_credits_record_is_mended_field_by_field_and_the_mending_is_logged(string why, string json, string logged)
    {
        // Written straight to disk, properly encrypted, so the bad values reach the loader without
        // passing through SaveObject.
        File.WriteAllText(dir.File("credits.dat"), SaveStore.EncryptAES(json, Key, IV));

        var record = Assert.IsType<CreditData>(store.GetObject(Key, IV, "credits.dat", CreditData.RecordName));

        Assert.True(record.currentCredits >= 0 && record.gameCredits >= 0 && record.gameCreditsIncrementValue >= 0, why);
        // NaN fails the comparison with zero and Infinity fails IsFinite, so both checks are
        // needed.
        Assert.True(record.gameCreditsIncrementRate > 0f && float.IsFinite(record.gameCreditsIncrementRate), why);
        Assert.NotNull(record.boughtItems);
        // Only what was wrong changes.
        if (why != "missing list") Assert.Equal("A/", record.boughtItems);
        // The "negative dollars" row is excused because its gameCredits of -1 is itself mended; in
        // the others 130 must come through untouched.
        if (!why.Contains("dollars")) Assert.Equal(130, record.gameCredits);
        Assert.Contains(Log.Recent, l => l.StartsWith("[warn] ") && l.Contains("credits.dat") && l.Contains(logged));
    }

    /// <summary>
    /// The number is how many entries survive: a null entry or one without an upgrade is dropped,
    /// while a missing parameter list or a negative level is mended and its entry kept. In the
    /// second row one of two entries stays, and the log names the dropped one by its index in the
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{\"upgradeStructs\":null}", 0, "upgradeStructs: missing -> empty")]
    [InlineData("{\"upgradeStructs\":[null,{\"currentLevel\":2,\"upgradeObject\":{\"objectName\":\"Tower\",\"parameterDatas\":null}}]}", 1, "upgradeStructs[0]: missing -> dropped")]
    [InlineData("{\"upgradeStructs\":[{\"currentLevel\":-4,\"upgradeObject\":{\"objectName\":\"Tower\",\"parameterDatas\":[null]}}]}", 1, "currentLevel: -4 -> 0")]
    [InlineData("{\"upgradeStructs\":[{\"currentLevel\":1,\"upgradeObject\":null}]}", 0, "upgradeStructs[0]: no upgrade -> dropped")]
    public void An_upgrade_record_gets_its_missing_lists_back_and_drops_empty_entries(string json, int entries, string logged)
    {
        File.WriteAllText(dir.File("upgrades.dat"), SaveStore.EncryptAES(json, Key, IV));

        var record = Assert.IsType<UpgradeData>(store.GetObject(Key, IV, "upgrades.dat", UpgradeData.RecordName));

        Assert.Equal(entries, record.upgradeStructs.Count);
        // Surviving entries must be usable as they are: the third row turns level -4 into 0 and
        // loses the null inside its parameter list. Rows that expect no entries skip this loop and
        // rest on the count and the log line.
        foreach (var entry in record.upgradeStructs)
        {
            Assert.True(entry.currentLevel >= 0);
            Assert.DoesNotContain(null, entry.upgradeObject.parameterDatas);
        }
        Assert.Contains(Log.Recent, l => l.StartsWith("[warn] ") && l.Contains("upgrades.dat") && l.Contains(logged));
    }
}

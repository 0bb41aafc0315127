/*
 * Plants damaged, missing or unwritable files in a temporary data directory, then wakes a
 * CreditsWallet or creates a Prefs and reads the notice that appears on the HUD. The constructor
 * builds the scene around it: a SaveStore, a notification area under an object tagged UI, and a
 * SaveNotice with a card template. Real English tables are loaded because the tests look for parts
 * of the final sentences. Files must be in place before the wallet or the Prefs is made, and at
 * least one frame must pass before a notice is read.
 */
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Armory;
using Bulwark.Game.Core;
using Bulwark.Game.UI;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.UI;

/// <summary>The player hears about damaged saves and refused writes once, in the scene's notification area, in the game's words.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SaveNoticeTests : IDisposable
{
    /// <summary>
    /// The path has to match the file names the tests plant, and the backup test encrypts with this
    /// same key and vector so that the wallet can read the result.
    /// </summary>
    private static readonly SaveInfo Credits = new()
    {
        key = "wallet-key-of-exactly-32-bytes!!",
        initializationVector = "wallet-iv-16byte",
        pathName = "credits.dat",
    };

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the tables that were
    /// current before the test replaced them.
    /// </summary>
    private readonly Localization savedTables = Localization.Current;
    private readonly TempDataDirectory dir = new();
    private readonly TestWorld world = new();
    private readonly Transform area;

    public SaveNoticeTests()
    {
        Log.Clear();
        var tables = new Localization();
        tables.Load(Path.Combine(AppContext.BaseDirectory, "content"), "en");
        Localization.Current = tables;

        world.Add<SaveStore>("Saves");
        var ui = world.Create("Canvas");
        ui.Tag = "UI";
        area = world.Create("Notification", ui.Transform).Transform;
        var card = new SceneObject("Card");
        card.AddComponent<Text>();
        card.AddComponent<LocalizedText>();
        var notices = world.Create("Notices");
        notices.AddComponent<Notification>();
        var notice = notices.AddComponent<SaveNotice>();
        notice.template = card;
    }

    public void Dispose()
    {
        world.Dispose();
        dir.Dispose();
        // Localization.Current is static; left as it is, the English tables would leak into later
        // tests.
        Localization.Current = savedTables;
    }

    private string[] Shown => area.Children.Where(c => !c.SceneObject.IsDestroyed)
        .Select(c => c.SceneObject.GetComponentInChildren<Text>()!.text).ToArray();

    private CreditsWallet Wallet()
    {
        var obj = world.Create("Wallet");
        // The object stays inactive until creditsInfo is set, so the wallet does not wake without
        // knowing its file. Activating it is what starts the load.
        obj.SetActive(false);
        var wallet = obj.AddComponent<CreditsWallet>();
        wallet.creditsInfo = Credits;
        obj.SetActive(true);
        return wallet;
    }

    [Fact]
    public void A_damaged_save_is_told_once_naming_the_file_what_was_reset_and_where_it_was_kept()
    {
        File.WriteAllText(dir.File("credits.dat"), "damaged!");
        Wallet();
        world.Frames(1);

        var text = Assert.Single(Shown);
        Assert.Contains("credits.dat could not be read", text);
        Assert.Contains("credits, mission dollars and bought items", text);
        Assert.Contains("credits.dat.corrupt", text);

        // Once: it goes after its time and does not come back, and the next wallet, finding a good save, tells nothing.
        world.Run(10f);
        Assert.Empty(Shown);
        // The first wallet replaced the damaged file with a good one, so this load has nothing to
        // report.
        Wallet();
        world.Run(10f);
        Assert.Empty(Shown);
    }

    [Fact]
    public void A_save_missing_beside_its_backup_gives_the_wallet_the_backup_and_tells_the_player()
    {
        // Only the backup exists. The unusual amount 777 proves that the wallet read it and did
        // not start with default values.
        var kept = new CreditData(777, 130, 1, 1f, "Tower/");
        File.WriteAllText(dir.File("credits.dat.bak"), SaveStore.EncryptAES(SaveStore.ToJson(kept), Credits.key, Credits.initializationVector));
        var wallet = Wallet();
        world.Frames(1);

        Assert.Equal(777, wallet.GetCredits);
        var text = Assert.Single(Shown);
        Assert.Contains("credits.dat was missing", text);
        Assert.Contains("credits, mission dollars and bought items", text);
    }

    /// <summary>
    /// The first message is about credits.dat in each row. A repeat is refused for the same file
    /// and kind, and BackupLoaded and BackupForMissing count as one event. CannotSave is refused
    /// even for another file. A backup loaded after a reset of the same file, or for a different
    /// file, is news and is told.
    /// </summary>
    [Theory]
    [InlineData(SaveNoticeKind.BackupLoaded, SaveNoticeKind.BackupForMissing, "credits.dat", false)]
    [InlineData(SaveNoticeKind.BackupLoaded, SaveNoticeKind.BackupLoaded, "credits.dat", false)]
    [InlineData(SaveNoticeKind.CannotSave, SaveNoticeKind.CannotSave, "upgrades.dat", false)]
    [InlineData(SaveNoticeKind.Reset, SaveNoticeKind.BackupLoaded, "credits.dat", true)]
    [InlineData(SaveNoticeKind.BackupLoaded, SaveNoticeKind.BackupForMissing, "upgrades.dat", true)]
    public void One_event_is_told_once_however_many_components_meet_it(SaveNoticeKind first, SaveNoticeKind then, string thenFile, bool told)
    {
        Assert.True(SaveNotices.Post(world.Runtime, new SaveMessage(first, "credits.dat", CreditData.RecordName, null)));
        Assert.Equal(told, SaveNotices.Post(world.Runtime, new SaveMessage(then, thenFile, CreditData.RecordName, null)));
    }

    [Fact]
    public void A_message_waits_until_the_area_is_free_instead_of_covering_another()
    {
        // This card holds the area for 3 s. At 2.5 s it must still be alone; at 3.5 s it is gone
        // and the save message has taken its place.
        var other = world.Create("Welcome(Clone)", area);
        Component.Destroy(other, 3f);
        File.WriteAllText(dir.File("credits.dat"), "damaged!");
        Wallet();

        world.Run(2.5f);
        Assert.Single(area.Children, c => !c.SceneObject.IsDestroyed);
        world.Run(1f);
        Assert.Contains("credits.dat", Assert.Single(Shown));
    }

    [Fact]
    public void Refused_writes_of_settings_and_saves_are_told_once_in_all_and_the_game_goes_on()
    {
        // A directory standing at the temporary file's path makes creating that file fail, which
        // refuses the write on any platform without changing permissions.
        Directory.CreateDirectory(dir.File(Prefs.FileName + ".tmp"));
        Directory.CreateDirectory(dir.File("credits.dat.tmp"));
        world.Runtime.Prefs = new Prefs(dir.Path);

        world.Runtime.Prefs.SetInt("MaxMission", 2);
        world.Frames(2);
        var text = Assert.Single(Shown);
        Assert.Contains("Progress cannot be saved", text);
        Assert.Contains(dir.Path, text);

        // The wallet's file is blocked as well, so its refusal and a second one from the settings
        // come after the player has already been told.
        Wallet();
        world.Runtime.Prefs.SetInt("MaxMission", 3);
        world.Run(20f);
        Assert.Empty(Shown);
        // The value is kept in memory although it could not be written, so play continues with it.
        Assert.Equal(3, world.Runtime.Prefs.GetInt("MaxMission"));
    }

    [Theory]
    [InlineData(true, "so its last backup was loaded")]
    [InlineData(false, "start again from the beginning")]
    public void Damaged_settings_are_told_as_restored_from_their_backup_or_reset(bool backup, string told)
    {
        // The backup holds MaxMission 3. With it the damaged settings come back as 3; without it
        // the lookup falls to 0.
        if (backup) File.WriteAllText(dir.File(Prefs.FileName + Prefs.BackupSuffix), "{ \"ints\": { \"MaxMission\": 3 } }");
        File.WriteAllText(dir.File(Prefs.FileName), "{ damaged");
        world.Runtime.Prefs = new Prefs(dir.Path);
        world.Frames(1);

        var text = Assert.Single(Shown);
        Assert.Contains("prefs.json could not be read", text);
        Assert.Contains(told, text);
        Assert.Contains("settings and mission progress", text);
        Assert.Equal(backup ? 3 : 0, world.Runtime.Prefs.GetInt("MaxMission"));
    }
}

/*
 * Exercises CreditsWallet against real encrypted save files in a temporary folder, and the ad flow
 * that pays credits into it. A test usually seeds a record with Seed, wakes a wallet with
 * NewWallet, acts on it, then compares three things: the wallet's own values, the record read back
 * from disk, and the order of entries in the shared events list. The store created in the
 * constructor must exist before a wallet wakes, since waking loads or creates the save. The last
 * tests drive AdManager, first with a real SponsorPanel and then with a scripted fake video
 * service.
 */
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Armory;
using Bulwark.Game.Core;
using Bulwark.Game.UI;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Armory;

[Collection(ProcessStateCollection.Name)]
public sealed class WalletTests : IDisposable
{
    /// <summary>
    /// The text lengths matter: AES takes a 16-byte initialization vector, and 32 bytes is one of
    /// its valid key lengths. Tests that write files by hand reuse these values, so the wallet can
    /// decrypt them.
    /// </summary>
    private static readonly SaveInfo Info = new()
    {
        key = "wallet-key-of-exactly-32-bytes!!",
        initializationVector = "wallet-iv-16byte",
        pathName = "credits.dat",
    };

    private readonly TempDataDirectory dir = new();
    private readonly TestWorld world = new();
    private readonly SaveStore store;
    /// <summary>What happened, in order: "save", "update:N", "success", "failed".</summary>
    private readonly List<string> events = new();

    /// <summary>
    /// The log is static and outlives a test, so it is cleared before assertions on Log.Recent can
    /// meet older lines. The store goes into the scene here, with its save listener attached, ahead
    /// of the first wallet.
    /// </summary>
    public WalletTests()
    {
        Log.Clear();
        store = world.Add<SaveStore>("Scripts");
        store.onSave += (_, _) => events.Add("save");
    }

    /// <summary>
    /// The store's object is destroyed immediately, before the folder it writes to is removed.
    /// </summary>
    public void Dispose()
    {
        world.Runtime.DestroyImmediate(store.SceneObject);
        dir.Dispose();
    }

    private string SavePath => dir.File(Info.pathName);

    /// <summary>A wallet whose save info is set before it wakes, as scene data sets it.</summary>
    private CreditsWallet NewWallet()
    {
        var obj = world.Create("Wallet");
        obj.SetActive(false);
        var wallet = obj.AddComponent<CreditsWallet>();
        wallet.creditsInfo = Info;
        // Listeners are attached while the object is still inactive, because waking already
        // reports the loaded credits; added later, they would miss the first "update:N".
        wallet.onCreditUpdate.AddListener(c => events.Add("update:" + c));
        wallet.onSuccessfulOrder.AddListener(() => events.Add("success"));
        wallet.onFailedOrder.AddListener(() => events.Add("failed"));
        obj.SetActive(true);
        return wallet;
    }

    /// <summary>
    /// Writes through a separate store that has no listener, so seeding leaves no "save" in events.
    /// Seeding twice also leaves the first record behind as the backup.
    /// </summary>
    private static void Seed(CreditData data) => new SaveStore().SaveObject(data, Info);

    /// <summary>
    /// Reads through a fresh store, so the result shows what is on disk and not what the wallet
    /// holds in memory. The type assertion fails the test if no record can be read.
    /// </summary>
    private static CreditData ReadBack() => Assert.IsType<CreditData>(new SaveStore().GetObject(Info, CreditData.RecordName));

    /// <summary>
    /// Both overloads list the five values in the same order, so one expected tuple can be checked
    /// against the wallet and against the file.
    /// </summary>
    private static (int, int, int, float, string) Fields(CreditData d) =>
        (d.currentCredits, d.gameCredits, d.gameCreditsIncrementValue, d.gameCreditsIncrementRate, d.boughtItems);

    private static (int, int, int, float, string) Fields(CreditsWallet w) => (w.credits, w.gCredits, w.gIncrementValue, w.gIncrementRate, w.bItems);

    [Fact]
    public void A_first_start_saves_the_default_record_in_field_order_and_reports_50()
    {
        var wallet = NewWallet();

        Assert.Equal((50, 130, 1, 1.0f, ""), Fields(wallet));
        Assert.Equal((50, 130, 1, 1.0f, ""), Fields(ReadBack()));
        // The save comes before the credit report, so listeners hear of a balance that has already
        // been written.
        Assert.Equal(new[] { "save", "update:50" }, events);
        Assert.Equal("{\"currentCredits\":50,\"gameCredits\":130,\"gameCreditsIncrementValue\":1,\"gameCreditsIncrementRate\":1,\"boughtItems\":\"\"}",
            SaveStore.ToJson(CreditData.Default()));
    }

    /// <summary>
    /// The balance is 120, so a price of 120 leaves 0 and 121 is refused. The feedback flags
    /// silence only the success or failure event: with successFeedback false the purchase is still
    /// charged and saved.
    /// </summary>
    [Theory]
    [InlineData(120, true, true, true, new[] { "save", "update:0", "success" })]
    [InlineData(120, false, true, true, new[] { "save", "update:0" })]
    [InlineData(121, true, true, false, new[] { "failed" })]
    [InlineData(121, true, false, false, new string[0])]
    public void Buying_at_the_balance_leaves_zero_and_one_above_it_changes_nothing(
        int price, bool successFeedback, bool failFeedback, bool accepted, string[] expectedEvents)
    {
        Seed(new CreditData(120, 130, 1, 1f, "X/"));
        // The refusal message is wired in scene data, from the failed-order hook to the error panel.
        var errorObj = world.Create("ErrorPanel");
        var error = errorObj.AddComponent<Error>();
        error.errorUI = world.Create("Popup", errorObj.Transform);
        error.errorUI.SetActive(false);
        error.errors = [new ErrorElement { errorType = "MoneyLimit" }, new ErrorElement { errorType = "NoCredit" }];
        var wallet = NewWallet();
        // onFailedOrder carries no argument, so the constant is what reaches ShowError and selects
        // the "NoCredit" element, the second in the list.
        wallet.onFailedOrder.Persistent.Add(new PersistentCall
        {
            Target = errorObj, ComponentType = typeof(Error), Member = nameof(Error.ShowError),
            ArgumentKind = HookArgument.Constant, Constant = "NoCredit",
        });
        // Taken after the wallet woke, so it is the file as the purchase finds it. The events are
        // cleared here too, because loading has already reported "update:120".
        string before = File.ReadAllText(SavePath);
        events.Clear();

        Assert.Equal(accepted, wallet.BuyItem(price, successFeedback, failFeedback));

        Assert.Equal(expectedEvents, events);
        int left = accepted ? 0 : 120;
        Assert.Equal((left, 130, 1, 1f, "X/"), Fields(wallet));
        Assert.Equal((left, 130, 1, 1f, "X/"), Fields(ReadBack()));
        if (!accepted) Assert.Equal(before, File.ReadAllText(SavePath));
        // The panel opens only if the order was refused and failure feedback was asked for; a
        // silent refusal leaves Shown null and the popup inactive.
        bool toldNoCredit = !accepted && failFeedback;
        Assert.Equal(toldNoCredit ? "NoCredit" : null, error.Shown?.errorType);
        Assert.Equal(toldNoCredit, error.errorUI.ActiveSelf);
    }

    /// <summary>
    /// The packed string holds ids that each end in "/". An id must equal a whole entry, so "Go"
    /// does not match "Gold", "AB/Gold" is not one id though it occurs in the text, case counts,
    /// and an empty id is not bought even in an empty list.
    /// </summary>
    [Theory]
    [InlineData("AB/Gold/", "AB", true)]
    [InlineData("AB/Gold/", "A", false)]
    [InlineData("AB/Gold/", "B", false)]
    [InlineData("AB/Gold/", "Go", false)]
    [InlineData("AB/Gold/", "Gold", true)]
    [InlineData("AB/Gold/", "AB/Gold", false)]
    [InlineData("", "", false)]
    [InlineData("gold/", "Gold", false)]
    public void Bought_items_are_compared_whole(string packed, string id, bool bought)
    {
        Seed(new CreditData(10, 130, 1, 1f, packed));
        Assert.Equal(bought, NewWallet().IsBought(id));
    }

    [Fact]
    public void A_featured_item_is_charged_and_recorded_together_and_never_charged_twice()
    {
        Seed(new CreditData(100, 130, 1, 1f, "AB/"));
        var wallet = NewWallet();
        events.Clear();

        Assert.True(wallet.BuyFeaturedItem("A", 40, true, true));
        // One "save" covers both the charge, 100 - 40 = 60, and the new id. Two saves would allow
        // a file with the credits gone but the item missing.
        Assert.Equal(new[] { "save", "update:60", "success" }, events);
        Assert.Equal((60, "AB/A/"), (ReadBack().currentCredits, ReadBack().boughtItems));
        Assert.Equal(new[] { "AB", "A" }, wallet.BoughtItems);

        events.Clear();
        // Three separate reasons to refuse: "A" is already owned, 61 is one more than the 60 left,
        // and "C/D" contains the separator, so it would be read back as two items. None of them
        // may save or charge.
        Assert.False(wallet.BuyFeaturedItem("A", 40, true, true));
        Assert.False(wallet.BuyFeaturedItem("C", 61, true, true));
        Assert.False(wallet.BuyFeaturedItem("C/D", 1, true, true));
        Assert.Equal(new[] { "failed", "failed", "failed" }, events);
        Assert.Equal((60, "AB/A/"), (ReadBack().currentCredits, ReadBack().boughtItems));
    }

    [Fact]
    public void Added_items_are_listed_each_followed_by_the_separator()
    {
        // The file is read after each call, because an added id must be saved at once and not only
        // with a later purchase.
        var wallet = NewWallet();
        wallet.AddGItemID("X");
        Assert.Equal("X/", ReadBack().boughtItems);
        wallet.AddGItemID("Y");
        Assert.Equal("X/Y/", ReadBack().boughtItems);
    }

    [Fact]
    public void Every_change_survives_a_save_and_a_reload()
    {
        // Starting from the defaults, credits go 50 + 25 - 15 = 60, game credits 130 - 30 = 100,
        // the increment 1 + 2 = 3 and the rate 1 + 0.5 = 1.5.
        var first = NewWallet();
        first.AddCredits(25);
        first.AddGCredits(-30);
        first.AddGIncrementValue(2);
        first.AddGIncrementalRate(0.5f);
        first.AddGItemID("Sniper");
        Assert.True(first.BuyItem(15, false, false));
        // The first wallet is gone before the second wakes, so the values can only come from the
        // file.
        world.Runtime.DestroyImmediate(first.SceneObject);
        events.Clear();

        var second = NewWallet();

        Assert.Equal((60, 100, 3, 1.5f, "Sniper/"), Fields(second));
        Assert.Equal(new[] { "update:60" }, events); // a load reports the credits and writes nothing
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("wrong-key")]
    [InlineData("not-json")]
    public void An_unreadable_save_is_kept_aside_and_the_default_record_is_used(string damage)
    {
        // Each kind of damage fails at a later stage: the text cannot be decoded, it decodes but
        // was encrypted under another key, or it decrypts to JSON that is cut off. The 999 credits
        // would show up if the wrong-key record were accepted.
        string text = damage switch
        {
            "wrong-key" => SaveStore.EncryptAES(SaveStore.ToJson(new CreditData(999, 1, 1, 1f, "")), "another-key-of-32-bytes-length!!", Info.initializationVector),
            "not-json" => SaveStore.EncryptAES("{\"currentCredits\":", Info.key, Info.initializationVector),
            _ => damage,
        };
        File.WriteAllText(SavePath, text);

        var wallet = NewWallet();

        Assert.Equal((50, 130, 1, 1.0f, ""), Fields(wallet));
        Assert.Equal((50, 130, 1, 1.0f, ""), Fields(ReadBack()));
        // The damaged text must survive unchanged beside the new save, which by now holds the
        // defaults.
        Assert.Equal(text, File.ReadAllText(SavePath + SaveStore.CorruptSuffix));
        Assert.Equal(new[] { "save", "update:50" }, events);
    }

    [Fact]
    public void A_folder_in_place_of_the_save_gives_the_defaults_keeps_it_and_says_so()
    {
        // The nested folder serves as a marker: finding it under the corrupt name proves that the
        // folder was moved with its contents, not replaced by an empty one.
        Directory.CreateDirectory(Path.Combine(SavePath, "inside"));

        var wallet = NewWallet();

        Assert.Equal((50, 130, 1, 1.0f, ""), Fields(wallet));
        Assert.Equal((50, 130, 1, 1.0f, ""), Fields(ReadBack()));
        Assert.True(Directory.Exists(Path.Combine(SavePath + SaveStore.CorruptSuffix, "inside")));
        Assert.Contains(Log.Recent, l => l.StartsWith("[error] ") && l.Contains(Info.pathName) && l.Contains("kept as"));
        // Assert.Single also checks that the player gets one notice and not several.
        Assert.Equal(SaveNoticeKind.Reset, Assert.Single(SaveNotices.Pending(world.Runtime)).Kind);
    }

    [Fact]
    public void A_damaged_save_with_a_backup_gives_the_backup_credits()
    {
        // The second save turns the first record into the backup, so after the damage the wallet
        // must come back with 70 credits and only "A/", the state one save earlier.
        Seed(new CreditData(70, 130, 1, 1f, "A/"));
        Seed(new CreditData(90, 130, 1, 1f, "A/B/"));
        File.WriteAllText(SavePath, "damaged!");

        var wallet = NewWallet();

        Assert.Equal((70, 130, 1, 1.0f, "A/"), Fields(wallet));
        // No "save" appears: recovering from the backup raises no save event, unlike falling back
        // to the defaults.
        Assert.Equal(new[] { "update:70" }, events);
    }

    [Fact]
    public void With_saves_refused_the_wallet_works_on_in_memory()
    {
        // A folder occupies the path the store writes to first, so saving fails throughout the
        // test. Both the first start and the purchase try to save, yet only one CannotSave notice
        // is pending at the end.
        Directory.CreateDirectory(SavePath + ".tmp");

        var wallet = NewWallet();
        Assert.True(wallet.BuyItem(20, true, true));

        Assert.Equal(30, wallet.credits);
        Assert.False(File.Exists(SavePath));
        Assert.Equal(new[] { "update:50", "update:30", "success" }, events);
        Assert.Equal(SaveNoticeKind.CannotSave, Assert.Single(SaveNotices.Pending(world.Runtime)).Kind);
    }

    /// <summary>A wallet, an ad manager paying 25 credits into it, and a sponsor panel of 3 s (ready after 0.25 s) with a close button.</summary>
    private (CreditsWallet wallet, AdManager ads, SponsorPanel sponsor, List<string> adEvents) SponsorRig()
    {
        var wallet = NewWallet();
        var scripts = world.Create("Ads");
        scripts.SetActive(false);
        var sponsor = scripts.AddComponent<SponsorPanel>();
        sponsor.panel = world.Create("SponsorPanel");
        sponsor.closeButton = world.Create("Close", sponsor.panel.Transform).AddComponent<Button>();
        sponsor.countdownText = world.Create("Countdown", sponsor.panel.Transform).AddComponent<Text>();
        sponsor.duration = 3f;
        sponsor.loadSeconds = 0.25f;
        // No Service is assigned here, unlike in the fake video test, so the sponsor panel is what
        // answers the ad request.
        var ads = scripts.AddComponent<AdManager>();
        ads.appId = "menu";
        ads.placementId = "rewarded";
        ads.creditCount = 25;
        // A dynamic argument forwards the value the event was raised with, so the wallet receives
        // creditCount, 25.
        ads.rewardEvent.Persistent.Add(new PersistentCall
        {
            Target = wallet.SceneObject, ComponentType = typeof(CreditsWallet), Member = nameof(CreditsWallet.AddCredits), ArgumentKind = HookArgument.Dynamic,
        });
        var adEvents = new List<string>();
        ads.onPrepare.AddListener(() => adEvents.Add("prepare"));
        ads.onShow.AddListener(() => adEvents.Add("show"));
        ads.onError.AddListener(() => adEvents.Add("error"));
        scripts.SetActive(true);
        world.Frames(1);
        return (wallet, ads, sponsor, adEvents);
    }

    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(2.4f, 0)]
    [InlineData(null, 25)]
    public void The_sponsor_panel_pays_only_when_it_ran_to_the_end(float? closeAfter, int reward)
    {
        var (wallet, ads, sponsor, adEvents) = SponsorRig();

        ads.PrepareAd();
        Assert.True(ads.showAdOnLoad);
        // Loading takes 0.25 s of this half second, so about 2.75 s remain and the text, rounded
        // up, reads "3".
        world.Run(0.5f);
        Assert.Equal(new[] { "prepare", "show" }, adEvents);
        Assert.True(sponsor.panel!.ActiveSelf);
        Assert.Equal("3", sponsor.countdownText!.Value);

        // The countdown runs on real time: a paused game does not hold it.
        world.Time.TimeScale = 0f;
        if (closeAfter is { } t)
        {
            // Counting the quarter second already shown, closing after 2.4 s comes at about 2.65 s
            // of 3, still too early for a reward. The other branch reaches about 3.45 s, and the
            // panel closes by itself.
            world.Run(t);
            Assert.True(sponsor.panel.ActiveSelf);
            sponsor.closeButton!.Click();
        }
        else world.Run(3.2f);

        Assert.False(sponsor.panel.ActiveSelf);
        Assert.False(ads.showAdOnLoad);
        Assert.Equal(50 + reward, wallet.credits);
        Assert.Equal(50 + reward, ReadBack().currentCredits);

        // Closing again, or running on, pays nothing more.
        sponsor.Close();
        world.Run(1f);
        Assert.Equal(50 + reward, wallet.credits);
        Assert.Equal(new[] { "prepare", "show" }, adEvents);
    }

    /// <summary>
    /// Records the calls it receives and does nothing else. The test decides through Ready what
    /// counts as loaded, and raises the callbacks itself through the listener that AdManager
    /// registered.
    /// </summary>
    private sealed class FakeVideos : IRewardedVideoService
    {
        public RewardedVideoListener? Listener;
        public readonly List<string> Calls = new();
        public readonly HashSet<string> Ready = new();
        public void Configure(string appId) => Calls.Add("configure:" + appId);
        public void SetListener(RewardedVideoListener listener) => Listener = listener;
        public bool IsLoaded(string placementId) => Ready.Contains(placementId);
        public void Show(string placementId) => Calls.Add("show:" + placementId);
        public void Load(string placementId) => Calls.Add("load:" + placementId);
    }

    [Fact]
    public void The_ad_manager_shows_a_ready_video_at_once_and_an_error_or_unearned_close_pays_nothing()
    {
        var fake = new FakeVideos();
        var obj = world.Create("Ads");
        obj.SetActive(false);
        var ads = obj.AddComponent<AdManager>();
        ads.Service = fake;
        ads.appId = "app";
        ads.placementId = "p";
        ads.creditCount = 10;
        var got = new List<string>();
        ads.rewardEvent.AddListener(c => got.Add("reward:" + c));
        ads.onPrepare.AddListener(() => got.Add("prepare"));
        ads.onShow.AddListener(() => got.Add("show"));
        ads.onError.AddListener(() => got.Add("error"));
        obj.SetActive(true);
        world.Frames(1);
        Assert.Equal(new[] { "configure:app" }, fake.Calls);

        // A video that is already loaded skips the waiting state: onPrepare stays silent and
        // showAdOnLoad stays false. Closing with an unearned reward then adds no "reward:" entry.
        fake.Ready.Add("p");
        ads.PrepareAd();
        Assert.Equal(new[] { "configure:app", "show:p" }, fake.Calls);
        Assert.False(ads.showAdOnLoad);
        fake.Listener!.RewardedClosed!(fake, new RewardedVideoReward(false));
        Assert.Equal(new[] { "show" }, got);

        // Now nothing is loaded, so the request stays pending in showAdOnLoad until a load or an
        // error settles it. The error clears it, which is why the later load raises no "show".
        fake.Ready.Clear();
        got.Clear();
        ads.PrepareAd();
        Assert.True(ads.showAdOnLoad);
        fake.Listener.Error!(fake, new RewardedVideoError("p", "no fill"));
        Assert.False(ads.showAdOnLoad);
        fake.Ready.Add("p");
        fake.Listener.RewardedLoaded!(fake, "p"); // too late: the request was dropped
        Assert.Equal(new[] { "prepare", "error" }, got);
        Assert.Contains(Log.Recent, line => line.EndsWith("Error: p - no fill", StringComparison.Ordinal));
    }
}

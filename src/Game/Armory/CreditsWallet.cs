using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Game.Core;

namespace Bulwark.Game.Armory;

/// <summary>
/// The menu's wallet. Reads the credits record once when created, keeps it in memory and rewrites the whole
/// record after every change. Only one wallet should be alive while nothing else writes the record (the menu).
/// </summary>
public class CreditsWallet : Behaviour
{
    /// <summary>Called with the credits after every load and every save.</summary>
    public Hook<int> onCreditUpdate = new();
    /// <summary>Called after a purchase went through, when the caller asked for success feedback.</summary>
    public Hook onSuccessfulOrder = new();
    /// <summary>Called after a refused purchase, when the caller asked for failure feedback.</summary>
    public Hook onFailedOrder = new();
    /// <summary>The save file of the record.</summary>
    public SaveInfo creditsInfo = new();

    [NonSerialized] public int credits;
    [NonSerialized] public int gCredits;
    [NonSerialized] public int gIncrementValue;
    [NonSerialized] public float gIncrementRate;
    [NonSerialized] public string bItems = "";
    [NonSerialized] public readonly char separator = CreditData.Separator;

    private SaveStore? fallbackStore;

    public int GetCredits => credits;

    /// <summary>The bought featured items, in the order they were bought.</summary>
    public IReadOnlyList<string> BoughtItems => CreditData.SplitItems(bItems);

    /// <summary>Whether the featured item <paramref name="id"/> was bought (whole identifiers only: "A" is not "AB").</summary>
    public bool IsBought(string id) => CreditData.ContainsItem(bItems, id);

    protected override void Awake()
    {
        creditsInfo.Check(this, nameof(creditsInfo));
        Load();
    }

    private SaveStore Store
    {
        get
        {
            if (SaveStore.instance is { IsDestroyed: false } s) return s;
            Log.ReportOnce($"wallet:{SceneObject.Path}:store", $"{SceneObject.Path}: no save store in the scene; the wallet uses its own");
            return fallbackStore ??= new SaveStore();
        }
    }

    /// <summary>
    /// Reads the record. With no file, or an unreadable one (a folder, no permission, damaged: the store sets it
    /// aside, or loads its backup and says so), the defaults are used and saved, as the mission economy does.
    /// </summary>
    public void Load()
    {
        if (Store.LoadOrSetAside(creditsInfo, CreditData.RecordName) is CreditData data)
        {
            Apply(data);
            onCreditUpdate.Invoke(credits);
            return;
        }
        Log.Info($"{SceneObject.Path}: no readable credits record; the wallet starts from the default one");
        Apply(CreditData.Default());
        Save();
    }

    private void Apply(CreditData data)
    {
        credits = data.currentCredits;
        gCredits = data.gameCredits;
        gIncrementValue = data.gameCreditsIncrementValue;
        gIncrementRate = data.gameCreditsIncrementRate;
        bItems = data.boughtItems ?? "";
    }

    /// <summary>Writes the whole record from the wallet's copy, then reports the credits.</summary>
    public void Save()
    {
        Store.SaveObject(new CreditData(credits, gCredits, gIncrementValue, gIncrementRate, bItems), creditsInfo);
        onCreditUpdate.Invoke(credits);
    }

    /// <summary>
    /// Spends <paramref name="price"/> credits. With too few credits nothing changes or is written and false is
    /// returned (after <see cref="onFailedOrder"/> when <paramref name="failFeedback"/>); a price equal to the
    /// balance is accepted and leaves 0.
    /// </summary>
    public bool BuyItem(int price, bool successFeedback, bool failFeedback)
    {
        if (credits < price)
        {
            Log.Info($"Not enough credits: {credits} for a price of {price}");
            if (failFeedback) onFailedOrder.Invoke();
            return false;
        }
        credits -= price;
        Save();
        if (successFeedback) onSuccessfulOrder.Invoke();
        return true;
    }

    /// <summary>
    /// Buys the featured item <paramref name="id"/>: the charge and the record of the item are written together,
    /// so an item is never charged without being kept. An item already bought, or an identifier that cannot be
    /// listed (empty or holding "/"), is refused without any charge.
    /// </summary>
    public bool BuyFeaturedItem(string id, int price, bool successFeedback, bool failFeedback)
    {
        if (!ValidId(id) || IsBought(id))
        {
            Log.Info($"The featured item '{id}' cannot be bought: {(ValidId(id) ? "already bought" : "not a valid identifier")}");
            if (failFeedback) onFailedOrder.Invoke();
            return false;
        }
        if (credits < price)
        {
            Log.Info($"Not enough credits: {credits} for '{id}' at {price}");
            if (failFeedback) onFailedOrder.Invoke();
            return false;
        }
        credits -= price;
        bItems += id + separator;
        Save();
        if (successFeedback) onSuccessfulOrder.Invoke();
        return true;
    }

    /// <summary>For hooks in scene data: buys at a price with success and failure feedback.</summary>
    public void Buy(int price) => BuyItem(price, true, true);

    public void AddCredits(int amount) { credits += amount; Save(); }

    public void AddGCredits(int credit) { gCredits += credit; Save(); }

    public void AddGIncrementValue(int value) { gIncrementValue += value; Save(); }

    public void AddGIncrementalRate(float rate) { gIncrementRate += rate; Save(); }

    /// <summary>Adds <paramref name="id"/> to the bought items (once: an item already listed is not repeated).</summary>
    public void AddGItemID(string id)
    {
        if (!ValidId(id))
        {
            Log.Warning($"{SceneObject.Path}: the item identifier '{id}' cannot be listed; it is ignored");
            return;
        }
        if (IsBought(id)) return;
        bItems += id + separator;
        Save();
    }

    private bool ValidId(string? id) => !string.IsNullOrEmpty(id) && id.IndexOf(separator) < 0;
}

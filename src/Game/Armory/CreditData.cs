using System.Globalization;
using Bulwark.Game.Core;

namespace Bulwark.Game.Armory;

/// <summary>
/// The saved wallet: the player's credits, the three numbers that set up a mission's dollar income, and the
/// featured items already bought. Stored under the record name "CreditData"; the mission economy and the
/// mission-complete screen read and write the same file.
/// </summary>
public class CreditData : IMendableRecord
{
    public const string RecordName = "CreditData";
    public const char Separator = '/';

    public int currentCredits;
    public int gameCredits;
    public int gameCreditsIncrementValue;
    public float gameCreditsIncrementRate;
    /// <summary>Item identifiers, each followed by "/" (A and B are "A/B/"); empty when nothing was bought.</summary>
    public string boughtItems = "";

    public CreditData() { }

    public CreditData(int currentCredits, int gameCredits, int gameCreditsIncrementValue, float gameCreditsIncrementRate, string boughtItems)
    {
        this.currentCredits = currentCredits;
        this.gameCredits = gameCredits;
        this.gameCreditsIncrementValue = gameCreditsIncrementValue;
        this.gameCreditsIncrementRate = gameCreditsIncrementRate;
        this.boughtItems = boughtItems ?? "";
    }

    /// <summary>The record of a first start: 50 credits, 130 starting dollars, 1 dollar every 1.0 s, nothing bought.</summary>
    public static CreditData Default() => new(50, 130, 1, 1.0f, "");

    /// <summary>
    /// Makes a record read from a save usable, field by field: negative credits, dollars or income become 0, an
    /// income period that is not a number above 0 becomes the default period, a missing item list becomes empty.
    /// </summary>
    public IReadOnlyList<string> Mend()
    {
        var mended = new List<string>();
        currentCredits = AtLeastZero(nameof(currentCredits), currentCredits, mended);
        gameCredits = AtLeastZero(nameof(gameCredits), gameCredits, mended);
        gameCreditsIncrementValue = AtLeastZero(nameof(gameCreditsIncrementValue), gameCreditsIncrementValue, mended);
        if (!(gameCreditsIncrementRate > 0f) || !float.IsFinite(gameCreditsIncrementRate))
        {
            float period = Default().gameCreditsIncrementRate;
            mended.Add($"{nameof(gameCreditsIncrementRate)}: {gameCreditsIncrementRate.ToString(CultureInfo.InvariantCulture)} -> {period.ToString(CultureInfo.InvariantCulture)}");
            gameCreditsIncrementRate = period;
        }
        if (boughtItems is null)
        {
            mended.Add($"{nameof(boughtItems)}: missing -> empty");
            boughtItems = "";
        }
        return mended;
    }

    private static int AtLeastZero(string field, int value, List<string> mended)
    {
        if (value >= 0) return value;
        mended.Add($"{field}: {value.ToString(CultureInfo.InvariantCulture)} -> 0");
        return 0;
    }

    /// <summary>The identifiers of a packed list, in order; empty pieces (the trailing one) are dropped.</summary>
    public static string[] SplitItems(string? packed) =>
        (packed ?? "").Split(Separator, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Whether <paramref name="id"/> is one of the listed items, compared whole and case-sensitively.</summary>
    public static bool ContainsItem(string? packed, string? id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        foreach (var item in SplitItems(packed))
            if (string.Equals(item, id, StringComparison.Ordinal)) return true;
        return false;
    }
}

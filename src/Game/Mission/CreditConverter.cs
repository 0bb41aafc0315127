using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Game.Armory;
using Bulwark.Game.Core;
using Bulwark.Game.Economy;
using Bulwark.Game.UI;

namespace Bulwark.Game.Mission;

/// <summary>
/// Turns saved credits into dollars of the running mission: when it comes into play it takes
/// <see cref="creditCount"/> credits from the credits save and gives <see cref="multiplier"/> dollars for each.
/// Without enough credits it shows "ConvertError" and changes nothing.
/// </summary>
/// <remarks>
/// The exchange waits for the mission's economy to have taken its starting dollars from the same save (it
/// runs before its first frame, after every creation call of the scene), so the dollars it gives are not
/// overwritten and the credits it takes are not read back.
/// </remarks>
public class CreditConverter : Behaviour
{
    public int creditCount;
    /// <summary>Dollars per credit.</summary>
    public float multiplier = 1f;
    public SaveInfo saveInfo = new();
    [NonSerialized] public BaseEconomy? playerSpawnManager;
    [NonSerialized] public Error? error;

    /// <summary>Whether the exchange went through.</summary>
    public bool? Converted { get; private set; }

    protected override void Awake()
    {
        playerSpawnManager = FindObjectOfType<BaseEconomy>();
        error = FindObjectOfType<Error>();
    }

    protected override void Start() => Convert();

    private void Convert()
    {
        if (Converted is not null) return;
        if (playerSpawnManager is null)
        {
            Log.ReportOnce($"converter:{SceneObject.Path}:economy", $"{SceneObject.Path}: there is no mission economy to give dollars to; nothing is converted");
            Converted = false;
            return;
        }
        var record = CreditStore.Load(saveInfo, SceneObject.Path);
        if (record.currentCredits < creditCount || creditCount < 0)
        {
            Log.Info($"{SceneObject.Path}: {record.currentCredits} credits cannot pay for {creditCount}");
            error?.ShowError("ConvertError");
            Converted = false;
            return;
        }
        record.currentCredits -= creditCount;
        playerSpawnManager.playerDollars += Mathx.RoundHalfEven(multiplier * creditCount);
        CreditStore.Save(record, saveInfo, SceneObject.Path);
        Converted = true;
    }
}

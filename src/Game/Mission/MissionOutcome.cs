using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Input;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Armory;
using Bulwark.Game.Core;
using Bulwark.Game.Economy;
using Bulwark.Game.Shop;

namespace Bulwark.Game.Mission;

/// <summary>
/// The start and the end of a mission. At the start it finds the mission's record and puts on its weather; at
/// the end it checks the player is alive, rates the dollars spent with stars, pays the credits (less on
/// replays, three times with the sponsor's extra reward), shows the finish menu with the way to the next
/// mission and records the highest mission reached. Everything but the start is called from scene data.
/// </summary>
/// <remarks>
/// The end of a mission happens once: each step of the end sequence runs at most once however often its hook
/// fires, so a second finish signal pays nothing twice and does not advance the mission number twice. A player
/// who has fallen (<see cref="Fail"/>) finishes nothing afterwards, even when healed. A win or a defeat ends the
/// play: the world stops (time scale 0), the economy closes (no income, every purchase refused) and the shop
/// closes for good, so the finish and defeat screens are all that moves.
/// Wire the finish hook as: <see cref="SetStars"/>, <see cref="GiveCredit"/>, <see cref="ShowFinishMenu"/>; the
/// menu's reward label then shows the credits this win paid.
/// </remarks>
public class MissionOutcome : Behaviour
{
    public Hook onStart = new();
    /// <summary>Invoked by <see cref="Finish"/> when the player stands.</summary>
    public Hook onFinish = new();
    /// <summary>Invoked by <see cref="Fail"/> when the player falls before the mission is won.</summary>
    public Hook onFail = new();
    /// <summary>The sky material the weather tints; the scene's sky becomes a copy of it.</summary>
    public Material? skybox;
    /// <summary>The resource folder of the missions' records.</summary>
    [ResourcePath]
    public string resourcePath = MissionRecords.Folder;
    /// <summary>The credits save file.</summary>
    public SaveInfo saveInfo = new();
    /// <summary>The player's object (it carries a <see cref="Health"/>).</summary>
    public SceneObject? player;
    public SceneObject? FinishMenu;
    /// <summary>The object holding the next-mission button.</summary>
    public SceneObject? nextMissionButton;
    public SceneObject? emptyStar;
    public SceneObject? filledStar;
    public Transform? starSpawn;
    /// <summary>The finish menu's reward label, "+N".</summary>
    public Text? reward;
    public BaseEconomy? playerSpawnManager;
    /// <summary>The shop that closes for good at the end; when unset, the scene's shop is looked up then.</summary>
    public InGameStoreUI? shop;
    /// <summary>Called with the dollars spent when the credits are paid.</summary>
    public Hook<int> expenseEvent = new();
    /// <summary>Called with the credits paid.</summary>
    public Hook<int> rewardEvent = new();
    /// <summary>Called with the credits of both rewards together after the extra reward.</summary>
    public Hook<int> extraRewardEvent = new();
    /// <summary>Stop the world when the player falls (the defeat screen is then all that moves).</summary>
    public bool pauseOnFail = true;
    /// <summary>Stop the world when the mission is won (the finish menu and its sponsor panel run on real time).</summary>
    public bool pauseOnFinish = true;
    /// <summary>The scene to go back to when the mission has no record.</summary>
    public string menuScene = "Menu";

    public int maxStars = 3;
    public string starKey = "Star";
    public string missionKey = DataLoader.MissionKey;
    public string maxMissionKey = "MaxMissionID";
    public string maxSceneKey = "MaxSceneID";
    public string replayKey = "Replay";
    public float replayOffset = 1f;

    [NonSerialized] public ExtraMissionData? data;
    [NonSerialized] public Light? mainLight;
    [NonSerialized] public int missionID = DataLoader.DefaultMission;
    /// <summary>Three times the credits paid by <see cref="GiveCredit"/>, what both rewards make together; 0 once the extra reward is paid.</summary>
    [NonSerialized] public int maxCredits;

    /// <summary>The stars of this win, once rated.</summary>
    public int? Stars { get; private set; }
    /// <summary>The credits paid for this win (before any extra reward), once paid.</summary>
    public int? CreditsPaid { get; private set; }
    public bool ExtraRewardPaid { get; private set; }
    /// <summary>The finish signal was taken (the player stood).</summary>
    public bool Finished { get; private set; }
    /// <summary>The player fell before the mission was won.</summary>
    public bool Failed { get; private set; }
    /// <summary>The mission was won or lost: play is over.</summary>
    public bool Over => Finished || Failed;
    public bool FinishMenuShown { get; private set; }

    private Material? skyInstance;
    private Prefs Prefs => Runtime.Prefs;
    private string MissionName => data?.Name ?? missionID.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        saveInfo.Check(this, nameof(saveInfo));
        onStart.Invoke();
    }

    /// <summary>Finds the mission being played, its record and the scene's main light. Without a record the game goes back to the menu.</summary>
    public void AssignData()
    {
        missionID = DataLoader.MissionOf(Runtime, SceneObject.Scene, resourcePath);
        data = Resources.Load<ExtraMissionData>(RecordPath(missionID));
        mainLight = FindWithTag("MainLight")?.GetComponent<Light>();
        if (mainLight is null)
            Log.ReportOnce($"mission:{SceneObject.Path}:light", $"{SceneObject.Path}: no light tagged \"MainLight\"; the weather leaves the light alone");
        if (data is not null) return;
        Log.Error($"{SceneObject.Path}: mission {missionID} has no record at '{RecordPath(missionID)}'; back to the menu");
        if (Runtime.Scenes?.BuildIndexOf(menuScene) is >= 0 && Runtime.ActiveScene.Name != menuScene) Runtime.LoadSceneAsync(menuScene);
    }

    private string RecordPath(int mission) => resourcePath + "/" + mission.ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts the mission's weather on the scene: fog colour and density, the main light's colour and intensity, the sky's tint and exposure.</summary>
    public void ApplyMissionVariation()
    {
        if (data?.weatherPreset is not { } w)
        {
            Log.ReportOnce($"mission:{SceneObject.Path}:weather", $"{SceneObject.Path}: mission {missionID} has no weather; the scene keeps its own");
            return;
        }
        var env = (SceneObject.Scene ?? Runtime.ActiveScene).Environment;
        env.fogColor = w.fogColor;
        env.fogDensity = w.fogDensity;
        if (mainLight is not null)
        {
            mainLight.color = w.mainLightColor;
            mainLight.intensity = w.mainLightIntensity;
        }
        // The shared material stays as authored; this scene draws its own copy.
        skyInstance ??= (skybox ?? env.sky)?.Copy();
        if (skyInstance is not null)
        {
            skyInstance.SetColor(SceneEnvironment.SkyTint, w.skyboxColor);
            skyInstance.SetFloat(SceneEnvironment.SkyExposure, w.skyExposure);
            env.sky = skyInstance;
        }
        if (w.ambientColor.A > 0f) env.ambientColor = w.ambientColor with { A = 1f };
    }

    /// <summary>The waves are beaten: when the player stands and has not fallen, the end sequence starts (once).</summary>
    public void Finish()
    {
        if (Finished || Failed) return;
        var health = Alive(player) ? player!.GetComponent<Health>() : null;
        if (health is null || health.currentHealth <= 0f) return;
        Finished = true;
        EndPlay(pauseOnFinish);
        onFinish.Invoke();
    }

    /// <summary>The player fell: the mission is lost (once) and can no longer be won.</summary>
    public void Fail()
    {
        if (Finished || Failed) return;
        Failed = true;
        EndPlay(pauseOnFail);
        onFail.Invoke();
    }

    /// <summary>
    /// The end of play, won or lost: trading stops, the shop shuts for good, the mouse is freed for the end screen
    /// and the world stops when asked. The shop closes before the mouse is freed, as closing it gives the mouse
    /// back to what it was before the shop opened.
    /// </summary>
    private void EndPlay(bool stopWorld)
    {
        if (Alive(playerSpawnManager)) playerSpawnManager!.Close();
        var store = Alive(shop) ? shop : FindObjectOfType<InGameStoreUI>();
        store?.CloseForGood();
        Input.CaptureMouse = false;
        if (stopWorld) Time.TimeScale = 0f;
    }

    /// <summary>
    /// Rates the dollars spent: three stars up to the mission's limit, else the share limit ÷ spent of the
    /// star places, at least one. The stars are stored for mission selection and shown filled, then empty.
    /// </summary>
    public void SetStars()
    {
        if (Stars is not null || data is null) return;
        var stars = StarsFor(playerSpawnManager?.consumedDollars ?? 0, data.maxStarExpense, maxStars);
        Stars = stars;
        Prefs.SetInt(data.Name + starKey, stars);
        if (starSpawn is null) return;
        for (var i = 0; i < stars; i++)
            if (filledStar is not null) Instantiate(filledStar, starSpawn);
        for (var i = stars; i < maxStars; i++)
            if (emptyStar is not null) Instantiate(emptyStar, starSpawn);
    }

    /// <summary>Stars for spending <paramref name="spent"/> dollars against a limit: 3 within it, else ⌊limit ÷ spent × places⌋, at least 1.</summary>
    public static int StarsFor(int spent, int limit, int places)
    {
        if (spent <= limit) return 3;
        var stars = (int)MathF.Floor((float)limit / spent * places);
        return Math.Max(1, stars);
    }

    /// <summary>Credits of this win: the full reward the first time, then reward ÷ (wins + offset), and counts the win.</summary>
    private int GetCredits()
    {
        var key = replayKey + MissionName;
        var baseReward = data?.reward ?? 0;
        if (!Prefs.HasKey(key))
        {
            Prefs.SetFloat(key, 1f);
            return baseReward;
        }
        var count = Prefs.GetFloat(key) + 1f;
        Prefs.SetFloat(key, count);
        return Mathx.RoundHalfEven(baseReward / (count + replayOffset));
    }

    /// <summary>Pays the credits of this win (once) into the credits save.</summary>
    public void GiveCredit()
    {
        if (CreditsPaid is not null || data is null) return;
        var record = LoadCredits();
        var c = GetCredits();
        CreditsPaid = c;
        maxCredits = 3 * c;
        record.currentCredits += c;
        expenseEvent.Invoke(playerSpawnManager?.consumedDollars ?? 0);
        rewardEvent.Invoke(c);
        SaveCredits(record);
        ShowReward(c);
    }

    /// <summary>The sponsor's extra reward: twice the credits already paid, so the win pays three times (once, and only after <see cref="GiveCredit"/>).</summary>
    public void GiveExtraCredit()
    {
        if (ExtraRewardPaid || CreditsPaid is null) return;
        var record = LoadCredits();
        var total = maxCredits;
        record.currentCredits += total - total / 3;
        ExtraRewardPaid = true;
        maxCredits = 0;
        extraRewardEvent.Invoke(total);
        SaveCredits(record);
        ShowReward(total);
    }

    /// <summary>
    /// Shows the finish menu (once) with the reward, moves on to the next mission when there is one (its button
    /// is offered from the sixth mission on), and raises the highest mission reached.
    /// </summary>
    public void ShowFinishMenu()
    {
        if (FinishMenuShown) return;
        FinishMenuShown = true;
        Input.CaptureMouse = false;
        if (FinishMenu is not null) FinishMenu.SetActive(true);
        ShowReward(CreditsPaid ?? data?.reward ?? 0);

        var next = Resources.Load<ExtraMissionData>(RecordPath(missionID + 1));
        var button = nextMissionButton?.GetComponentInChildren<Button>(true);
        if (next is not null)
        {
            missionID += 1;
            if (missionID < 6) nextMissionButton?.SetActive(false);
            else if (button is not null)
            {
                var mission = missionID;
                var scene = next.sceneID;
                button.onClick.AddListener(() =>
                {
                    Prefs.SetInt(missionKey, mission);
                    Runtime.LoadScene(scene);
                });
            }
        }
        else nextMissionButton?.SetActive(false);

        if (Prefs.GetInt(maxMissionKey, 0) < missionID)
        {
            Prefs.SetInt(maxMissionKey, missionID);
            if (next is not null) Prefs.SetInt(maxSceneKey, next.sceneID);
        }
    }

    private void ShowReward(int credits)
    {
        if (reward is not null) reward.Value = "+" + credits.ToString(CultureInfo.InvariantCulture);
    }

    private CreditData LoadCredits() => CreditStore.Load(saveInfo, SceneObject.Path);
    private void SaveCredits(CreditData record) => CreditStore.Save(record, saveInfo, SceneObject.Path);
}

/// <summary>Where the missions' records are and how they are listed.</summary>
public static class MissionRecords
{
    public const string Folder = "SO/MissionAdditionalData";

    /// <summary>Every mission record in the folder whose name is a mission number, in ascending mission order.</summary>
    public static List<ExtraMissionData> All(string folder = Folder)
    {
        var list = new List<ExtraMissionData>();
        foreach (var m in Resources.LoadAll<ExtraMissionData>(folder))
        {
            if (m.MissionNumber is null)
            {
                Log.ReportOnce($"missions:name:{folder}/{m.Name}", $"the mission record '{folder}/{m.Name}' is not named by a mission number; it is left out");
                continue;
            }
            list.Add(m);
        }
        list.Sort((a, b) => a.MissionNumber!.Value.CompareTo(b.MissionNumber!.Value));
        return list;
    }
}

/// <summary>Reads and writes the credits record for the mission's end and the conversion of credits to dollars.</summary>
internal static class CreditStore
{
    private static SaveStore Store => SaveStore.instance is { IsDestroyed: false } s ? s : new SaveStore();

    /// <summary>The credits record; a missing or unreadable one (set aside by the store) gives the default record.</summary>
    public static CreditData Load(SaveInfo info, string who)
    {
        CheckName(info, who);
        try
        {
            if (Store.LoadOrSetAside(info, CreditData.RecordName) is CreditData record) return record;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{who}: the credits save could not be read ({e.Message})");
        }
        Log.Info($"{who}: no readable credits record; starting from the default one");
        return CreditData.Default();
    }

    public static void Save(CreditData record, SaveInfo info, string who)
    {
        CheckName(info, who);
        try { Store.SaveObject(record, info); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{who}: the credits record could not be saved ({e.Message})");
        }
    }

    /// <summary>A save file name from scene data that is not a plain name inside the data folder is a content error.</summary>
    private static void CheckName(SaveInfo info, string who) =>
        info.Check(Runtime.Current is { } runtime ? $"content/scenes/{runtime.ActiveScene.Name}.json" : "scene data", who + ".saveInfo");
}

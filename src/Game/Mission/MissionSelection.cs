using System.Collections;
using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Core;
using Bulwark.Game.UI;
using Bulwark.Game.UI.Tabs;

namespace Bulwark.Game.Mission;

/// <summary>
/// The menu's mission list: a card per mission in the panel of each generated category, with the stars of
/// its latest win and a lock on the missions above the highest one reached; a card starts its mission, and
/// the play/continue button starts the highest mission reached.
/// </summary>
/// <remarks>
/// A category lists the missions played in the scenes whose build numbers its name holds: "Sector1" lists the
/// missions of scene 1, "Scenes 1+2" those of scenes 1 and 2. Numbers are matched whole ("12" is not "1").
/// </remarks>
public class MissionSelection : Behaviour
{
    public SceneObject? cardTemplate;
    public SceneObject? star;
    public SceneObject? emptyStar;
    /// <summary>The picture behind the list; it shows the picture of the chosen tab.</summary>
    public Image? background;
    /// <summary>A picture per tab, in tab order.</summary>
    [ContentFile]
    public string[] missionImages = [];
    public ScreenTransition? fade1;
    /// <summary>The name of the transition played when a mission starts.</summary>
    public string fade = "";
    public LocalizedString playString;
    public LocalizedString continueString;
    public LocalizedText? playContinueString;
    /// <summary>The resource folder of the missions' records.</summary>
    [ResourcePath]
    public string resourcePath = MissionRecords.Folder;

    public string starKey = "Star";
    public string missionKey = DataLoader.MissionKey;
    public string maxMissionKey = "MaxMissionID";
    public string maxSceneKey = "MaxSceneID";
    public int maxStarCount = 3;
    /// <summary>First-child levels from a category's panel down to the object the cards go under.</summary>
    public int parentCount = 2;
    /// <summary>Longest wait, in real seconds, for the transition to cover the screen before the scene loads.</summary>
    public float coverWait = 1f;

    /// <summary>The mission being started, once a card or the play button was pressed.</summary>
    public int? Starting { get; private set; }

    private Prefs Prefs => Runtime.Prefs;

    protected override void Awake()
    {
        if (playContinueString is null) return;
        playContinueString.SetReference(Prefs.HasKey(maxMissionKey) ? continueString : playString);
    }

    /// <summary>Fills a generated category's panel with the cards of the missions its name names the scenes of.</summary>
    public void CreateCards(CategoryGenerator categoryGenerator, SceneObject category)
    {
        if (categoryGenerator?.panelsContainer is not { } panels || category is null)
        {
            Log.ReportOnce($"missions:{SceneObject.Path}:panels", $"{SceneObject.Path}: cards were asked for without a generated panel");
            return;
        }
        var panel = panels.Transform.Find(category.Name);
        if (panel is null)
        {
            Log.ReportOnce($"missions:{SceneObject.Path}:panel:{category.Name}", $"{SceneObject.Path}: there is no panel named '{category.Name}'");
            return;
        }
        var parent = HierarchyWalk.GetHierarchyObject(panel.SceneObject, parentCount, false).Transform;

        var missions = MissionRecords.All(resourcePath);
        var max = MaxMission();
        if (!Prefs.HasKey(maxSceneKey) && missions.Find(m => m.MissionNumber == max) is { } reached)
            Prefs.SetInt(maxSceneKey, reached.sceneID);

        var scenes = SceneNumbers(category.Name);
        if (cardTemplate is null)
        {
            Log.ReportOnce($"missions:{SceneObject.Path}:card", $"{SceneObject.Path}: there is no card template");
            return;
        }
        foreach (var mission in missions)
        {
            if (!scenes.Contains(mission.sceneID)) continue;
            var card = Instantiate(cardTemplate, parent);
            SetStars(card, mission.Name);
            if (card.Transform.Find("MissionID")?.SceneObject.GetComponentInChildren<Text>(true) is { } label) label.Value = mission.Name;
            var number = mission.MissionNumber!.Value;
            var scene = mission.sceneID;
            var locked = max < number;
            if (card.GetComponentInChildren<Button>(true) is { } button)
            {
                button.onClick.AddListener(() => Load(scene, number));
                button.interactable = !locked;
            }
            card.Transform.Find("Lock")?.SceneObject.SetActive(locked);
        }
    }

    /// <summary>The highest mission reached; a fresh install has reached the first, which is then recorded.</summary>
    private int MaxMission()
    {
        if (Prefs.HasKey(maxMissionKey)) return Prefs.GetInt(maxMissionKey);
        Prefs.SetInt(maxMissionKey, DataLoader.DefaultMission);
        return DataLoader.DefaultMission;
    }

    /// <summary>Every whole number written in a category's name ("Sector 1+12" holds 1 and 12).</summary>
    public static HashSet<int> SceneNumbers(string name)
    {
        var numbers = new HashSet<int>();
        for (var i = 0; i < name.Length;)
        {
            if (!char.IsAsciiDigit(name[i])) { i++; continue; }
            var start = i;
            while (i < name.Length && char.IsAsciiDigit(name[i])) i++;
            if (int.TryParse(name.AsSpan(start, i - start), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) numbers.Add(n);
        }
        return numbers;
    }

    private void SetStars(SceneObject card, string missionName)
    {
        var row = card.Transform.Find("Stars");
        if (row is null) return;
        var stars = Math.Clamp(Prefs.GetInt(missionName + starKey), 0, maxStarCount);
        for (var i = 0; i < stars; i++)
            if (star is not null) Instantiate(star, row);
        for (var i = stars; i < maxStarCount; i++)
            if (emptyStar is not null) Instantiate(emptyStar, row);
    }

    /// <summary>Starts a mission: records its number, plays the transition and loads its scene.</summary>
    public void Load(int sceneID, int missionID)
    {
        if (Starting is not null) return;
        if (Runtime.Scenes is { } source && (sceneID < 0 || sceneID >= source.SceneCount))
        {
            Log.Error($"{SceneObject.Path}: mission {missionID} names scene {sceneID}, which is not in the build");
            return;
        }
        Starting = missionID;
        Prefs.SetInt(missionKey, missionID);
        fade1?.Fade(fade);
        StartRoutine(LoadBehindCover(sceneID));
    }

    private IEnumerator LoadBehindCover(int sceneID)
    {
        if (fade1 is not null)
        {
            var until = Time.UnscaledTime + coverWait;
            while (fade1.InUse && fade1.HalvesLeft >= fade1.lerpCount && Time.UnscaledTime < until) yield return null;
        }
        Runtime.LoadSceneAsync(sceneID);
    }

    /// <summary>Starts the highest mission reached (the first on a fresh install) in the scene that plays it.</summary>
    public void PlayContinue()
    {
        var mission = Prefs.HasKey(maxMissionKey) ? Prefs.GetInt(maxMissionKey) : DataLoader.DefaultMission;
        var record = Resources.Load<ExtraMissionData>(resourcePath + "/" + mission.ToString(CultureInfo.InvariantCulture));
        int scene;
        if (record is not null) scene = record.sceneID;
        else if (Prefs.HasKey(maxSceneKey)) scene = Prefs.GetInt(maxSceneKey);
        else
        {
            Log.Error($"{SceneObject.Path}: mission {mission} has no record and no scene is recorded for it");
            return;
        }
        Load(scene, mission);
    }

    /// <summary>Each tab shows its picture behind the list when chosen; the first tab is chosen at once.</summary>
    public void AssignMissionImages(TabSystem tabSystem)
    {
        if (tabSystem is null) return;
        for (var i = 0; i < tabSystem.tabs.Count; i++)
        {
            var button = tabSystem.tabs[i].GetComponentInChildren<Button>(true);
            if (button is null) continue;
            var picture = i < missionImages.Length ? missionImages[i] : null;
            if (picture is not null) button.onClick.AddListener(() => { if (background is not null) background.sprite = picture; });
        }
        if (tabSystem.tabs.Count > 0) tabSystem.tabs[0].GetComponentInChildren<Button>(true)?.onClick.Invoke();
    }
}

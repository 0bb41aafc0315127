using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Services;
using Bulwark.Game.Economy;
using Bulwark.Game.Shop;

namespace Bulwark.Game.Mission;

/// <summary>
/// One piece of a mission's data: where it is in the resource store, whether the mission number is added to
/// the path, and which component on <see cref="scriptGO"/> receives it.
/// </summary>
public class ResourceTask
{
    /// <summary>Add "/" and the current mission number to the path.</summary>
    public bool useMissionID;
    /// <summary>Load every asset of the three folders "/A", "/B" and "/C" (the shop's tiles) instead of one asset.</summary>
    public bool loadAll;
    /// <summary>The object carrying the receiving component.</summary>
    public SceneObject? scriptGO;
    /// <summary>The resource-store path of the asset or of the folders.</summary>
    [ResourcePath]
    public string resroucePath = "";
    public DataLoader.Use useCase;
    /// <summary>Invoked when the task is done, whether or not anything was loaded.</summary>
    public Hook onLoad = new();
}

/// <summary>
/// Makes a generic mission scene mission N: when its object is created, it takes the mission number the scene
/// plays (<see cref="MissionOf"/>: the one chosen under "MissionID" when it belongs to this scene), loads each
/// task's data and hands it to the wave spawner, the base economy or the shop, in task order.
/// </summary>
/// <remarks>
/// The work is done in the creation call, before the scene's first frame, so the receivers must already be
/// active: place the loader after their objects in the scene (or on the same object). A missing asset or
/// receiver is reported once on the log and the task's <see cref="ResourceTask.onLoad"/> still fires.
/// </remarks>
public class DataLoader : Behaviour
{
    /// <summary>Which receiver a task's data goes to.</summary>
    public enum Use
    {
        SpawnManager = 0,
        BaseEconomy = 1,
        ItemUI = 2,
    }

    public const string MissionKey = "MissionID";
    /// <summary>
    /// The mission played when no mission was chosen (a scene started on its own): the first one, as mission
    /// selection offers it on a fresh install. Everything that reads the mission number uses this default.
    /// </summary>
    public const int DefaultMission = 1;

    /// <summary>The mission chosen to be played: the number under "MissionID", else <see cref="DefaultMission"/>.</summary>
    public static int CurrentMission(Prefs prefs) => prefs.GetInt(MissionKey, DefaultMission);

    /// <summary>
    /// The mission a mission scene plays: the chosen one (<see cref="CurrentMission"/>) when its record names this
    /// scene's build index, else the first mission whose record names this scene, so a scene started on its own
    /// never plays another map's mission. A scene that no record names, or a chosen mission that has no record,
    /// plays the chosen mission. When the scene plays another mission than the chosen one, that mission becomes the
    /// chosen one under "MissionID", so everything that reads it (the end of the mission, its stars and the missions
    /// reached) agrees with what is played.
    /// </summary>
    public static int MissionOf(Runtime runtime, Scene? scene, string folder = MissionRecords.Folder)
    {
        var chosen = CurrentMission(runtime.Prefs);
        if (scene is null || scene.BuildIndex < 0) return chosen;
        var records = MissionRecords.All(folder);
        // A chosen mission without a record is not replaced: the end of the mission sends the player back to the menu.
        if (records.Find(r => r.MissionNumber == chosen) is not { } record || record.sceneID == scene.BuildIndex) return chosen;
        if (records.Find(r => r.sceneID == scene.BuildIndex) is not { MissionNumber: { } own }) return chosen;

        Log.Info($"{scene.Name} plays mission {own.ToString(CultureInfo.InvariantCulture)}, the first of its map; mission {chosen.ToString(CultureInfo.InvariantCulture)} is played on another");
        runtime.Prefs.SetInt(MissionKey, own);
        return own;
    }

    /// <summary>The mission this loader's scene plays (<see cref="MissionOf"/>).</summary>
    public int Mission => MissionOf(Runtime, SceneObject.Scene);

    public ResourceTask[] resourceTasks = [];

    protected override void Awake() => DoResourceTasks();

    private void DoResourceTasks()
    {
        var mission = Mission;
        foreach (var task in resourceTasks ?? [])
        {
            if (task is null) continue;
            LoadResource(task, mission);
        }
        // The resource store keeps what it loaded for the whole run; there is nothing to release.
    }

    /// <summary>"/N" for the current mission number N when the task asks for it, else empty.</summary>
    public string MissionSuffix(ResourceTask task) => MissionSuffix(task, Mission);

    private static string MissionSuffix(ResourceTask task, int mission) =>
        task.useMissionID ? "/" + mission.ToString(CultureInfo.InvariantCulture) : "";

    private void LoadResource(ResourceTask task, int mission)
    {
        if (ContentStore.Current is null)
        {
            Log.ReportOnce($"data-loader:{SceneObject.Path}:content", $"{SceneObject.Path}: no content is loaded; the mission's data cannot be read");
        }
        else
        {
            var path = (task.resroucePath ?? "") + MissionSuffix(task, mission);
            if (!task.loadAll)
            {
                switch (task.useCase)
                {
                    case Use.SpawnManager:
                        if (Load<SpawnData>(path) is { } waves && Receiver<SpawnManager>(task) is { } spawner) spawner.InitializeData(waves);
                        break;
                    case Use.BaseEconomy:
                        if (Load<ItemsData>(path) is { } items && Receiver<BaseEconomy>(task) is { } economy) economy.InitializeData(items);
                        break;
                    // A single asset for the shop is given to nobody.
                }
            }
            else if (task.useCase == Use.ItemUI)
                LoadTiles(task, path);
            // Folders are only read for the shop: with any other receiver nothing is loaded.
        }
        task.onLoad?.Invoke();
    }

    private T? Load<T>(string path) where T : DataAsset
    {
        var asset = Resources.Load<T>(path);
        if (asset is null)
            Log.ReportOnce($"data-loader:{SceneObject.Path}:missing:{path}", $"{SceneObject.Path}: there is no {typeof(T).Name} at '{path}'; its receiver gets nothing");
        return asset;
    }

    private T? Receiver<T>(ResourceTask task) where T : Component
    {
        var receiver = Alive(task.scriptGO) ? task.scriptGO!.GetComponent<T>() : null;
        if (receiver is null)
            Log.ReportOnce($"data-loader:{SceneObject.Path}:receiver:{typeof(T).Name}:{task.resroucePath}",
                $"{SceneObject.Path}: the task for '{task.resroucePath}' has no {typeof(T).Name} on its object; the data is not handed over");
        return receiver;
    }

    /// <summary>The shop's three tile lists, from the folders A, B and C, each in the order of the number before the first "-" of the asset names.</summary>
    private void LoadTiles(ResourceTask task, string path)
    {
        if (Receiver<ItemsUI>(task) is not { } shop) return;
        shop.InitializeData(SortedTiles(path + "/A"), SortedTiles(path + "/B"), SortedTiles(path + "/C"));
    }

    /// <summary>
    /// The shop tiles in a resource folder, in the order of the whole number before the first "-" of their names
    /// ("12-Barracks" is 12); equal numbers keep the store's (path) order, names without a number go last.
    /// </summary>
    public static ItemTileData[] SortedTiles(string folder)
    {
        // OrderBy is stable and reads each key once.
        return Resources.LoadAll<ItemTileData>(folder).OrderBy(tile => OrderOf(tile, folder)).ToArray();
    }

    private static int OrderOf(DataAsset asset, string folder)
    {
        var name = asset.Name;
        var dash = name.IndexOf('-');
        var head = dash < 0 ? name : name[..dash];
        if (int.TryParse(head, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
        Log.ReportOnce($"data-loader:order:{folder}/{name}",
            $"the shop tile '{folder}/{name}' does not start with a number and a \"-\"; it is listed last");
        return int.MaxValue;
    }
}

using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.AI;
using Bulwark.Game.Armory;
using Bulwark.Game.Core;
using Bulwark.Game.Economy;
using Bulwark.Game.UI;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Economy;

/// <summary>
/// A small mission base built in code: a "Scripts" object with the save store and the registry, a
/// "SpawnSlots" container of slots turned a quarter to the right, an error panel, the dollar labels and the
/// economy, fed with a little <see cref="ItemsData"/>:
/// pools Barraks (max 20) and Magical (max 2);
/// A "Barracks" (100, ×1.5; gain 10, ×1.2; at most 4; hosts units at its child "Spawn", 2 m ahead) and
/// "Depot" (60; needs 2 barracks; at most 1);
/// B "Rifleman" (50 per squad of 3, weight 2, spacing 1.5, at most 4 alive, hosted by barracks);
/// C "Banner" (80, in a slot, 1 Magical, needs a barracks, at most 2, two parameter changes) and
/// "Mine" (10, at two world points, at most 5).
/// </summary>
public sealed class EconomyRig : IDisposable
{
    public static readonly SaveInfo Credits = new()
    {
        key = "economy-key-of-exactly-32-bytes!",
        initializationVector = "economy-iv-16byt",
        pathName = "economy-credits.dat",
    };

    public static readonly string[] Words =
    [
        BaseEconomy.MoneyLimit, BaseEconomy.SlotLimit, BaseEconomy.CountLimit,
        BaseEconomy.RequirementLimit, BaseEconomy.CapacityLimit,
    ];

    public static readonly Quaternion SlotTurn = Mathx.Euler(0f, 90f, 0f);
    public static readonly Vector3 SpawnOffset = new(0f, 0f, 2f);
    public static readonly Vector3[] MinePoints = [new(30f, 0f, 0f), new(40f, 0f, 5f)];
    public static readonly Vector3[] MineTurns = [new(0f, 90f, 0f), new(0f, 180f, 0f)];

    private readonly TempDataDirectory dir = new();
    private readonly List<string> refusals = new();
    private readonly List<string> infoLines = new();
    private readonly List<string> warnings = new();

    public TestWorld World { get; } = new(seed: 42);
    public SaveStore Store { get; }
    public SpawnedObjects Registry { get; }
    public BaseEconomy Manager { get; }
    public Error Error { get; }
    public Text DollarsLabel { get; }
    public Text IncomeLabel { get; }
    public SceneObject SlotRoot { get; }
    public string SaveDirectory => dir.Path;

    /// <summary>The refusal words logged since the last <see cref="Buy"/>, in order.</summary>
    public IReadOnlyList<string> Refusals => refusals;
    /// <summary>Every info line logged since the rig was made.</summary>
    public IReadOnlyList<string> InfoLines => infoLines;
    /// <summary>Every warning logged since the rig was made.</summary>
    public IReadOnlyList<string> Warnings => warnings;

    /// <param name="tune">Changes to the mission's items before the economy takes them.</param>
    /// <param name="credits">The saved credits record; null: none is saved.</param>
    public EconomyRig(Action<ItemsData>? tune = null, int slots = 4, CreditData? credits = null, bool saveCredits = true)
    {
        Log.Clear();
        Log.MessageLogged += Listen;
        if (saveCredits) new SaveStore().SaveObject(credits ?? new CreditData(50, 1000, 5, 2f, ""), Credits);

        var scripts = World.Create("Scripts");
        scripts.Tag = "Scripts";
        Store = scripts.AddComponent<SaveStore>();
        Registry = scripts.AddComponent<SpawnedObjects>();

        SlotRoot = World.Create("Slots");
        SlotRoot.Tag = BaseEconomy.SpawnSlotsTag;
        for (var i = 0; i < slots; i++)
        {
            var slot = World.Create($"Slot{i}", SlotRoot.Transform);
            slot.Transform.SetPositionAndRotation(new Vector3(i * 10f, 0f, 20f), SlotTurn);
        }

        var errorObject = World.Create("Error");
        Error = errorObject.AddComponent<Error>();
        Error.errorUI = World.Create("ErrorPanel", errorObject.Transform);
        Error.errors = Words.Select(w => new ErrorElement { errorType = w, closeTimer = 2f }).ToArray();

        DollarsLabel = World.Create("Dollars").AddComponent<Text>();
        IncomeLabel = World.Create("Income").AddComponent<Text>();

        Manager = World.Create("Economy").AddComponent<BaseEconomy>();
        Manager.error = Error;
        Manager.CreditsInfo = Credits;
        Manager.spawnedObjects = Registry;
        Manager.dollarsText = DollarsLabel;
        Manager.dollarsIncrementText = IncomeLabel;

        var data = Data();
        tune?.Invoke(data);
        Manager.InitializeData(data);
    }

    private void Listen(LogType type, string message, string stackTrace)
    {
        if (type == LogType.Warning) warnings.Add(message);
        if (type != LogType.Log) return;
        infoLines.Add(message);
        foreach (var w in Words)
            if (message == BaseEconomy.MessageOf(w)) refusals.Add(w);
    }

    public static ItemsData Data() => new()
    {
        capacityObjects =
        [
            new CapacityObjectData { capacity = Capacity.Barraks, maxCapacity = 20 },
            new CapacityObjectData { capacity = Capacity.Magical, maxCapacity = 2 },
        ],
        typeAItems =
        [
            new BuildingItem
            {
                capacity = Capacity.Barraks, requirementName = "Barracks", maxSpawnCount = 4, price = 100, priceMultiplier = 1.5f,
                capacityValue = 10, capacityMultiplier = 1.2f, item = Building("Barracks"),
            },
            new BuildingItem
            {
                capacity = Capacity.Barraks, requirementName = "Depot", itemRequirement = "Barracks", requirementCount = 2,
                maxSpawnCount = 1, price = 60, item = Building("Depot"),
            },
        ],
        typeBItems =
        [
            new SquadItem
            {
                capacity = Capacity.Barraks, requirementName = "Barracks", price = 50, spawnCount = 3, capacityFactor = 2,
                maxSpawnCount = 4, spawnFactor = 1.5f, item = Removable("Rifleman"),
            },
        ],
        typeCItems =
        [
            new FieldItem
            {
                capacity = Capacity.Magical, requirementName = "Barracks", capacityFactor = 1, maxSpawnCount = 2, price = 80,
                item = Removable("Banner"),
                parameterInstance =
                [
                    new ParameterInstance { instanceVariation = InstanceVariation.Soldier, parameterDatas = [new ParameterData { className = "Health", names = "maxHealth", multipliers = "1.2" }] },
                    new ParameterInstance { instanceVariation = InstanceVariation.Building, parameterDatas = [new ParameterData { className = "Health", names = "armor", multipliers = "1.5" }] },
                ],
            },
            new FieldItem
            {
                capacity = Capacity.None, maxSpawnCount = 5, price = 10, item = Removable("Mine"),
                spawnInPoint = true, worldSpawnPoint = MinePoints, worldSpawnRotation = MineTurns,
            },
        ],
    };

    /// <summary>A template (not in the scene) that tells the economy when a copy of it is destroyed.</summary>
    public static SceneObject Removable(string name)
    {
        var t = new SceneObject(name);
        t.AddComponent<RemovePlayerInstance>();
        return t;
    }

    /// <summary>A building template with its units' door, the child "Spawn".</summary>
    public static SceneObject Building(string name)
    {
        var t = Removable(name);
        var spawn = new SceneObject(BaseEconomy.SpawnPointName);
        spawn.Transform.SetParent(t.Transform, false);
        spawn.Transform.LocalPosition = SpawnOffset;
        return t;
    }

    public BuildingItem A(int i) => Manager.typeAItems[i];
    public SquadItem B(int i) => Manager.typeBItems[i];
    public FieldItem C(int i) => Manager.typeCItems[i];
    public CapacityObjectData Pool(Capacity c) => Manager.capacityObjects.First(p => p.capacity == c);
    public Transform Slot(int i) => SlotRoot.Transform.GetChild(i);

    /// <summary>Runs a purchase command, keeping only its refusals in <see cref="Refusals"/>.</summary>
    public void Buy(string command)
    {
        refusals.Clear();
        Manager.BuyNT(command);
    }

    /// <summary>Buys with dollars to spare, leaving the balance and the spent sum as they were.</summary>
    public void Grant(string command)
    {
        var (dollars, spent) = (Manager.playerDollars, Manager.consumedDollars);
        Manager.playerDollars = 1_000_000;
        Buy(command);
        Assert.Empty(refusals);
        (Manager.playerDollars, Manager.consumedDollars) = (dollars, spent);
    }

    /// <summary>Marks every slot as something standing on it, as <see cref="Slots"/> does.</summary>
    public void BlockAllSlots()
    {
        foreach (var slot in SlotRoot.Transform.Children) slot.SceneObject.Name += Manager.filledSlotSign;
    }

    public void Destroy(SceneObject obj) => World.Runtime.Destroy(obj);

    public void Dispose()
    {
        Log.MessageLogged -= Listen;
        World.Dispose();
        dir.Dispose();
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.AI;
using Bulwark.Game.Armory;
using Bulwark.Game.Core;
using Bulwark.Game.UI;
using Bulwark.Game.Upgrades;

namespace Bulwark.Game.Economy;

/// <summary>
/// The base economy of a mission: the dollars and their income, the free and taken base slots, the capacity
/// pools and the three kinds of purchasable item. The shop buys through <see cref="BuyNT"/> with a command
/// "Name/L" (L is "A", "B" or "C"); a bought object's removal component gives its slot, capacity and world
/// point back through <see cref="RemoveNullInstance"/>.
/// </summary>
/// <remarks>
/// Buildings (A): a building in a free slot; each copy raises its pool's maximum by the item's current
/// <see cref="BuildingItem.capacityValue"/> and can host units. Squads (B): a group of units at a standing building's
/// "Spawn" child, using capacity. Field items (C): an object in a free slot or at one of its own world points, which may
/// use capacity and puts its parameter changes in force while it stands. Every price (and a building's
/// capacity gain) grows by its factor after each purchase; products become whole numbers in single precision,
/// rounded to the nearest integer with halves to the even neighbour. Nothing is charged that is not granted.
/// </remarks>
public class BaseEconomy : Behaviour
{
    public const string MoneyLimit = "MoneyLimit";
    public const string SlotLimit = "SlotLimit";
    public const string CountLimit = "CountLimit";
    public const string RequirementLimit = "RequirementLimit";
    public const string CapacityLimit = "CapacityLimit";
    /// <summary>Written to the log when a unit is placed at a host that has no room left.</summary>
    public const string LeastInstancesMessage = "Spawned object in a slot with least instances possible";

    /// <summary>The live-instance registry the bought objects' components are pointed at.</summary>
    public SpawnedObjects? spawnedObjects;
    /// <summary>The panel that shows a refused purchase.</summary>
    public Error? error;
    /// <summary>The credits save file: the starting dollars and the income come from it.</summary>
    public SaveInfo CreditsInfo = new();
    public Text? dollarsText;
    public Text? dollarsIncrementText;
    /// <summary>The marker <see cref="Slots"/> puts into the name of a slot something stands on.</summary>
    public string filledSlotSign = "Filled";

    /// <summary>The mission's pools (this manager's own copies).</summary>
    [NonSerializedField] public CapacityObjectData[] capacityObjects = [];
    /// <summary>The mission's items (own copies: prices, capacities and lists change only here).</summary>
    [NonSerializedField] public List<BuildingItem> typeAItems = new();
    [NonSerializedField] public List<SquadItem> typeBItems = new();
    [NonSerializedField] public List<FieldItem> typeCItems = new();
    /// <summary>Free base slots.</summary>
    [NonSerializedField] public List<Transform> emptySpawnSlots = new();
    /// <summary>Taken base slots and what stands in them.</summary>
    [NonSerializedField] public List<SlotInstance> filledSpawnSlots = new();
    /// <summary>
    /// The parameter changes in force: each standing field item adds its item's (shared) parameter instances
    /// once, so an instance stands here once per standing copy of its item.
    /// </summary>
    [NonSerializedField] public List<ParameterInstance> changedParameters = new();
    [NonSerializedField] public int playerDollars;
    /// <summary>Dollars added every income period.</summary>
    [NonSerializedField] public int dollarIncrementValue;
    /// <summary>Every dollar spent in this mission.</summary>
    [NonSerializedField] public int consumedDollars;
    /// <summary>The income period in seconds of game time.</summary>
    [NonSerializedField] public float dollarIncrementRate;
    /// <summary>The object tagged "SpawnSlots", whose children are the base slots.</summary>
    [NonSerializedField] public SceneObject? spawnSlots;
    [NonSerializedField] public UpgradeManager? upgradeManager;

    public const string SpawnSlotsTag = "SpawnSlots";
    public const string SpawnPointName = "Spawn";

    private bool initialized;
    private bool closed;
    private Routine? income;
    private SaveStore? fallbackStore;

    /// <summary>True once the mission's items were taken in.</summary>
    public bool Initialized => initialized;

    /// <summary>The mission is over (<see cref="Close"/>): no more income, and every purchase is refused.</summary>
    public bool Closed => closed;

    // ---- set-up -------------------------------------------------------------------------------

    /// <summary>Takes the mission's items and pools (as own copies), then sets up dollars, slots and indices.</summary>
    public void InitializeData(ItemsData data)
    {
        if (data is null)
        {
            Log.ReportOnce($"economy:{SceneObject.Path}:nodata", $"{SceneObject.Path}: BaseEconomy was given no ItemsData; nothing can be bought");
            return;
        }
        if (initialized)
        {
            Log.ReportOnce($"economy:{SceneObject.Path}:twice", $"{SceneObject.Path}: BaseEconomy was given items a second time; the second ItemsData is ignored");
            return;
        }
        initialized = true;

        foreach (var a in data.typeAItems ?? [])
            if (Copy(a, "building") is BuildingItem c) { c.typeASlots = new(); typeAItems.Add(c); }
        foreach (var b in data.typeBItems ?? [])
            if (Copy(b, "squad") is SquadItem c) { c.instances = new(); typeBItems.Add(c); }
        foreach (var t in data.typeCItems ?? [])
            if (Copy(t, "field item") is FieldItem c)
            {
                c.instances = new();
                c.availableSpawnPoints = new();
                c.availableSpawnRotations = new();
                c.parameterInstance ??= [];
                c.worldSpawnPoint ??= [];
                c.worldSpawnRotation ??= [];
                typeCItems.Add(c);
            }
        var pools = new List<CapacityObjectData>();
        foreach (var p in data.capacityObjects ?? [])
            if (Copy(p, "capacity pool") is CapacityObjectData c) pools.Add(c);
        capacityObjects = pools.ToArray();

        SetData();
    }

    private DataAsset? Copy(DataAsset? asset, string what)
    {
        if (asset is not null) return asset.Clone();
        Log.ReportOnce($"economy:{SceneObject.Path}:null:{what}", $"{SceneObject.Path}: the ItemsData lists an empty {what} entry; it is left out");
        return null;
    }

    /// <summary>Dollars from the credits record, the income routine, the slots and the indices between items.</summary>
    public void SetData()
    {
        UpdateCredits(LoadCredits());
        StartIncome();
        upgradeManager = GetComponent<UpgradeManager>() ?? upgradeManager;
        FindSlots(report: false);

        for (var i = 0; i < typeAItems.Count; i++)
        {
            var a = typeAItems[i];
            a.capacityID = PoolIndex(a.capacity, a.capacityID, a, "A");
            a.requirementID = Requirement(a.itemRequirement, a.item, a.requirementID);
            CheckTemplate(a.item, "A", i);
        }
        for (var i = 0; i < typeBItems.Count; i++)
        {
            var b = typeBItems[i];
            if (FindTypeA(b.requirementName) is var h and >= 0) b.typeAID = h;
            else Log.ReportOnce($"economy:{SceneObject.Path}:host:{ItemName(b.item)}",
                $"{SceneObject.Path}: no building answers to '{b.requirementName}', which hosts {ItemName(b.item)}");
            b.capacityID = PoolIndex(b.capacity, b.capacityID, b, "B");
            CheckTemplate(b.item, "B", i);
        }
        for (var i = 0; i < typeCItems.Count; i++)
        {
            var c = typeCItems[i];
            c.capacityID = PoolIndex(c.capacity, c.capacityID, c, "C");
            c.typeAID = Requirement(c.requirementName, c.item, c.typeAID);
            if (c.worldSpawnRotation.Length < c.worldSpawnPoint.Length)
                Log.ReportOnce($"economy:{SceneObject.Path}:rot:{ItemName(c.item)}",
                    $"{SceneObject.Path}: {ItemName(c.item)} has fewer world rotations than points; the missing ones are (0, 0, 0)");
            for (var j = 0; j < c.worldSpawnPoint.Length; j++)
            {
                c.availableSpawnPoints.Add(c.worldSpawnPoint[j]);
                c.availableSpawnRotations.Add(j < c.worldSpawnRotation.Length ? c.worldSpawnRotation[j] : Vector3.Zero);
            }
            CheckTemplate(c.item, "C", i);
        }
    }

    /// <summary>The index of the building an item requires, else <paramref name="current"/> (reported once when the name answers to none).</summary>
    private int Requirement(string? name, SceneObject? item, int current)
    {
        if (FindTypeA(name) is var found and >= 0) return found;
        if (!string.IsNullOrEmpty(name))
            Log.ReportOnce($"economy:{SceneObject.Path}:req:{ItemName(item)}",
                $"{SceneObject.Path}: no building answers to '{name}', which {ItemName(item)} requires");
        return current;
    }

    private CreditData LoadCredits()
    {
        CreditsInfo.Check(this, nameof(CreditsInfo));
        CreditData? record = null;
        try { record = Store.LoadOrSetAside(CreditsInfo, CreditData.RecordName) as CreditData; }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{SceneObject.Path}: the credits save could not be read ({e.Message})");
        }
        if (record is not null) return record;
        Log.Info($"{SceneObject.Path}: no readable credits record; the mission starts from the default one, which is written");
        return CreditData.Default();
    }

    private SaveStore Store
    {
        get
        {
            if (SaveStore.instance is { IsDestroyed: false } s) return s;
            Log.ReportOnce($"economy:{SceneObject.Path}:store", $"{SceneObject.Path}: no save store in the scene; the economy uses its own");
            return fallbackStore ??= new SaveStore();
        }
    }

    /// <summary>The index of the first pool of that capacity, else <paramref name="current"/> (reported once when it names no pool).</summary>
    private int PoolIndex(Capacity capacity, int current, DataAsset item, string type)
    {
        for (var i = 0; i < capacityObjects.Length; i++)
            if (capacityObjects[i].capacity == capacity) return i;
        if (type != "C" || capacity != Capacity.None)
            Log.ReportOnce($"economy:{SceneObject.Path}:pool:{type}:{item.Name}:{capacity}",
                $"{SceneObject.Path}: the mission has no {capacity} pool for a type-{type} item ({item.Name}); pool {current} is used if there is one");
        return current;
    }

    private int FindTypeA(string? requirementName)
    {
        for (var i = 0; i < typeAItems.Count; i++)
            if (typeAItems[i].requirementName == requirementName) return i;
        return -1;
    }

    private void CheckTemplate(SceneObject? template, string type, int index)
    {
        if (template is null)
            Log.ReportOnce($"economy:{SceneObject.Path}:template:{type}:{index}",
                $"{SceneObject.Path}: type-{type} item {index} has no template; it cannot be bought");
        // A placed copy's name up to its first "_" is its template's, and a unit's weight follows that "_";
        // a "/" splits the purchase command.
        else if (template.Name.AsSpan().IndexOfAny('_', '/') >= 0)
            Log.ReportOnce($"economy:{SceneObject.Path}:templatename:{type}:{index}",
                $"{SceneObject.Path}: the template of type-{type} item {index}, \"{template.Name}\", has a \"_\" or \"/\" in its name; " +
                "its saved upgrades, its units' weights or its purchase command will not be read right");
    }

    /// <summary>Collects the children of the "SpawnSlots" object as free slots, once it is found.</summary>
    private void FindSlots(bool report)
    {
        if (spawnSlots is not null) return;
        spawnSlots = FindWithTag(SpawnSlotsTag);
        if (spawnSlots is null)
        {
            // At creation the slots may not be active yet; they are looked for again before every purchase.
            if (report)
                Log.ReportOnce($"economy:{SceneObject.Path}:slots", $"{SceneObject.Path}: no object is tagged \"{SpawnSlotsTag}\"; there are no base slots");
            return;
        }
        foreach (var slot in spawnSlots.Transform.Children) emptySpawnSlots.Add(slot);
    }

    protected override void OnEnable()
    {
        // The income routine dies with the object's activity; it comes back with it.
        if (initialized) StartIncome();
    }

    protected override void Start() => FindSlots(report: initialized);

    private void StartIncome()
    {
        if (closed || income is { IsRunning: true } || !SceneObject.ActiveInHierarchy) return; // started by OnEnable then
        income = StartRoutine(AddCredits());
    }

    // ---- dollars ------------------------------------------------------------------------------

    /// <summary>Takes the starting dollars, the income and its period from a credits record, and saves it back.</summary>
    public void UpdateCredits(CreditData cc)
    {
        if (cc is null)
        {
            Log.ReportOnce($"economy:{SceneObject.Path}:nocredits", $"{SceneObject.Path}: UpdateCredits was given no record; the dollars stay as they are");
            return;
        }
        dollarIncrementRate = cc.gameCreditsIncrementRate;
        playerDollars = cc.gameCredits;
        dollarIncrementValue = cc.gameCreditsIncrementValue;
        UpdateTexts();
        try { Store.SaveObject(cc, CreditsInfo); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Log.ReportOnce($"economy:{SceneObject.Path}:save", $"{SceneObject.Path}: the credits record could not be saved ({e.Message})");
        }
    }

    /// <summary>The income: every period, the income value is added to the dollars.</summary>
    private IEnumerator AddCredits()
    {
        while (true)
        {
            yield return Wait.Seconds(dollarIncrementRate);
            playerDollars += dollarIncrementValue;
            UpdateTexts();
        }
    }

    /// <summary>
    /// Ends trading for good when the mission is won or lost: the income stops, a refusal on the error panel goes
    /// with the shop, and every later purchase is refused before anything is paid.
    /// </summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        StopRoutine(income);
        income = null;
        if (Alive(error)) error!.HideImmediate();
    }

    /// <summary>Shows the income as "+v" and the dollars held.</summary>
    public void UpdateTexts()
    {
        if (Alive(dollarsIncrementText)) dollarsIncrementText!.text = "+" + dollarIncrementValue.ToString(CultureInfo.InvariantCulture);
        if (Alive(dollarsText)) dollarsText!.text = playerDollars.ToString(CultureInfo.InvariantCulture);
    }

    // ---- slots --------------------------------------------------------------------------------

    /// <summary>
    /// Withholds every slot whose name carries the filled marker and offers again each clear slot that nothing
    /// stands in. Slots that were destroyed are forgotten.
    /// </summary>
    public void CheckSlots()
    {
        emptySpawnSlots.RemoveAll(static t => !Alive(t));
        FindSlots(report: true);
        if (!Alive(spawnSlots)) return;
        var marker = filledSlotSign;
        if (string.IsNullOrEmpty(marker))
            Log.ReportOnce($"economy:{SceneObject.Path}:marker", $"{SceneObject.Path}: the filled-slot marker is empty; no slot is ever withheld");
        foreach (var child in spawnSlots!.Transform.Children)
        {
            child.GetComponent<Slots>()?.Refresh();
            if (!string.IsNullOrEmpty(marker) && child.SceneObject.Name.Contains(marker, StringComparison.Ordinal))
                emptySpawnSlots.Remove(child);
            else if (!emptySpawnSlots.Contains(child) && !IsTaken(child))
                emptySpawnSlots.Add(child);
        }
    }

    private bool IsTaken(Transform slot)
    {
        foreach (var f in filledSpawnSlots)
            if (f.slot == slot) return true;
        return false;
    }

    // ---- purchases ----------------------------------------------------------------------------

    /// <summary>Buys the item named by <paramref name="command"/>, "Name/A", "Name/B" or "Name/C".</summary>
    public void BuyNT(string command)
    {
        if (closed)
        {
            Log.Info($"{SceneObject.Path}: the mission is over; '{command}' is not bought");
            return;
        }
        CheckSlots();
        var parts = (command ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) return;
        var name = parts[0];
        switch (parts[1])
        {
            case "A":
                if (Find(typeAItems, name, static a => a.item) is { } a) BuyA(a);
                break;
            case "B":
                if (Find(typeBItems, name, static b => b.item) is { } b) BuyB(b);
                break;
            case "C":
                if (Find(typeCItems, name, static c => c.item) is { } c) BuyC(c, typeCItems.IndexOf(c));
                break;
        }
    }

    private static T? Find<T>(List<T> items, string name, Func<T, SceneObject?> template) where T : class
    {
        foreach (var item in items)
            if (template(item) is { } t && t.Name == name) return item;
        return null;
    }

    /// <summary>A template that was destroyed cannot be copied: the purchase is refused before anything is paid.</summary>
    private bool CanCopy(SceneObject? template, string type)
    {
        if (Alive(template)) return true;
        Log.ReportOnce($"economy:{SceneObject.Path}:gone:{type}:{template?.Name}",
            $"{SceneObject.Path}: the template of type-{type} item {template?.Name} no longer exists; it cannot be bought");
        return false;
    }

    private void BuyA(BuildingItem a)
    {
        if (!CanCopy(a.item, "A")) return;
        if (playerDollars < a.price) { Refuse(MoneyLimit); return; }
        if (emptySpawnSlots.Count == 0) { Refuse(SlotLimit); return; }
        if (Standing(a) >= a.maxSpawnCount) { Refuse(CountLimit); return; }
        if (!string.IsNullOrEmpty(a.itemRequirement) && Standing(TypeA(a.requirementID)) < a.requirementCount) { Refuse(RequirementLimit); return; }

        a.price = Pay(a.price, a.priceMultiplier);
        var slot = emptySpawnSlots[Rng.Range(0, emptySpawnSlots.Count)];
        var obj = Instantiate(a.item!, slot.Position, slot.Rotation);
        AdditionalJobs("A", obj);
        emptySpawnSlots.Remove(slot);
        filledSpawnSlots.Add(new SlotInstance { instance = obj, slot = slot });

        if (Pool(a.capacityID, a, "A") is { } pool) pool.maxCapacity += a.capacityValue;
        obj.Name += "_" + a.capacityValue.ToString(CultureInfo.InvariantCulture);
        a.typeASlots.Add(new BuildingInstance { slot = obj, maxCount = a.capacityValue });
        a.capacityValue = Rounded(a.capacityMultiplier * a.capacityValue);
    }

    private void BuyB(SquadItem b)
    {
        if (!CanCopy(b.item, "B")) return;
        var pool = Pool(b.capacityID, b, "B");
        var host = TypeA(b.typeAID);
        if (pool is not null && pool.maxCapacity < pool.currentCapacity + b.spawnCount * b.capacityFactor) { Refuse(CapacityLimit); return; }
        if (playerDollars < b.price) { Refuse(MoneyLimit); return; }
        if (Standing(host) == 0) { Refuse(RequirementLimit); return; }
        // Tested once: one purchase may take the kind past the limit by up to spawnCount - 1.
        if (LiveCount(b.instances) >= b.maxSpawnCount) { Refuse(CountLimit); return; }

        for (var k = 0; k < b.spawnCount; k++)
        {
            var (copy, spawnPoint, h) = ChooseHost(host!, b.capacityFactor, b.spawnFactor);
            if (k == 0) b.price = Pay(b.price, b.priceMultiplier);
            var unit = Instantiate(b.item!, spawnPoint.Position, spawnPoint.Rotation);
            unit.Name += "_" + b.capacityFactor.ToString(CultureInfo.InvariantCulture);
            AdditionalJobs("B", unit);
            unit.Transform.Position = spawnPoint.TransformPoint(new Vector3(h, 0f, 0f));
            copy.instances.Add(unit);
            b.instances.Add(unit);
            if (pool is not null) pool.currentCapacity += b.capacityFactor;
        }
    }

    /// <summary>
    /// The host copy of the next unit: the first standing copy with room for <paramref name="factor"/>, the unit
    /// going <c>spawnFactor × hosted units</c> along its spawn point's right axis; else the copy hosting the
    /// fewest units (the earliest on a tie), at its spawn point itself.
    /// </summary>
    private (BuildingInstance copy, Transform spawnPoint, float offset) ChooseHost(BuildingItem host, int factor, float spawnFactor)
    {
        BuildingInstance? least = null;
        var leastCount = int.MaxValue;
        foreach (var copy in host.typeASlots)
        {
            if (!Alive(copy.slot)) continue;
            var hosted = LiveCount(copy.instances);
            if (copy.maxCount - Load(copy) >= factor)
                return (copy, SpawnPoint(copy), spawnFactor * hosted);
            if (hosted < leastCount) { least = copy; leastCount = hosted; }
        }
        Log.Info(LeastInstancesMessage);
        return (least!, SpawnPoint(least!), 0f);
    }

    /// <summary>The room a copy's units take: the sum of the weights written after the first "_" of their names.</summary>
    private static int Load(BuildingInstance copy)
    {
        var load = 0;
        foreach (var unit in copy.instances)
            if (Alive(unit)) load += WeightOf(unit.Name);
        return load;
    }

    /// <summary>The number between the first "_" and the next "_" (or the end) of a name; 0 when there is none.</summary>
    public static int WeightOf(string name)
    {
        var start = name.IndexOf('_');
        if (start < 0) return 0;
        var end = name.IndexOf('_', start + 1);
        var text = end < 0 ? name[(start + 1)..] : name[(start + 1)..end];
        return int.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out var w) ? w : 0;
    }

    private Transform SpawnPoint(BuildingInstance copy)
    {
        var own = copy.slot!.Transform;
        var spawn = own.Find(SpawnPointName);
        if (spawn is not null) return spawn;
        Log.ReportOnce($"economy:{SceneObject.Path}:spawn:{NameOf(copy.slot.Name)}",
            $"{SceneObject.Path}: {copy.slot.Name} has no child \"{SpawnPointName}\"; its units appear at the building itself");
        return own;
    }

    private void BuyC(FieldItem c, int index)
    {
        if (!CanCopy(c.item, "C")) return;
        var refused = false;
        var pool = c.capacity != Capacity.None ? Pool(c.capacityID, c, "C") : null;
        if (pool is not null && pool.maxCapacity < pool.currentCapacity + c.capacityFactor) { Refuse(CapacityLimit); refused = true; }
        if (!string.IsNullOrEmpty(c.requirementName) && Standing(TypeA(c.typeAID)) == 0) { Refuse(RequirementLimit); refused = true; }
        Transform? reserved = null;
        var standing = LiveCount(c.instances);
        if (c.spawnInPoint)
        {
            if (standing >= c.maxSpawnCount || c.availableSpawnPoints.Count == 0) { Refuse(CountLimit); refused = true; }
        }
        else if (emptySpawnSlots.Count == 0) { Refuse(SlotLimit); refused = true; }
        else if (standing >= c.maxSpawnCount) { Refuse(CountLimit); refused = true; }
        else reserved = emptySpawnSlots[Rng.Range(0, emptySpawnSlots.Count)];
        if (playerDollars < c.price) { Refuse(MoneyLimit); refused = true; }
        if (refused) return;

        c.price = Pay(c.price, c.priceMultiplier);
        var obj = Instantiate(c.item!);
        AdditionalJobs("C", obj);
        if (pool is not null) pool.currentCapacity += c.capacityFactor;
        foreach (var p in c.parameterInstance)
        {
            if (p is null) continue;
            p.typeCID = index;
            changedParameters.Add(p);
        }
        var record = new FieldItemInstance { instance = obj };
        if (c.spawnInPoint)
        {
            var j = Rng.Range(0, c.availableSpawnPoints.Count);
            record.point = c.availableSpawnPoints[j];
            record.rotation = c.availableSpawnRotations[j];
            obj.Transform.Position = record.point;
            obj.Transform.EulerAngles = record.rotation;
            c.availableSpawnPoints.RemoveAt(j);
            c.availableSpawnRotations.RemoveAt(j);
        }
        else
        {
            obj.Transform.SetPositionAndRotation(reserved!.Position, reserved.Rotation);
            emptySpawnSlots.Remove(reserved);
            filledSpawnSlots.Add(new SlotInstance { instance = obj, slot = reserved });
        }
        c.instances.Add(record);
    }

    /// <summary>Takes the price, counts it as spent and returns the next price.</summary>
    private int Pay(int price, float multiplier)
    {
        playerDollars -= price;
        consumedDollars += price;
        return Rounded(multiplier * price);
    }

    /// <summary>A single-precision product or quotient rounded to the nearest integer, halves to even.</summary>
    public static int Rounded(float value) => Mathx.RoundHalfEven(value);

    private void Refuse(string word)
    {
        if (Alive(error)) error!.ShowError(word);
        else Log.ReportOnce($"economy:{SceneObject.Path}:error", $"{SceneObject.Path}: BaseEconomy has no error panel; refusals are only logged");
        Log.Info(MessageOf(word));
    }

    /// <summary>The log line of a refusal's error word.</summary>
    public static string MessageOf(string word) => word switch
    {
        MoneyLimit => "no money left",
        SlotLimit => "no empty Slots left",
        CountLimit => "u cant build more",
        RequirementLimit => "requirement is not available",
        CapacityLimit => "no capacity left",
        _ => word,
    };

    /// <summary>Points a placed object's components at this manager, the registry and the saved upgrades.</summary>
    public void AdditionalJobs(string objectType, SceneObject instance)
    {
        if (instance.GetComponent<ItemParameters>() is { } parameters) parameters.playerSpawnManager = this;
        if (instance.GetComponent<RemovePlayerInstance>() is { } remove)
        {
            remove.mainType = objectType;
            remove.playerSpawnManager = this;
            remove.spawnedObjects = spawnedObjects;
        }
        if (instance.GetComponent<Upgrade>() is { } upgrade)
        {
            if (Alive(upgradeManager)) upgradeManager!.LoadUpgrades(NameOf(instance.Name), "(Clone)", upgrade);
            else Log.ReportOnce($"economy:{SceneObject.Path}:upgrades", $"{SceneObject.Path}: no UpgradeManager on the economy's object; bought objects get no saved upgrades");
        }
        if (objectType is "B" or "C" && instance.GetComponent<AssignTarget>() is { } assign) assign.spawnedObjects = spawnedObjects;
        if (objectType == "C" && instance.GetComponent<AddTarget>() is { } add) add.spawnedObjects = spawnedObjects;
    }

    /// <summary>A name up to its first "_": the template's name (with "(Clone)") without the weight or capacity suffix.</summary>
    public static string NameOf(string name)
    {
        var i = name.IndexOf('_');
        return i < 0 ? name : name[..i];
    }

    // ---- removal ------------------------------------------------------------------------------

    /// <summary>Forgets a bought object that is being destroyed: gives back its capacity, world point and slot.</summary>
    public virtual void RemoveNullInstance(string objectType, SceneObject instance)
    {
        switch (objectType)
        {
            case "A": RemoveA(instance); break;
            case "B": RemoveB(instance); return;
            case "C": RemoveC(instance); break;
            default: return;
        }
        for (var i = filledSpawnSlots.Count - 1; i >= 0; i--)
        {
            var f = filledSpawnSlots[i];
            if (f.instance != instance || !Alive(f.slot)) continue;
            if (!emptySpawnSlots.Contains(f.slot!)) emptySpawnSlots.Add(f.slot!);
            filledSpawnSlots.RemoveAt(i);
            break;
        }
    }

    private void RemoveA(SceneObject instance)
    {
        foreach (var a in typeAItems)
            for (var i = a.typeASlots.Count - 1; i >= 0; i--)
            {
                var copy = a.typeASlots[i];
                if (copy.slot != instance) continue;
                if (a.capacityMultiplier > 0f && float.IsFinite(a.capacityMultiplier))
                    a.capacityValue = Rounded(a.capacityValue / a.capacityMultiplier);
                else
                    Log.ReportOnce($"economy:{SceneObject.Path}:capmul:{a.Name}", $"{SceneObject.Path}: {ItemName(a.item)} has capacity factor {a.capacityMultiplier}; its capacity gain is not taken back");
                // The pool loses what this copy added, not the recomputed gain.
                if (Pool(a.capacityID, a, "A") is { } pool) pool.maxCapacity -= copy.maxCount;
                a.typeASlots.RemoveAt(i);
                return;
            }
    }

    private void RemoveB(SceneObject instance)
    {
        var typeAID = 0; // with no kind listing it, the first building's copies are searched
        foreach (var b in typeBItems)
        {
            var i = b.instances.LastIndexOf(instance);
            if (i < 0) continue;
            b.instances.RemoveAt(i);
            if (Pool(b.capacityID, b, "B") is { } pool) pool.currentCapacity -= b.capacityFactor;
            typeAID = b.typeAID;
            break;
        }
        if (TypeA(typeAID) is not { } host) return;
        foreach (var copy in host.typeASlots)
            if (copy.instances.Remove(instance)) return;
    }

    private void RemoveC(SceneObject instance)
    {
        foreach (var c in typeCItems)
            for (var i = c.instances.Count - 1; i >= 0; i--)
            {
                var copy = c.instances[i];
                if (copy.instance != instance) continue;
                if (c.capacity != Capacity.None && Pool(c.capacityID, c, "C") is { } pool) pool.currentCapacity -= c.capacityFactor;
                if (c.spawnInPoint)
                {
                    c.availableSpawnPoints.Add(copy.point);
                    c.availableSpawnRotations.Add(copy.rotation);
                }
                // Each copy put the item's instances in once; it takes out one entry of each, so the
                // changes stay in force while another copy stands.
                foreach (var p in c.parameterInstance)
                {
                    if (p is null) continue;
                    var at = changedParameters.LastIndexOf(p);
                    if (at >= 0) changedParameters.RemoveAt(at);
                }
                c.instances.RemoveAt(i);
                return;
            }
    }

    // ---- lookups ------------------------------------------------------------------------------

    private BuildingItem? TypeA(int index) => index >= 0 && index < typeAItems.Count ? typeAItems[index] : null;

    private CapacityObjectData? Pool(int index, DataAsset item, string type)
    {
        if (index >= 0 && index < capacityObjects.Length) return capacityObjects[index];
        Log.ReportOnce($"economy:{SceneObject.Path}:nopool:{type}:{item.Name}:{index}",
            $"{SceneObject.Path}: a type-{type} item ({item.Name}) names pool {index}, which the mission does not have; its capacity is not counted");
        return null;
    }

    /// <summary>The standing copies of a building (destroyed ones read as gone); 0 for no item.</summary>
    private static int Standing(BuildingItem? a)
    {
        if (a is null) return 0;
        var n = 0;
        foreach (var copy in a.typeASlots)
            if (Alive(copy.slot)) n++;
        return n;
    }

    private static int LiveCount(List<SceneObject> objects)
    {
        var n = 0;
        foreach (var o in objects)
            if (Alive(o)) n++;
        return n;
    }

    private static int LiveCount(List<FieldItemInstance> copies)
    {
        var n = 0;
        foreach (var c in copies)
            if (Alive(c.instance)) n++;
        return n;
    }

    private static string ItemName(SceneObject? template) => template?.Name ?? "(no template)";
}

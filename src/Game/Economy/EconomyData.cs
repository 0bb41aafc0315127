using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.AI;

namespace Bulwark.Game.Economy;

/// <summary>The capacity pools of a base. There is no 3.</summary>
public enum Capacity
{
    None = 0,
    Barraks = 1,
    Garage = 2,
    Magical = 4,
    Wall = 5,
}

/// <summary>The shop tab an item is listed under.</summary>
public enum DataCategory
{
    Units = 0,
    Buildings = 1,
    Consumables = 2,
}

/// <summary>What a mission offers for dollars: its capacity pools and its three kinds of item.</summary>
public class ItemsData : DataAsset
{
    public CapacityObjectData[] capacityObjects = [];
    public BuildingItem[] typeAItems = [];
    public SquadItem[] typeBItems = [];
    public FieldItem[] typeCItems = [];
}

/// <summary>One capacity pool: its identity, its picture in the shop and how much of it is in use.</summary>
public class CapacityObjectData : DataAsset
{
    public Capacity capacity;
    /// <summary>Content path of the pool's picture.</summary>
    [ContentFile]
    public string icon = "";
    public int maxCapacity;
    public int currentCapacity;
}

/// <summary>
/// A building placed in a free base slot. Each copy raises its pool's maximum and can host units; it may
/// need other buildings standing first.
/// </summary>
public class BuildingItem : DataAsset
{
    public Capacity capacity;
    public DataCategory dataCategory;
    /// <summary>The name under which this item satisfies other items' requirements.</summary>
    public string requirementName = "";
    /// <summary>The <see cref="requirementName"/> of the building that must stand first; empty: none.</summary>
    public string itemRequirement = "";
    public int requirementCount;
    public int maxSpawnCount;
    public int price;
    /// <summary>What the next copy adds to its pool's maximum.</summary>
    public int capacityValue;
    /// <summary>What is placed; its name is the item's key in purchase commands.</summary>
    public SceneObject? item;
    public float priceMultiplier = 1f;
    public float capacityMultiplier = 1f;

    [NonSerializedField] public int capacityID;
    [NonSerializedField] public int requirementID;
    [NonSerializedField] public List<BuildingInstance> typeASlots = new();
}

/// <summary>A group of friendly combatants placed at a standing building's "Spawn" point.</summary>
public class SquadItem : DataAsset
{
    public Capacity capacity;
    public DataCategory dataCategory;
    /// <summary>The <see cref="BuildingItem.requirementName"/> of the building that hosts the units.</summary>
    public string requirementName = "";
    public int price;
    /// <summary>Units placed per purchase.</summary>
    public int spawnCount = 1;
    /// <summary>Capacity one unit uses, and its weight in its host's room.</summary>
    public int capacityFactor = 1;
    /// <summary>A purchase is refused while this many units of the kind are alive.</summary>
    public int maxSpawnCount;
    public float priceMultiplier = 1f;
    /// <summary>Spacing of units along the host's spawn point's right axis.</summary>
    public float spawnFactor = 1f;
    public SceneObject? item;

    [NonSerializedField] public int capacityID;
    [NonSerializedField] public int typeAID;
    [NonSerializedField] public List<SceneObject> instances = new();
}

/// <summary>
/// An object placed in a free base slot or at one of its own world points; it may use capacity and may put
/// parameter changes in force on friendly combatants while it stands.
/// </summary>
public class FieldItem : DataAsset
{
    public Capacity capacity;
    public DataCategory dataCategory;
    /// <summary>The <see cref="BuildingItem.requirementName"/> of a building that must stand; empty: none.</summary>
    public string requirementName = "";
    public ParameterInstance[] parameterInstance = [];
    public int capacityFactor;
    public int maxSpawnCount;
    public int price;
    public float priceMultiplier = 1f;
    public SceneObject? item;
    /// <summary>True: placed at one of <see cref="worldSpawnPoint"/>; false: into a free base slot.</summary>
    public bool spawnInPoint;
    public Vector3[] worldSpawnPoint = [];
    /// <summary>Euler angles in degrees, parallel to <see cref="worldSpawnPoint"/>.</summary>
    public Vector3[] worldSpawnRotation = [];

    [NonSerializedField] public int capacityID;
    [NonSerializedField] public int typeAID;
    [NonSerializedField] public List<FieldItemInstance> instances = new();
    [NonSerializedField] public List<Vector3> availableSpawnPoints = new();
    [NonSerializedField] public List<Vector3> availableSpawnRotations = new();
}

/// <summary>A standing building: the placed object, the units it hosts and its room (the capacity it added).</summary>
public class BuildingInstance
{
    public SceneObject? slot;
    public List<SceneObject> instances = new();
    public int maxCount;
}

/// <summary>A standing field item and the world point it took.</summary>
public class FieldItemInstance
{
    public SceneObject? instance;
    public Vector3 point;
    public Vector3 rotation;
}

/// <summary>A taken base slot and what stands in it.</summary>
public class SlotInstance
{
    public SceneObject? instance;
    public Transform? slot;
}

/// <summary>Parameter changes a field item puts in force on the friendly combatants of some kinds.</summary>
public class ParameterInstance
{
    /// <summary>Which combatants are affected: every flag of a combatant must be present here.</summary>
    public InstanceVariation instanceVariation;
    public ParameterData[] parameterDatas = [];
    /// <summary>The index of the field item that put it in force (set at purchase).</summary>
    [NonSerializedField] public int typeCID;
}

/// <summary>
/// Numeric fields of one component class changed by factors: <see cref="names"/> and <see cref="multipliers"/>
/// are "/"-separated lists, entry j of one belonging to entry j of the other.
/// </summary>
public class ParameterData
{
    public string className = "";
    public string names = "";
    /// <summary>One factor per name, invariant decimals; a text that is not a number counts as 0.</summary>
    public string multipliers = "";
    /// <summary>One level weight per name; a weight with the marker "d" is an inverse weight.</summary>
    public string weights = "";
}

/// <summary>The saved upgrade of one template: which fields of its copies are multiplied by what.</summary>
public class UpgradeObject
{
    public string objectName = "";
    public ParameterData[] parameterDatas = [];
}

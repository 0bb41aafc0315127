/*
 * Builds the scene that the shop tests act on and offers short ways to read and click it. The
 * constructor makes the templates first, then the visible canvas, then the economy, and last the
 * shop and counter components that are wired to all of them. No tiles exist until Build, or a
 * direct InitializeData call, hands tile data to the shop, so a test can still alter templates,
 * items or categories after construction. The lookup helpers find tiles through the category
 * panels and therefore need that step first. Disposing the rig disposes its world.
 */
using Bulwark.Engine;
using Bulwark.Engine.UI;
using Bulwark.Game.Economy;
using Bulwark.Game.Shop;
using Bulwark.Game.UI;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Shop;

/// <summary>
/// A mission shop built in code: a canvas with the tile container, the detail panel and the counter rows; the
/// templates of a tile, a category title, a category panel and a counter; and an economy whose items are filled
/// in by hand. Items: building "Tower" (A, 100, ×1.5), unit "Rifleman" (B, 40), consumables "Medkit" (C, 30, factors
/// 1.2 and 1.5) and "Mine" (C, 25, no factors).
/// </summary>
internal sealed class ShopRig : IDisposable
{
    /// <summary>
    /// Prefix of the title and description keys. The tests expect labels to show these keys as they
    /// stand, for example "shoptest/Units".
    /// </summary>
    public const string Table = "shoptest";

    public TestWorld World { get; }
    public SceneObject Templates { get; }
    public SceneObject Card { get; }
    public BaseEconomy Economy { get; }
    public ItemsUI Shop { get; }
    public TextUpdater Counters { get; }
    public InGameStoreUI Store { get; }
    public Transform Container { get; }
    public SceneObject Detail { get; }
    public Image Avatar { get; }
    public LocalizedText Title { get; }
    public LocalizedText Description { get; }
    public Button Buy { get; }
    public Text BuyLabel { get; }
    public Text Dollars { get; }
    /// <summary>
    /// Filled by the shop's onItemGenerate event, so it keeps the order in which tiles were made,
    /// which differs from the order of the panels.
    /// </summary>
    public List<SceneObject> Generated { get; } = new();
    /// <summary>
    /// Counts onLoad events, so a test can tell one completed load from none or several.
    /// </summary>
    public int Loads { get; private set; }

    /// <summary>
    /// The seed goes to the world and lets a test vary the shop's random default item. Without
    /// categories the order is units, buildings, consumables, which makes their indices 0, 1 and 2.
    /// </summary>
    public ShopRig(int seed = 1234, DataCategory[]? categories = null, string cardName = "Card")
    {
        World = new TestWorld(seed);
        var w = World;
        Templates = w.Create("Templates");

        Card = w.Create(cardName, Templates.Transform);
        Card.AddComponent<Image>();
        Card.AddComponent<Button>();
        // The shop finds "Avatar" and "Price" by name under the tile; renaming either makes that
        // part missing.
        w.Create("Avatar", Card.Transform).AddComponent<Image>();
        w.Create("Price", Card.Transform).AddComponent<Text>();

        var title = w.Create("Title", Templates.Transform);
        title.AddComponent<Text>();
        title.AddComponent<LocalizedText>();
        var panel = w.Create("Panel", Templates.Transform);

        // One counter template serves both the pool counters and the store bar, so a change to it
        // reaches both.
        var counter = w.Create("Counter", Templates.Transform);
        w.Create("Icon", counter.Transform).AddComponent<Image>();
        w.Create("Text", counter.Transform).AddComponent<Text>();

        var frame = w.Create("Frame", Templates.Transform);
        frame.AddComponent<Image>();

        var canvas = w.Create("UI");
        canvas.AddComponent<Canvas>();
        Container = w.Create("Tiles", canvas.Transform).Transform;
        Detail = w.Create("Detail", canvas.Transform);
        Avatar = w.Create("Picture", Detail.Transform).AddComponent<Image>();
        Title = Label("Name", Detail.Transform);
        Description = Label("About", Detail.Transform);
        var buy = w.Create("Buy", Detail.Transform);
        buy.AddComponent<Image>();
        Buy = buy.AddComponent<Button>();
        // A child of the buy button that carries the price of the selected item.
        BuyLabel = w.Create("Label", buy.Transform).AddComponent<Text>();
        Dollars = w.Create("Dollars", canvas.Transform).AddComponent<Text>();
        var income = w.Create("Income", canvas.Transform).AddComponent<Text>();

        var scripts = w.Create("Scripts");
        Economy = scripts.AddComponent<BaseEconomy>();
        Economy.dollarsText = Dollars;
        Economy.dollarsIncrementText = income;
        Economy.playerDollars = 1000;
        var slots = w.Create("SpawnSlots");
        Economy.spawnSlots = slots;
        foreach (var name in new[] { "Slot1", "Slot2" }) Economy.emptySpawnSlots.Add(w.Create(name, slots.Transform).Transform);
        // The first pool shows as "3/10" and the second as "0/4", used over maximum.
        Economy.capacityObjects =
        [
            new CapacityObjectData { capacity = Capacity.Barraks, icon = "ui/barracks.png", currentCapacity = 3, maxCapacity = 10 },
            new CapacityObjectData { capacity = Capacity.Garage, icon = "ui/garage.png", currentCapacity = 0, maxCapacity = 4 },
        ];
        // Each purchase multiplies the price by 1.5 (100, 150, 225) and raises the first pool's
        // maximum by 5. The limit of 3 leaves room for the two purchases a test makes.
        Economy.typeAItems.Add(new BuildingItem
        {
            item = Template("Tower"), price = 100, priceMultiplier = 1.5f, dataCategory = DataCategory.Buildings,
            capacity = Capacity.Barraks, capacityValue = 5, maxSpawnCount = 3,
        });
        Economy.typeBItems.Add(new SquadItem { item = Template("Rifleman"), price = 40, dataCategory = DataCategory.Units });
        // The two factors sit in separate parameter changes, and the second has a trailing slash,
        // so the description line has to gather across changes and skip the empty piece.
        Economy.typeCItems.Add(new FieldItem
        {
            item = Template("Medkit"), price = 30, dataCategory = DataCategory.Consumables,
            parameterInstance =
            [
                new ParameterInstance { parameterDatas = [new ParameterData { className = "Health", names = "maxHealth", multipliers = "1.2" }] },
                new ParameterInstance { parameterDatas = [new ParameterData { className = "Gun", names = "damage/", multipliers = "1.5/" }] },
            ],
        });
        // Has no parameter changes, so its description must stay plain. It is second in its list,
        // which gives it type index 1.
        Economy.typeCItems.Add(new FieldItem { item = Template("Mine"), price = 25, dataCategory = DataCategory.Consumables });

        Shop = scripts.AddComponent<ItemsUI>();
        Shop.cardTemplate = Card;
        Shop.titleTemplate = title;
        Shop.contentTemplate = panel;
        Shop.container = Container;
        // A single entry gives each tile one overlay named "Highlight0", the name that Lit looks
        // for.
        Shop.highlightInstances = [new HighlightInstance { hInstance = frame, childMode = ChildMode.Last }];
        Shop.itemCategories = (categories ?? [DataCategory.Units, DataCategory.Buildings, DataCategory.Consumables])
            .Select(c => new ItemCategory { categoryName = c.ToString(), localizedCategory = $"{Table}/{c}", dataCategory = c })
            .ToArray();
        Shop.dAvatar = Avatar;
        Shop.dTitle = Title;
        Shop.dDescription = Description;
        Shop.dBuyButton = Buy;
        // Both listeners are attached before any tile data arrives, so the first load is counted
        // too.
        Shop.onLoad.AddListener(() => Loads++);
        Shop.onItemGenerate.AddListener(Generated.Add);

        Counters = scripts.AddComponent<TextUpdater>();
        Counters.spawnSlot = w.Create("Pools", canvas.Transform).Transform;
        Counters.template = counter;
        Store = scripts.AddComponent<InGameStoreUI>();
        Store.template = counter;
        Store.spawnSlot = w.Create("Bar", canvas.Transform).Transform;
        Store.dollarSprite = "ui/dollar.png";
        // The same label that the economy writes to; the store bar copies its text.
        Store.dollarText = Dollars;
        // Lets the store hand its own pool labels to the updater, which then refreshes both rows.
        Store.textUpdater = Counters;
    }

    /// <summary>
    /// Item templates only need a name here, since tiles are matched to items by it.
    /// </summary>
    private SceneObject Template(string name) => World.Create(name, Templates.Transform);

    private LocalizedText Label(string name, Transform parent)
    {
        var obj = World.Create(name, parent);
        obj.AddComponent<Text>();
        return obj.AddComponent<LocalizedText>();
    }

    /// <summary>
    /// The picture's file name carries the item's name: "ui/items/Tower.png" belongs to the item
    /// "Tower".
    /// </summary>
    public static ItemTileData Tile(string avatarName) => new()
    {
        itemTitle = $"{Table}/{avatarName}.title",
        itemDescription = $"{Table}/{avatarName}.about",
        itemAvatar = $"ui/items/{avatarName}.png",
    };

    /// <summary>The tiles of a usual mission, with one tile of each of A and B that matches no item of its kind.</summary>
    public void Build() => Shop.InitializeData(
        [Tile("Tower"), Tile("Ghost")],
        [Tile("Rifleman"), Tile("Tower")],
        [Tile("Medkit"), Tile("Mine")]);

    /// <summary>
    /// Throws if the category isn't listed or has no panel yet. The null check allows for a hole in
    /// the category list.
    /// </summary>
    public Transform Panel(DataCategory c) => Shop.itemCategories.First(x => x is not null && x.dataCategory == c).content!.Transform;

    /// <summary>
    /// Returns the first match in category order, so tile names have to be unique across panels. It
    /// throws if there is none.
    /// </summary>
    public SceneObject TileOf(string name) =>
        Shop.itemCategories.Where(c => c is not null).Select(c => c.content!.Transform.Find(name)).First(t => t is not null)!.SceneObject;

    public string PriceOf(string name) => TileOf(name).Transform.Find("Price")!.SceneObject.GetComponent<Text>()!.text;

    public void Click(string tile) => TileOf(tile).GetComponent<Button>()!.Click();

    /// <summary>Whether the tile's selection overlay is on.</summary>
    public bool Lit(string tile) => TileOf(tile).Transform.Find("Highlight0")!.SceneObject.ActiveSelf;

    public string DescriptionText => Description.GetComponent<Text>()!.text;

    public void Dispose() => World.Dispose();
}

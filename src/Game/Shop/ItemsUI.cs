using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Economy;
using Bulwark.Game.UI;

namespace Bulwark.Game.Shop;

/// <summary>
/// The mission's shop screen: a title and a panel of priced tiles per category, and a detail panel showing the
/// selected item's picture, title, description and price with a buy button that purchases it. Sits on the object
/// of the <see cref="BaseEconomy"/>; built once, when the mission's tiles arrive.
/// </summary>
public sealed class ItemsUI : Behaviour
{
    public const string AvatarChild = "Avatar";
    public const string PriceChild = "Price";
    /// <summary>Put between the description and the line of an item's factors.</summary>
    public const string FactorLineBreak = "<br>";

    /// <summary>Tile template: children "Avatar" (image) and "Price" (text), and a button.</summary>
    public SceneObject? cardTemplate;
    /// <summary>Category title template, with a localised text.</summary>
    public SceneObject? titleTemplate;
    /// <summary>Category panel template, into which the tiles go.</summary>
    public SceneObject? contentTemplate;
    /// <summary>Where the titles and panels go, alternately.</summary>
    public Transform? container;
    /// <summary>Raised once the shop is built.</summary>
    public Hook onLoad = new();
    /// <summary>Raised with every tile made.</summary>
    public Hook<SceneObject> onItemGenerate = new();
    /// <summary>The overlays of the tiles' selection highlight.</summary>
    public HighlightInstance[] highlightInstances = [];
    public ItemCategory[] itemCategories = [];
    public Image? dAvatar;
    public LocalizedText? dTitle;
    public LocalizedText? dDescription;
    /// <summary>The buy button; the first text in its children shows the price.</summary>
    public Button? dBuyButton;

    [NonSerializedField] public ItemTileData[] itemTileDataA = [];
    [NonSerializedField] public ItemTileData[] itemTileDataB = [];
    [NonSerializedField] public ItemTileData[] itemTileDataC = [];
    /// <summary>Copies of the tiles whose item the mission offers, in the order they came.</summary>
    [NonSerializedField] public List<ItemTileData> tempA = new();
    [NonSerializedField] public List<ItemTileData> tempB = new();
    [NonSerializedField] public List<ItemTileData> tempC = new();
    /// <summary>The highlight of each category's panel, in category order.</summary>
    [NonSerializedField] public List<UIHighlight> highlights = new();
    [NonSerializedField] public BaseEconomy? playerSpawnManager;

    /// <summary>What each tile made shows, by tile object.</summary>
    private readonly Dictionary<SceneObject, Tile> tiles = new(ReferenceEqualityComparer.Instance);
    private bool built;
    private (LocalizedString description, string typeLetter, int typeID)? shownDescription;
    private string? describedAs;

    private (string typeLetter, int typeID)? selectedItem;
    /// <summary>The buy button's picture and labels with the colours they were authored with.</summary>
    private (Graphic graphic, Color authored)[]? buyLook;

    private sealed record Tile(string TypeLetter, ItemTileData Data, int CategoryID, Text? PriceLabel);

    /// <summary>The command of the item the buy button is bound to ("Name/L"), or null before any selection.</summary>
    public string? SelectedCommand { get; private set; }

    /// <summary>
    /// Whether the current dollars pay for the selected item (true before any selection). While they do not, the
    /// buy button and its labels are shown greyed; a click on it still asks, so the refusal says why.
    /// </summary>
    public bool BuyAffordable { get; private set; } = true;

    /// <summary>Builds the shop from the mission's tiles of the three item kinds (each sorted as loaded).</summary>
    public void InitializeData(ItemTileData[] tilesA, ItemTileData[] tilesB, ItemTileData[] tilesC)
    {
        if (built)
        {
            Log.ReportOnce($"itemsui-twice:{SceneObject.Path}", $"{SceneObject.Path}: the shop was given its tiles a second time; they are ignored");
            return;
        }
        built = true;
        itemTileDataA = tilesA ?? [];
        itemTileDataB = tilesB ?? [];
        itemTileDataC = tilesC ?? [];

        AssignData();
        GenerateCategories();
        SetIDs();
        SpawnTiles();
        onLoad.Invoke();
    }

    /// <summary>Keeps a copy of every tile whose picture is named like an item template of its kind; drops the rest.</summary>
    public void AssignData()
    {
        playerSpawnManager = GetComponent<BaseEconomy>();
        if (playerSpawnManager is null)
            Log.ReportOnce($"itemsui-economy:{SceneObject.Path}", $"{SceneObject.Path}: the shop has no BaseEconomy on its object; it lists nothing");
        Keep(itemTileDataA, "A", tempA);
        Keep(itemTileDataB, "B", tempB);
        Keep(itemTileDataC, "C", tempC);
    }

    private void Keep(ItemTileData[] source, string letter, List<ItemTileData> into)
    {
        foreach (var tile in source)
        {
            if (tile is null || FindItem(letter, tile.AvatarName) < 0) continue;
            into.Add((ItemTileData)tile.Clone());
        }
    }

    /// <summary>Makes a title and a tile panel, with its highlight, for every category in order.</summary>
    public void GenerateCategories()
    {
        if (titleTemplate is null || contentTemplate is null || container is null)
        {
            Log.ReportOnce($"itemsui-templates:{SceneObject.Path}", $"{SceneObject.Path}: the shop needs a title template, a panel template and a container; no categories made");
            return;
        }
        foreach (var category in itemCategories)
        {
            if (category is null) continue;
            var title = Instantiate(titleTemplate, container);
            title.Name = category.categoryName;
            if (title.GetComponentInChildren<LocalizedText>(includeInactive: true) is { } text) text.SetReference(category.localizedCategory);
            else Log.ReportOnce($"itemsui-title:{titleTemplate.Name}", $"{SceneObject.Path}: the category title template {titleTemplate.Name} has no LocalizedText");

            var panel = Instantiate(contentTemplate, container);
            panel.Name = category.categoryName;
            category.content = panel;
            AddHighlights(panel);
        }
    }

    /// <summary>Gives a category panel the highlight of its tiles: one highlighted at a time, built once the tiles are in.</summary>
    public UIHighlight AddHighlights(SceneObject panel)
    {
        var h = panel.AddComponent<UIHighlight>();
        h.parent = panel;
        h.highlightLimit = 1;
        h.highlightInstances = highlightInstances;
        h.triggerManually = true;
        highlights.Add(h);
        return h;
    }

    /// <summary>Gives every kept tile the index of its item and of the category that lists it.</summary>
    public void SetIDs()
    {
        SetIDs(tempA, "A");
        SetIDs(tempB, "B");
        SetIDs(tempC, "C");
    }

    private void SetIDs(List<ItemTileData> list, string letter)
    {
        foreach (var tile in list)
        {
            tile.typeID = FindItem(letter, tile.AvatarName);
            tile.categoryID = -1;
            if (Category(letter, tile.typeID) is not { } dataCategory) continue;
            for (var i = 0; i < itemCategories.Length; i++)
            {
                if (itemCategories[i] is { } c && c.dataCategory == dataCategory) { tile.categoryID = i; break; }
            }
        }
    }

    /// <summary>Makes the tiles of A, then B, then C, builds the highlights and selects a default item.</summary>
    public void SpawnTiles()
    {
        for (var i = 0; i < tempA.Count; i++) CreateTile("A", i, tempA[i].categoryID, tempA[i].typeID);
        for (var i = 0; i < tempB.Count; i++) CreateTile("B", i, tempB[i].categoryID, tempB[i].typeID);
        for (var i = 0; i < tempC.Count; i++) CreateTile("C", i, tempC[i].categoryID, tempC[i].typeID);
        ApplyHighlights();
        DefineDefaults();
    }

    /// <summary>
    /// Makes the tile of tile <paramref name="tileID"/> of kind <paramref name="tileType"/> ("A", "B" or "C") in the
    /// panel of category <paramref name="categoryID"/>: named after the item's template, with its picture and price.
    /// A click on it selects the item. Returns the tile, or null when it cannot be made.
    /// </summary>
    public SceneObject? CreateTile(string tileType, int tileID, int categoryID, int typeID)
    {
        var list = Tiles(tileType);
        if (list is null || tileID < 0 || tileID >= list.Count) return null;
        var data = list[tileID];
        var itemName = ItemName(tileType, typeID);
        if (itemName is null) return null;
        if (cardTemplate is null)
        {
            Log.ReportOnce($"itemsui-card:{SceneObject.Path}", $"{SceneObject.Path}: the shop has no tile template; no tiles made");
            return null;
        }
        if (categoryID < 0 || categoryID >= itemCategories.Length || !Alive(itemCategories[categoryID]?.content))
        {
            Log.ReportOnce($"itemsui-category:{itemName}/{tileType}",
                $"{SceneObject.Path}: no shop category lists {Category(tileType, typeID)}; the tile of {itemName} is not shown");
            return null;
        }

        var card = Instantiate(cardTemplate, itemCategories[categoryID].content!.Transform);
        card.Name = itemName;

        var avatar = Child<Image>(card, AvatarChild);
        if (avatar is not null) avatar.sprite = data.itemAvatar;
        var price = Child<Text>(card, PriceChild);
        if (price is not null) price.text = Format(Price(tileType, typeID));

        var tile = new Tile(tileType, data, categoryID, price);
        tiles[card] = tile;
        var button = card.GetComponentInChildren<Button>(includeInactive: true);
        if (button is null)
        {
            Log.ReportOnce($"itemsui-card-button:{cardTemplate.Name}", $"{SceneObject.Path}: the tile template {cardTemplate.Name} has no button; one is added to each tile");
            button = card.AddComponent<Button>();
        }
        button.onClick.AddListener(() => Select(tile));

        onItemGenerate.Invoke(card);
        return card;
    }

    /// <summary>Builds the tile highlights of every category.</summary>
    public void ApplyHighlights()
    {
        foreach (var h in highlights) h.CreateHInstances();
    }

    /// <summary>
    /// Selects the first tile of a category drawn at random among those that hold a tile, as a click on it would,
    /// and highlights it. Without any tile nothing is selected.
    /// </summary>
    public void DefineDefaults()
    {
        var filled = new List<int>();
        for (var i = 0; i < itemCategories.Length; i++)
            if (FirstTile(i) is not null) filled.Add(i);
        if (filled.Count == 0) return;

        var pick = filled[Rng.Range(0, filled.Count)];
        var card = FirstTile(pick)!;
        HighlightOf(pick)?.Highlight(card.Name);
        Select(tiles[card]);
    }

    private SceneObject? FirstTile(int categoryID)
    {
        var panel = itemCategories[categoryID]?.content;
        if (!Alive(panel)) return null;
        foreach (var child in panel!.Transform.Children)
            if (!child.SceneObject.IsDestroyPending && tiles.ContainsKey(child.SceneObject)) return child.SceneObject;
        return null;
    }

    private void Select(Tile tile)
    {
        DisableOtherHighlights(tile.CategoryID);
        var command = ItemName(tile.TypeLetter, tile.Data.typeID) + "/" + tile.TypeLetter;
        UpdateData(command, tile.Data.itemTitle, tile.Data.itemDescription, tile.Data.itemAvatar, tile.PriceLabel, tile.TypeLetter, tile.Data.typeID);
    }

    /// <summary>Switches off the tile highlights of every category but <paramref name="categoryID"/>.</summary>
    public void DisableOtherHighlights(int categoryID)
    {
        for (var i = 0; i < itemCategories.Length; i++)
            if (i != categoryID) HighlightOf(i)?.ToggleHInstances(false);
    }

    /// <summary>The highlight of a category's panel, or null when the category has none.</summary>
    private UIHighlight? HighlightOf(int categoryID)
    {
        var panel = categoryID >= 0 && categoryID < itemCategories.Length ? itemCategories[categoryID]?.content : null;
        return Alive(panel) ? panel!.GetComponent<UIHighlight>() : null;
    }

    /// <summary>
    /// Shows an item in the detail panel and binds the buy button to it: a click purchases
    /// <paramref name="command"/>, refreshes the dollar labels and the prices of the tile and the button.
    /// </summary>
    public void UpdateData(string command, LocalizedString title, LocalizedString description, string picture, Text? priceLabel, string typeLetter, int typeID)
    {
        SelectedCommand = command;
        if (dBuyButton is not null)
        {
            var economy = playerSpawnManager;
            dBuyButton.onClick.RemoveAllListeners();
            if (economy is not null)
            {
                dBuyButton.onClick.AddListener(() => economy.BuyNT(command));
                dBuyButton.onClick.AddListener(economy.UpdateTexts);
            }
            dBuyButton.onClick.AddListener(() => UpdateTileInfo(priceLabel, typeLetter, typeID));
        }
        else Log.ReportOnce($"itemsui-buy:{SceneObject.Path}", $"{SceneObject.Path}: the shop has no buy button");

        if (BuyLabel is { } buyLabel) buyLabel.text = Format(Price(typeLetter, typeID));
        selectedItem = (typeLetter, typeID);
        UpdateBuyLook();
        if (dAvatar is not null) dAvatar.sprite = picture ?? "";
        dTitle?.SetReference(title);
        if (dDescription is not null)
        {
            dDescription.SetReference(description);
            shownDescription = (description, typeLetter, typeID);
            ApplyDescription();
        }
    }

    /// <summary>
    /// The localised label rewrites its plain text when it is switched on or the language changes; the factor line
    /// is put back after all per-frame updates, always on the current source text, never on the extended one.
    /// </summary>
    protected override void LateUpdate()
    {
        if (shownDescription is not null && DescriptionLabel is { } label && label.text != describedAs) ApplyDescription();
        // The dollars grow with the income and fall with every purchase, from anywhere.
        UpdateBuyLook();
    }

    /// <summary>Greys the buy button while the selected item costs more than the current dollars, and restores it when they pay for it.</summary>
    public void UpdateBuyLook()
    {
        var affordable = selectedItem is not { } item || playerSpawnManager is not { } economy
            || economy.playerDollars >= Price(item.typeLetter, item.typeID);
        if (affordable == BuyAffordable || !Alive(dBuyButton)) return;
        BuyAffordable = affordable;
        buyLook ??= dBuyButton!.GetComponentsInChildren<Graphic>(includeInactive: true).Select(g => (g, g.color)).ToArray();
        var dim = dBuyButton!.disabledColor;
        foreach (var (graphic, authored) in buyLook)
            if (Alive(graphic)) graphic.color = affordable ? authored : Greyed(authored, dim);
    }

    /// <summary>The grey of a colour's brightness, dimmed by a disabled button's colour.</summary>
    public static Color Greyed(Color color, Color dim)
    {
        var grey = 0.299f * color.R + 0.587f * color.G + 0.114f * color.B;
        return new Color(grey * dim.R, grey * dim.G, grey * dim.B, color.A * dim.A);
    }

    private void ApplyDescription()
    {
        if (shownDescription is not { } shown || DescriptionLabel is not { } label) return;
        describedAs = FinalDescription(shown.description.GetLocalizedString(), shown.typeLetter, shown.typeID);
        label.text = describedAs;
    }

    private Text? DescriptionLabel => dDescription is null ? null : dDescription.target ?? dDescription.GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>Shows the item's current price on its tile and on the buy button.</summary>
    public void UpdateTileInfo(Text? priceLabel, string typeLetter, int typeID)
    {
        var price = Format(Price(typeLetter, typeID));
        if (Alive(priceLabel)) priceLabel!.text = price;
        if (BuyLabel is { } buyLabel) buyLabel.text = price;
        UpdateBuyLook();
    }

    /// <summary>
    /// The description of an item: <paramref name="source"/>, and for a field item with parameter changes a line of
    /// its factors, "1.2x &amp; 1.5x", after a line break.
    /// </summary>
    public string FinalDescription(string source, string typeLetter, int typeID)
    {
        source ??= "";
        if (typeLetter != "C" || playerSpawnManager is null || typeID < 0 || typeID >= playerSpawnManager.typeCItems.Count) return source;
        var factors = new List<string>();
        foreach (var instance in playerSpawnManager.typeCItems[typeID]?.parameterInstance ?? [])
            foreach (var data in instance?.parameterDatas ?? [])
                if (data?.multipliers is { } text) factors.Add(text);
        var pieces = string.Join("/", factors).Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return pieces.Length == 0 ? source : source + FactorLineBreak + string.Join("x & ", pieces) + "x";
    }

    private Text? BuyLabel => dBuyButton is null ? null : dBuyButton.GetComponentInChildren<Text>(includeInactive: true);

    private List<ItemTileData>? Tiles(string letter) => letter switch { "A" => tempA, "B" => tempB, "C" => tempC, _ => null };

    /// <summary>Index of the first item of the kind whose template is named so, or -1.</summary>
    private int FindItem(string letter, string name)
    {
        var economy = playerSpawnManager;
        if (economy is null || string.IsNullOrEmpty(name)) return -1;
        return letter switch
        {
            "A" => economy.typeAItems.FindIndex(i => i is not null && Alive(i.item) && i.item!.Name == name),
            "B" => economy.typeBItems.FindIndex(i => i is not null && Alive(i.item) && i.item!.Name == name),
            "C" => economy.typeCItems.FindIndex(i => i is not null && Alive(i.item) && i.item!.Name == name),
            _ => -1,
        };
    }

    private (SceneObject? item, int price, DataCategory category)? Item(string letter, int typeID)
    {
        var economy = playerSpawnManager;
        if (economy is null || typeID < 0) return null;
        switch (letter)
        {
            case "A" when typeID < economy.typeAItems.Count && economy.typeAItems[typeID] is { } a: return (a.item, a.price, a.dataCategory);
            case "B" when typeID < economy.typeBItems.Count && economy.typeBItems[typeID] is { } b: return (b.item, b.price, b.dataCategory);
            case "C" when typeID < economy.typeCItems.Count && economy.typeCItems[typeID] is { } c: return (c.item, c.price, c.dataCategory);
            default: return null;
        }
    }

    private string? ItemName(string letter, int typeID) => Item(letter, typeID) is { item: { } item } && Alive(item) ? item.Name : null;
    private int Price(string letter, int typeID) => Item(letter, typeID)?.price ?? 0;
    private DataCategory? Category(string letter, int typeID) => Item(letter, typeID)?.category;

    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    private T? Child<T>(SceneObject card, string childName) where T : Component
    {
        var child = card.Transform.Find(childName)?.SceneObject.GetComponent<T>();
        if (child is null)
            Log.ReportOnce($"itemsui-card-{childName}:{cardTemplate?.Name}",
                $"{SceneObject.Path}: the tile template {cardTemplate?.Name} has no child \"{childName}\" with a {typeof(T).Name}; tiles show no {childName.ToLowerInvariant()}");
        return child;
    }
}

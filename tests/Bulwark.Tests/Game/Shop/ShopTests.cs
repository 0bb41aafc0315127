/*
 * Checks the mission shop from tile data to purchase: which tiles are made and where, what a click
 * selects, how the buy button and description react, and what the counters show. Each test builds
 * a ShopRig, changes it if needed, and then calls Build or InitializeData, which also picks a
 * default item at random from the rig's seed. Clicking a tile selects its item and rebinds the buy
 * button, so purchases act on the last tile clicked. Changes made directly to the economy or to
 * labels reach the screen only when a frame runs, which is why those tests call World.Frames
 * before reading.
 */
using Bulwark.Engine;
using Bulwark.Engine.UI;
using Bulwark.Game.Economy;
using Bulwark.Game.Shop;
using Bulwark.Game.UI;

namespace Bulwark.Tests.Game.Shop;

public sealed class ShopTests
{
    private static string[] Children(Transform t) => t.Children.Select(c => c.SceneObject.Name).ToArray();

    [Fact]
    public void Tiles_of_the_missions_items_are_made_in_their_categories_in_order_with_prices_and_the_rest_are_dropped()
    {
        using var rig = new ShopRig();
        rig.Build();

        // "Ghost" matches no item, and the "Tower" tile handed in as type B matches no B item, so
        // each list keeps only its real entries.
        Assert.Equal(["Tower"], rig.Shop.tempA.Select(t => t.AvatarName));
        Assert.Equal(["Rifleman"], rig.Shop.tempB.Select(t => t.AvatarName));
        Assert.Equal(["Medkit", "Mine"], rig.Shop.tempC.Select(t => t.AvatarName));
        // Skips Medkit and looks at Mine: second in the C items gives type index 1, and the third
        // category gives category index 2.
        Assert.Equal([(1, 2)], rig.Shop.tempC.Skip(1).Select(t => (t.typeID, t.categoryID)));

        // Titles and panels alternate, in category order, each named after its category.
        Assert.Equal(["Units", "Units", "Buildings", "Buildings", "Consumables", "Consumables"], Children(rig.Container));
        var firstTitle = rig.Container.GetChild(0).SceneObject;
        // Highlighting belongs to the tile panels, not to the titles between them.
        Assert.Null(firstTitle.GetComponent<UIHighlight>());
        Assert.Equal($"{ShopRig.Table}/Units", firstTitle.GetComponent<Text>()!.text);

        Assert.Equal(["Rifleman"], Children(rig.Panel(DataCategory.Units)));
        Assert.Equal(["Tower"], Children(rig.Panel(DataCategory.Buildings)));
        Assert.Equal(["Medkit", "Mine"], Children(rig.Panel(DataCategory.Consumables)));
        // Tiles are made type by type (A, B, C), while the panels above follow category order, so
        // Tower comes first here although units are shown first.
        Assert.Equal(["Tower", "Rifleman", "Medkit", "Mine"], rig.Generated.Select(g => g.Name));
        Assert.Equal(["100", "40", "30", "25"], new[] { "Tower", "Rifleman", "Medkit", "Mine" }.Select(rig.PriceOf));
        Assert.Equal("ui/items/Medkit.png", rig.TileOf("Medkit").Transform.Find("Avatar")!.SceneObject.GetComponent<Image>()!.sprite);
        Assert.Equal(1, rig.Loads);
        // The shared assets were copied, not changed.
        Assert.All(rig.Shop.itemTileDataC, t => Assert.Equal(0, t.typeID));
    }

    /// <summary>
    /// One case for each item type. Mine is the second C item, so its case also fails if the first
    /// item of a type were always used.
    /// </summary>
    [Theory]
    [InlineData("Tower", "Tower/A", "100", "Buildings")]
    [InlineData("Rifleman", "Rifleman/B", "40", "Units")]
    [InlineData("Mine", "Mine/C", "25", "Consumables")]
    public void Clicking_a_tile_shows_its_item_and_binds_the_buy_button_to_it_alone(string tile, string command, string price, string category)
    {
        using var rig = new ShopRig();
        rig.Build();
        // Light a tile of every category first, so switching off the others can be seen.
        foreach (var t in new[] { "Tower", "Rifleman", "Medkit" }) rig.Shop.highlights.ForEach(h => h.Highlight(t));

        // The second click repeats the binding; the listener count below would grow if old
        // listeners stayed.
        rig.Click(tile);
        rig.Click(tile);

        Assert.Equal(command, rig.Shop.SelectedCommand);
        Assert.Equal(price, rig.BuyLabel.text);
        Assert.Equal($"ui/items/{tile}.png", rig.Avatar.sprite);
        Assert.Equal($"{ShopRig.Table}/{tile}.title", rig.Title.GetComponent<Text>()!.text);
        Assert.Equal($"{ShopRig.Table}/{tile}.about", rig.DescriptionText);
        // Three listeners after two clicks, and after the default selection made by Build, means
        // each binding replaces the one before.
        Assert.Equal(3, rig.Buy.onClick.ListenerCount);
        Assert.True(rig.Lit(tile));
        // Leaves out tiles of the clicked category, because the check is about switching off the
        // other categories' highlights. A panel is named after its category, so the parent's name
        // tells which one a tile is in.
        foreach (var other in new[] { "Tower", "Rifleman", "Medkit" }.Where(t => rig.TileOf(t).Transform.Parent!.SceneObject.Name != category))
            Assert.False(rig.Lit(other), other);
    }

    /// <summary>
    /// The hidden case matters because components added under an inactive parent may start later
    /// than the code that sets them up.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_tile_keeps_its_one_button_and_that_button_selects_and_lights_it_even_when_built_while_hidden(bool hidden)
    {
        using var rig = new ShopRig();
        // The mission's shop window is closed while its tiles are made.
        if (hidden) rig.Container.SceneObject.SetActive(false);
        rig.Build();
        rig.Container.SceneObject.SetActive(true);

        foreach (var tile in new[] { "Tower", "Rifleman", "Medkit", "Mine" })
            Assert.Single(rig.TileOf(tile).Components.OfType<Button>());

        // Both tiles are in one category, so the second click also has to move the highlight
        // within a single panel.
        rig.Click("Medkit");
        rig.Click("Mine");
        Assert.Equal("Mine/C", rig.Shop.SelectedCommand);
        Assert.True(rig.Lit("Mine"));
        Assert.False(rig.Lit("Medkit"));
    }

    [Fact]
    public void The_buy_button_is_greyed_while_the_dollars_do_not_pay_for_the_selected_item_and_comes_back_when_they_do()
    {
        using var rig = new ShopRig();
        // Unequal channels, so that a real greying can be told from a mere change of alpha.
        var green = new Color(0.18f, 0.42f, 0.23f, 1f);
        var gold = new Color(1f, 0.88f, 0.54f, 1f);
        var picture = rig.Buy.GetComponent<Image>()!;
        picture.color = green;
        rig.BuyLabel.color = gold;
        // The picture and the label each have to be greyed from their own normal colour, using the
        // button's disabled colour.
        bool Greyed() =>
            picture.color == ItemsUI.Greyed(green, rig.Buy.disabledColor) && rig.BuyLabel.color == ItemsUI.Greyed(gold, rig.Buy.disabledColor);
        bool Normal() => picture.color == green && rig.BuyLabel.color == gold;

        rig.Build();
        rig.Click("Tower");
        rig.World.Frames(1);
        Assert.True(Normal());
        Assert.True(rig.Shop.BuyAffordable);

        // The dollars fall short of the price, from anywhere: greyed by the frame's end.
        rig.Economy.playerDollars = 99;
        rig.World.Frames(1);
        Assert.False(rig.Shop.BuyAffordable);
        Assert.True(Greyed());
        var grey = ItemsUI.Greyed(green, rig.Buy.disabledColor);
        // Equal red and green show that the hue is gone, since the starting green had 0.18 and
        // 0.42.
        Assert.Equal(grey.R, grey.G);
        Assert.True(grey.A < 1f);
        // It still answers a click, with the refusal and nothing charged.
        Assert.True(rig.Buy.interactable);
        rig.Buy.Click();
        Assert.Equal(99, rig.Economy.playerDollars);

        // The income makes up the difference.
        rig.Economy.playerDollars = 100;
        rig.World.Frames(1);
        Assert.True(rig.Shop.BuyAffordable);
        Assert.True(Normal());

        // A purchase that leaves too little for the raised price greys it at once; a cheaper item brings it back at once.
        rig.Economy.playerDollars = 140;
        rig.Buy.Click();
        // 140 less 100 leaves 40, and the price rises to 100 × 1.5 = 150. No frame is run from
        // here on, so the button must be refreshed by the purchase and by each selection
        // themselves.
        Assert.Equal((40, "150"), (rig.Economy.playerDollars, rig.BuyLabel.text));
        Assert.True(Greyed());
        // Mine costs 25, which the remaining 40 dollars cover.
        rig.Click("Mine");
        Assert.True(Normal());
        rig.Click("Tower");
        Assert.True(Greyed());
    }

    [Fact]
    public void Factors_of_a_consumable_extend_its_description_once_however_often_it_is_shown()
    {
        using var rig = new ShopRig();
        rig.Build();
        var extended = $"{ShopRig.Table}/Medkit.about<br>1.2x & 1.5x";

        rig.Click("Medkit");
        Assert.Equal(extended, rig.DescriptionText);
        // A second click sets the text anew; appending to what is already shown would double the
        // factor line.
        rig.Click("Medkit");
        Assert.Equal(extended, rig.DescriptionText);

        // Hiding and showing the panel makes the label rewrite its plain text; the line comes back by the frame's end.
        rig.Detail.SetActive(false);
        rig.Detail.SetActive(true);
        rig.World.Frames(1);
        Assert.Equal(extended, rig.DescriptionText);

        // Moving to an item without factors must drop the line, and the frame below must not bring
        // it back.
        rig.Click("Mine");
        Assert.Equal($"{ShopRig.Table}/Mine.about", rig.DescriptionText);
        rig.World.Frames(1);
        Assert.Equal($"{ShopRig.Table}/Mine.about", rig.DescriptionText);
    }

    /// <summary>
    /// Slashes separate factors and empty pieces are skipped: "1.2/" with "/1.5/2" gives 1.2, 1.5
    /// and 2. With no factors at all there is no line break either.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.5", "<br>1.2x & 1.5x")]
    [InlineData("1.2/", "/1.5/2", "<br>1.2x & 1.5x & 2x")]
    [InlineData("", "", "")]
    public void The_factor_line_lists_every_factor_of_every_parameter_change(string first, string second, string line)
    {
        using var rig = new ShopRig();
        rig.Economy.typeCItems[0].parameterInstance[0].parameterDatas[0].multipliers = first;
        rig.Economy.typeCItems[0].parameterInstance[1].parameterDatas[0].multipliers = second;
        rig.Build();
        Assert.Equal("About" + line, rig.Shop.FinalDescription("About", "C", 0));
        // Index 0 is also a valid building, but the factor line is only for type C.
        Assert.Equal("About", rig.Shop.FinalDescription("About", "A", 0));
    }

    /// <summary>
    /// Several seeds are tried because the default category is drawn at random; one seed could miss
    /// the empty category by luck.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_default_item_is_the_first_tile_of_a_category_that_has_tiles(int seed)
    {
        // The mission sells no consumables, yet lists the category.
        using var rig = new ShopRig(seed);
        rig.Shop.InitializeData([ShopRig.Tile("Tower")], [ShopRig.Tile("Rifleman")], []);

        Assert.Empty(rig.Panel(DataCategory.Consumables).Children);
        Assert.Contains(rig.Shop.SelectedCommand, new[] { "Tower/A", "Rifleman/B" });
        // A command reads "name/type", so the part before the slash is also the tile's name.
        var name = rig.Shop.SelectedCommand!.Split('/')[0];
        Assert.True(rig.Lit(name));
        Assert.Equal(rig.PriceOf(name), rig.BuyLabel.text);
        Assert.Equal(1, rig.Loads);
    }

    /// <summary>
    /// The hole lies between units and consumables, so an index that skipped it would point
    /// consumables at the wrong highlight. Both the default selection and later clicks are checked.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_category_left_empty_in_the_list_does_not_shift_the_highlights_of_the_others(int seed)
    {
        // Scene data with a hole in the category list: the buildings are not listed at all.
        using var rig = new ShopRig(seed);
        rig.Shop.itemCategories[1] = null!;
        rig.Build();

        var name = rig.Shop.SelectedCommand!.Split('/')[0];
        // Tower is still an item with tile data, but without a listed category it can't be the
        // default.
        Assert.Contains(name, new[] { "Rifleman", "Medkit" });
        Assert.True(rig.Lit(name));

        rig.Click("Medkit");
        Assert.True(rig.Lit("Medkit"));
        Assert.False(rig.Lit("Rifleman"));
        rig.Click("Rifleman");
        Assert.True(rig.Lit("Rifleman"));
        Assert.False(rig.Lit("Medkit"));
    }

    [Fact]
    public void A_shop_without_any_tile_selects_nothing_and_still_reports_it_is_loaded()
    {
        using var rig = new ShopRig();
        // The only tile matches no item and is dropped, so no category has anything to choose
        // from.
        rig.Shop.InitializeData([ShopRig.Tile("Ghost")], [], []);
        Assert.Null(rig.Shop.SelectedCommand);
        Assert.Equal(0, rig.Buy.onClick.ListenerCount);
        Assert.Equal(1, rig.Loads);
    }

    [Fact]
    public void The_default_draw_covers_every_filled_category()
    {
        // A set, since only which defaults occur matters. The seeds are fixed at 0 to 39, so the
        // outcome repeats from run to run.
        var seen = new HashSet<string>();
        for (var seed = 0; seed < 40; seed++)
        {
            using var rig = new ShopRig(seed);
            rig.Build();
            seen.Add(rig.Shop.SelectedCommand!);
        }
        // Consumables always start at their first tile.
        Assert.Equal(["Medkit/C", "Rifleman/B", "Tower/A"], seen.Order());
    }

    [Fact]
    public void Pool_counters_show_used_over_maximum_and_the_dollar_counter_copies_the_dollar_label()
    {
        using var rig = new ShopRig();
        rig.Counters.GetData();
        // Called twice on purpose: the second call has to replace the first rows, not add to them.
        rig.Counters.GetData();
        rig.Store.CreateUI();
        rig.Dollars.text = "1000";
        rig.World.Frames(1);

        // Rows replaced by the second GetData may still be listed while their destruction is
        // pending, so they are left out.
        string[] Labels(Transform row) => row.Children.Where(c => !c.SceneObject.IsDestroyPending)
            .Select(c => c.Find("Text")!.SceneObject.GetComponent<Text>()!.text).ToArray();
        string[] Icons(Transform row) => row.Children.Where(c => !c.SceneObject.IsDestroyPending)
            .Select(c => c.Find("Icon")!.SceneObject.GetComponent<Image>()!.sprite).ToArray();

        Assert.Equal(["3/10", "0/4"], Labels(rig.Counters.spawnSlot!));
        Assert.Equal(["ui/barracks.png", "ui/garage.png"], Icons(rig.Counters.spawnSlot!));
        Assert.Equal(["3/10", "0/4", "1000"], Labels(rig.Store.spawnSlot!));
        Assert.Equal(["ui/barracks.png", "ui/garage.png", "ui/dollar.png"], Icons(rig.Store.spawnSlot!));
        // Two labels from the pool row and two from the store bar; the dollar label isn't counted
        // among them.
        Assert.Equal(4, rig.Counters.capacityTexts.Count);

        rig.Economy.capacityObjects[1].currentCapacity = 2;
        // Only the label changes and playerDollars stays at 1000, so 940 in the store bar shows
        // that the text itself is copied.
        rig.Dollars.text = "940";
        rig.World.Frames(1);
        Assert.Equal(["3/10", "2/4"], Labels(rig.Counters.spawnSlot!));
        Assert.Equal(["3/10", "2/4", "940"], Labels(rig.Store.spawnSlot!));
    }

    [Fact]
    public void A_counter_label_written_over_by_something_else_shows_its_pool_again_by_the_frames_end()
    {
        using var rig = new ShopRig();
        // The counter's label is a localised text too, which rewrites it whenever the counters are shown again.
        rig.Counters.template!.Transform.Find("Text")!.SceneObject.AddComponent<LocalizedText>();
        rig.Counters.GetData();
        rig.World.Frames(1);
        var row = rig.Counters.spawnSlot!;
        var label = row.Children.First(c => !c.SceneObject.IsDestroyPending).Find("Text")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("3/10", label.text);

        // Unchanged numbers leave the label as it is.
        var written = label.text;
        rig.World.Frames(1);
        // Compares references, not text: a newly built "3/10" would be equal but a different
        // string object, so this shows the label wasn't written again.
        Assert.Same(written, label.text);

        row.SceneObject.SetActive(false);
        row.SceneObject.SetActive(true);
        // The localised text has no key and blanks the label as soon as the row is shown again;
        // the next frame must notice this although the numbers haven't changed.
        Assert.Equal("", label.text);
        rig.World.Frames(1);
        Assert.Equal("3/10", label.text);
    }

    [Fact]
    public void Buying_charges_the_selected_item_only_and_its_tile_and_the_button_show_the_raised_price()
    {
        using var rig = new ShopRig();
        // A call authored on the buy button survives every rebinding.
        var marker = rig.World.Create("Bought");
        // Switches the marker off when the button is clicked, so an inactive marker proves the
        // authored call ran.
        var authored = new PersistentCall { Target = marker, Member = "SetActive", ArgumentKind = HookArgument.Constant, Constant = false };
        authored.Bind([]);
        rig.Buy.onClick.Persistent.Add(authored);
        rig.Build();
        rig.Counters.GetData();

        // Mine is selected first, so a leftover binding would show up as an extra 25 dollars
        // charged.
        rig.Click("Mine");
        rig.Click("Tower");
        rig.Buy.Click();
        // The tile and the button show the new price at once, with no frame in between.
        Assert.Equal(["150", "150"], new[] { rig.PriceOf("Tower"), rig.BuyLabel.text });
        Assert.Equal("900", rig.Dollars.text);
        Assert.False(marker.ActiveSelf);

        rig.Buy.Click();
        Assert.Equal(["225", "225"], new[] { rig.PriceOf("Tower"), rig.BuyLabel.text });
        // 1000 less 100 less 150 leaves 750; the second purchase pays the raised price.
        Assert.Equal(750, rig.Economy.playerDollars);
        Assert.Equal("25", rig.PriceOf("Mine"));
        Assert.Equal(2, rig.Economy.typeAItems[0].typeASlots.Count);

        rig.World.Frames(1);
        // The pool starts at a maximum of 10 and each of the two Towers adds 5. The used count
        // stays at 3, hence "3/20".
        Assert.Equal(10 + 5 + 5, rig.Economy.capacityObjects[0].maxCapacity);
        Assert.Equal("3/20", rig.Counters.spawnSlot!.GetChild(0).Find("Text")!.SceneObject.GetComponent<Text>()!.text);
    }
}

/*
 * Checks that a shop or counter template lacking a named child gives one warning and leaves the
 * rest of the screen working. The constructor subscribes to the static log event and Dispose
 * unsubscribes; xUnit makes a new instance for each test case, so the collected warnings belong to
 * one case. Each test renames the child before the code under test reads the template.
 */
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Tests.Engine.Services;

namespace Bulwark.Tests.Game.Shop;

/// <summary>Listens to the process-wide log, so it runs apart from other tests.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ShopReportTests : IDisposable
{
    private readonly List<string> warnings = new();

    public ShopReportTests() => Log.MessageLogged += Record;

    public void Dispose() => Log.MessageLogged -= Record;

    private void Record(LogType type, string message, string stackTrace)
    {
        if (type == LogType.Warning) warnings.Add(message);
    }

    [Theory]
    [InlineData("Avatar")]
    [InlineData("Price")]
    public void A_tile_template_without_a_part_is_reported_once_and_its_tiles_work_without_it(string missing)
    {
        // A unique name ties the warning to this case's template, whatever else is logged.
        var card = "Card" + missing + Guid.NewGuid().ToString("N");
        using var rig = new ShopRig(cardName: card);
        rig.Card.Transform.Find(missing)!.SceneObject.Name = "Other";
        rig.Build();

        // Four tiles are made from the one template, yet only one warning may appear.
        Assert.Single(warnings, m => m.Contains(card) && m.Contains($"\"{missing}\""));
        Assert.Equal(4, rig.Generated.Count);
        rig.Click("Medkit");
        Assert.Equal("Medkit/C", rig.Shop.SelectedCommand);
        Assert.Equal("30", rig.BuyLabel.text);
    }

    [Fact]
    public void A_counter_template_without_its_label_is_reported_once_and_gives_no_counters()
    {
        using var rig = new ShopRig();
        var counter = "Counter" + Guid.NewGuid().ToString("N");
        rig.Counters.template!.Name = counter;
        rig.Counters.template.Transform.Find("Text")!.SceneObject.Name = "Other";
        rig.Counters.GetData();
        // Uses the same template as GetData, so two users still have to share one warning.
        rig.Store.CreateUI();
        rig.World.Frames(1);

        Assert.Single(warnings, m => m.Contains(counter) && m.Contains("\"Text\""));
        Assert.Empty(rig.Counters.capacityTexts);
        Assert.Null(rig.Store.dollar);
        Assert.Equal(["ui/barracks.png", "ui/garage.png"],
            rig.Counters.spawnSlot!.Children.Select(c => c.Find("Icon")!.SceneObject.GetComponent<Image>()!.sprite));
    }
}

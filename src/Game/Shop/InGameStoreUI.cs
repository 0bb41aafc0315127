using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.UI;

namespace Bulwark.Game.Shop;

/// <summary>
/// The counters of the shop screen itself: one per capacity pool (kept up to date by the <see cref="TextUpdater"/>)
/// and one that copies the economy's dollar label after all per-frame updates. When the mission ends the shop
/// closes for good (<see cref="CloseForGood"/>).
/// </summary>
public sealed class InGameStoreUI : Behaviour
{
    /// <summary>Counter template: children "Icon" (image) and "Text" (text).</summary>
    public SceneObject? template;
    /// <summary>Where the counters go.</summary>
    public Transform? spawnSlot;
    /// <summary>Content path of the dollar counter's icon.</summary>
    [ContentFile]
    public string dollarSprite = "";
    /// <summary>The economy's dollar label, copied every frame; the economy's own label when unset.</summary>
    public Text? dollarText;
    public TextUpdater? textUpdater;

    /// <summary>The dollar counter's label.</summary>
    [NonSerializedField] public Text? dollar;

    public void CreateUI()
    {
        if (template is null || spawnSlot is null)
        {
            Log.ReportOnce($"storeui-template:{SceneObject.Path}", $"{SceneObject.Path}: the shop counters need a template and a container; none made");
            return;
        }
        CreateCapacities();
        CreateDollar();
    }

    /// <summary>One counter per capacity pool, registered with the <see cref="TextUpdater"/>.</summary>
    public void CreateCapacities()
    {
        if (textUpdater is null)
        {
            Log.ReportOnce($"storeui-updater:{SceneObject.Path}", $"{SceneObject.Path}: the shop counters have no TextUpdater; no capacity counters made");
            return;
        }
        var pools = textUpdater.capacityObjects;
        for (var i = 0; i < pools.Length; i++)
            if (TextUpdater.MakeCounter(this, template!, spawnSlot!, pools[i]?.icon) is { } label) textUpdater.Register(i, label);
    }

    /// <summary>The dollar counter.</summary>
    public void CreateDollar()
    {
        dollar = TextUpdater.MakeCounter(this, template!, spawnSlot!, dollarSprite);
        if (dollarText is null && textUpdater?.playerSpawnManager?.dollarsText is { } economyLabel) dollarText = economyLabel;
    }

    /// <summary>The shop is closed for good: the mission is over.</summary>
    public bool ClosedForGood { get; private set; }

    /// <summary>
    /// Closes the shop screen for good (the mission is won or lost): the screen shuts, and its toggle on this
    /// object is switched off, so neither the shop key nor the shop button opens it again.
    /// </summary>
    public void CloseForGood()
    {
        ClosedForGood = true;
        if (GetComponent<ScreenToggle>() is not { } toggle)
        {
            Log.ReportOnce($"storeui-toggle:{SceneObject.Path}", $"{SceneObject.Path}: the shop has no ScreenToggle to close");
            return;
        }
        toggle.Close();
        toggle.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (Alive(dollar) && Alive(dollarText)) dollar!.text = dollarText!.text;
    }
}

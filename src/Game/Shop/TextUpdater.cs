using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Economy;

namespace Bulwark.Game.Shop;

/// <summary>A label that shows one capacity pool as "used/maximum".</summary>
public class CapacityText
{
    /// <summary>Index of the pool in the economy's capacity pools.</summary>
    public int id;
    public Text? tmp;
    /// <summary>
    /// The numbers the label was last given and the text written for them, so that it is only rewritten when they
    /// change or when its text is no longer that one (written over, or another label).
    /// </summary>
    internal (int current, int max, string? text) shown = (-1, -1, null);
}

/// <summary>
/// The shop's counters of the capacity pools: one counter per pool in <see cref="spawnSlot"/>, and every
/// registered label refreshed after all per-frame updates.
/// </summary>
public sealed class TextUpdater : Behaviour
{
    public const string IconChild = "Icon";
    public const string TextChild = "Text";

    /// <summary>Where the counters go.</summary>
    public Transform? spawnSlot;
    /// <summary>Counter template: children "Icon" (image) and "Text" (text).</summary>
    public SceneObject? template;

    [NonSerializedField] public BaseEconomy? playerSpawnManager;
    [NonSerializedField] public CapacityObjectData[] capacityObjects = [];
    [NonSerializedField] public List<CapacityText> capacityTexts = new();

    /// <summary>Takes the pools of the economy on this object and makes their counters.</summary>
    public void GetData()
    {
        playerSpawnManager = GetComponent<BaseEconomy>();
        if (playerSpawnManager is null)
        {
            Log.ReportOnce($"textupdater-economy:{SceneObject.Path}", $"{SceneObject.Path}: the capacity counters have no BaseEconomy on their object");
            return;
        }
        capacityObjects = playerSpawnManager.capacityObjects ?? [];
        CreateUI();
    }

    /// <summary>Replaces the counters in <see cref="spawnSlot"/> with one per pool.</summary>
    public void CreateUI()
    {
        if (spawnSlot is null || template is null)
        {
            Log.ReportOnce($"textupdater-template:{SceneObject.Path}", $"{SceneObject.Path}: the capacity counters need a container and a template; none made");
            return;
        }
        var slot = spawnSlot;
        foreach (var child in slot.Children.ToArray()) Destroy(child.SceneObject);
        capacityTexts.RemoveAll(t => !Alive(t.tmp) || t.tmp!.Transform.IsChildOf(slot));
        for (var i = 0; i < capacityObjects.Length; i++)
            if (MakeCounter(this, template, slot, capacityObjects[i]?.icon) is { } label) Register(i, label);
    }

    /// <summary>Shows pool <paramref name="id"/> on <paramref name="label"/> from now on.</summary>
    public void Register(int id, Text label) => capacityTexts.Add(new CapacityText { id = id, tmp = label });

    protected override void LateUpdate()
    {
        foreach (var entry in capacityTexts)
        {
            if (!Alive(entry.tmp) || entry.id < 0 || entry.id >= capacityObjects.Length || capacityObjects[entry.id] is not { } pool) continue;
            var label = entry.tmp!;
            var (current, max, written) = entry.shown;
            if (current == pool.currentCapacity && max == pool.maxCapacity && ReferenceEquals(label.text, written)) continue;
            var text = pool.currentCapacity.ToString(CultureInfo.InvariantCulture) + "/" + pool.maxCapacity.ToString(CultureInfo.InvariantCulture);
            label.text = text;
            entry.shown = (pool.currentCapacity, pool.maxCapacity, text);
        }
    }

    /// <summary>A counter made from <paramref name="template"/> in <paramref name="parent"/> with its icon; returns its "Text" label.</summary>
    internal static Text? MakeCounter(Component owner, SceneObject template, Transform parent, string? icon)
    {
        var counter = owner.Instantiate(template, parent);
        var image = counter.Transform.Find(IconChild)?.SceneObject.GetComponent<Image>();
        if (image is not null) image.sprite = icon ?? "";
        else Log.ReportOnce($"counter-icon:{template.Name}", $"{owner.SceneObject.Path}: the counter template {template.Name} has no child \"{IconChild}\" with an Image; counters show no icon");
        var label = counter.Transform.Find(TextChild)?.SceneObject.GetComponent<Text>();
        if (label is null)
            Log.ReportOnce($"counter-text:{template.Name}", $"{owner.SceneObject.Path}: the counter template {template.Name} has no child \"{TextChild}\" with a Text; counters show no number");
        return label;
    }
}

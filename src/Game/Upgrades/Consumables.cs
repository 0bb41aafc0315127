using System.Collections;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Game.Core;
using Bulwark.Game.Scripting;

namespace Bulwark.Game.Upgrades;

/// <summary>A consumable's change: which fields of every instance of a class take which values, for how long.</summary>
public class FieldChanger
{
    public string id = "";
    /// <summary>The class name; the change reaches the container of <see cref="Consumables.objectContainers"/> with this name.</summary>
    public string classType = "";
    public string[] fieldNames = [];
    /// <summary>One value text per field name: a factor, or with <see cref="isIncremental"/> an amount to add.</summary>
    public string[] values = [];
    /// <summary>Seconds the change lasts; 0 or less: for good.</summary>
    public float duration;
    /// <summary>True: add the value; false: multiply by it.</summary>
    public bool isIncremental;
}

/// <summary>A field value recorded by a consume: the changer, the field, the number (boxed) and whose field it is.</summary>
public class FieldValue
{
    public string id = "";
    public string fieldName = "";
    public object? value;
    public object? instance;

    public FieldValue() { }

    public FieldValue(string id, string fieldName, object? value, object? instance)
    {
        this.id = id;
        this.fieldName = fieldName;
        this.value = value;
        this.instance = instance;
    }
}

/// <summary>
/// Consumable boosts: on request, changes named numeric fields of every found instance of a class by adding or
/// multiplying, for good or for a while.
/// </summary>
/// <remarks>
/// A timed change is undone by the inverse operation (the amount subtracted, or the field divided by the
/// factor), not by writing back the value it found: two boosts overlapping on one field therefore end where
/// the field started, and any other change made meanwhile stays. An int field takes the result rounded to
/// the nearest whole number, halves to even, so a factor "1.5" works on it too. A field named twice in one
/// change takes both values in turn. A factor that is not above 0,
/// and a value text that is no number, are refused: reported once, and that field is left alone.
/// </remarks>
public class Consumables : Behaviour
{
    public List<FieldChanger> fieldData = new();

    /// <summary>The instances to change, one container per class; the object finders set it.</summary>
    public List<ObjectContainer> objectContainers { get; set; } = new();

    private readonly record struct Applied(object Instance, string FieldName, bool Whole, bool Incremental, double Operand);

    /// <summary>
    /// Applies the changer with this <paramref name="id"/> to every instance of the container of its class. No
    /// such changer or container: nothing happens. A timed change needs this object active to run its undo:
    /// otherwise it is refused, reported once.
    /// </summary>
    public void Consume(string id)
    {
        var changer = fieldData.FirstOrDefault(f => f is not null && f.id == id);
        var container = changer is null ? null : objectContainers?.FirstOrDefault(c => c is not null && c.classType == changer.classType);
        if (changer is null || container is null)
        {
            Log.ReportOnce($"Consumables:missing:{SceneObject.Path}:{id}",
                $"{SceneObject.Path}: no consumable \"{id}\"" + (changer is null ? "" : $" or no found instances of {changer.classType}") + "; nothing is consumed");
            return;
        }
        if (changer.duration > 0f && (!SceneObject.ActiveInHierarchy || IsDestroyed))
        {
            Log.ReportOnce($"Consumables:inactive:{SceneObject.Path}",
                $"{SceneObject.Path} is inactive; a timed consumable could not be undone and is not applied");
            return;
        }

        foreach (var instance in container.instances ?? [])
        {
            if (instance is null || instance is EngineObject engineObject && !Alive(engineObject)) continue;
            var newValues = new List<FieldValue>();
            var applied = new List<Applied>();
            // A field named twice takes both changes in turn, so that undoing them both gives back its start.
            var pending = new Dictionary<string, (double value, bool whole)>(StringComparer.Ordinal);
            for (var i = 0; i < changer.fieldNames.Length; i++)
            {
                var name = changer.fieldNames[i];
                double current;
                bool whole;
                if (pending.TryGetValue(name, out var earlier)) (current, whole) = earlier;
                else if (!TryNumber(FieldAccess.GetField(instance, name), name, out current, out whole)) continue;
                var text = i < changer.values.Length ? changer.values[i] : null;
                if (!(changer.isIncremental ? ParameterFields.TryReadAmount(text, out var operand) : ParameterFields.TryReadFactor(text, out operand)))
                {
                    Log.ReportOnce($"Consumables:value:{changer.id}:{name}:{text}",
                        $"the consumable \"{changer.id}\" has the value \"{text ?? "(none)"}\" for {name}, which is not " +
                        (changer.isIncremental ? "a number" : "a factor above 0") + "; that field is not changed");
                    continue;
                }
                var next = ParameterFields.Next(instance, name, current, whole, changer.isIncremental ? "+" : "*", operand);
                pending[name] = (next, whole);
                newValues.Add(new FieldValue(changer.id, name, ParameterFields.Box(next, whole), instance));
                applied.Add(new Applied(instance, name, whole, changer.isIncremental, operand));
            }
            if (changer.duration > 0f) StartRoutine(Temp(newValues, applied, changer.duration));
            else SetFields(newValues);
        }
    }

    private IEnumerator Temp(List<FieldValue> newValues, List<Applied> applied, float duration)
    {
        SetFields(newValues);
        yield return Wait.Seconds(duration);
        foreach (var change in applied)
        {
            if (change.Instance is EngineObject engineObject && !Alive(engineObject)) continue;
            var read = FieldAccess.GetField(change.Instance, change.FieldName);
            if (!TryNumber(read, change.FieldName, out var current, out var whole)) continue;
            var next = ParameterFields.Next(change.Instance, change.FieldName, current, whole, change.Incremental ? "-" : "/", change.Operand);
            FieldAccess.SetField(change.Instance, change.FieldName, ParameterFields.Box(next, whole));
        }
    }

    private static void SetFields(List<FieldValue> values)
    {
        foreach (var v in values)
            if (v.instance is not null) FieldAccess.SetField(v.instance, v.fieldName, v.value);
    }

    private static bool TryNumber(object? read, string name, out double value, out bool whole)
    {
        switch (read)
        {
            case int i:
                (value, whole) = (i, true);
                return true;
            case float f:
                (value, whole) = (f, false);
                return true;
            case null:
                (value, whole) = (0, false);
                return false; // the missing field is already on the log
            default:
                Log.ReportOnce($"Consumables:type:{read.GetType().Name}:{name}",
                    $"the field {name} is a {read.GetType().Name}; consumables change only int and float fields");
                (value, whole) = (0, false);
                return false;
        }
    }
}

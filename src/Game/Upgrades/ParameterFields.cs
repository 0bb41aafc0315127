using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Services;
using Bulwark.Game.Economy;

namespace Bulwark.Game.Upgrades;

/// <summary>
/// The common workings of every parameter change (upgrades, zones, standing items, consumables): finding
/// the component of a class by name, reading factors, and stepping a numeric field by an operation.
/// </summary>
/// <remarks>
/// A field changed through here carries its exact value in double precision beside it for as long as
/// nothing else writes the field: a later change starts from that exact value, not from the rounded one the
/// field holds. So multiplying by a factor and dividing by it again gives back the very value the field
/// had, also for whole-number fields (3 × 0.8 shows 2, and dividing by 0.8 shows 3 again) and for any
/// interleaving of changes on one field. A field written by anyone else starts afresh from what it holds.
/// </remarks>
public static class ParameterFields
{
    private readonly record struct Exact(double Value, double Written);

    private static readonly ConditionalWeakTable<object, Dictionary<string, Exact>> ledgers = new();

    /// <summary>"+" a + b, "-" a − b, "*" a × b, "/" a ÷ b; any other sign gives 0.</summary>
    public static float Operation(string operatorSign, float a, float b) => operatorSign switch
    {
        "+" => a + b,
        "-" => a - b,
        "*" => a * b,
        "/" => a / b,
        _ => 0f,
    };

    private static double Operation(string operatorSign, double a, double b) => operatorSign switch
    {
        "+" => a + b,
        "-" => a - b,
        "*" => a * b,
        "/" => a / b,
        _ => 0d,
    };

    /// <summary>
    /// Reads a factor: invariant text in any number style that gives a finite number above 0. Anything else
    /// (0, a negative number, text that is no number) is refused: dividing by it later would wreck the field.
    /// </summary>
    public static bool TryReadFactor(string? text, out float factor) =>
        float.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out factor) && float.IsFinite(factor) && factor > 0f;

    /// <summary>Reads an amount to add: invariant text in any number style giving a finite number.</summary>
    public static bool TryReadAmount(string? text, out float amount) =>
        float.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out amount) && float.IsFinite(amount);

    /// <summary>
    /// The first component of the class named <paramref name="className"/> on <paramref name="obj"/>, or with
    /// <paramref name="descendants"/> on it or any object below it (self first, then depth-first in child
    /// order, inactive ones included, so that applying and removing always find the same one). Null when the
    /// class is unknown or nothing carries it.
    /// </summary>
    public static Component? FindComponent(SceneObject obj, string? className, bool descendants)
    {
        if (string.IsNullOrEmpty(className) || TypeRegistry.FindComponent(className) is not { } type) return null;
        return descendants ? FindBelow(obj, type) : obj.GetComponent(type);
    }

    private static Component? FindBelow(SceneObject obj, Type type)
    {
        if (obj.GetComponent(type) is { } own) return own;
        foreach (var child in obj.Transform.Children)
            if (FindBelow(child.SceneObject, type) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Multiplies (<paramref name="add"/>) or divides the fields of <paramref name="target"/> named in
    /// <paramref name="data"/> by their factors. A refused factor, a missing factor and a name that is no public
    /// float or int field are reported once and that field is left alone; empty names are skipped.
    /// </summary>
    public static void Apply(Component target, ParameterData data, bool add)
    {
        var names = (data.names ?? "").Split('/');
        var factors = (data.multipliers ?? "").Split('/');
        for (var j = 0; j < names.Length; j++)
        {
            var name = names[j].Trim();
            if (name.Length == 0) continue;
            if (j >= factors.Length || !TryReadFactor(factors[j], out var factor))
            {
                var text = j < factors.Length ? factors[j] : "(none)";
                Log.ReportOnce($"parameters:factor:{data.className}.{name}:{text}",
                    $"the factor \"{text}\" for {data.className}.{name} is not a number above 0; that field is not changed");
                continue;
            }
            var field = TypeRegistry.NumericField(target.GetType(), name);
            if (field is null)
            {
                Log.ReportOnce($"parameters:field:{target.GetType().Name}.{name}",
                    $"{target.GetType().Name} has no public float or int field \"{name}\"; it is not changed");
                continue;
            }
            Change(target, field, add ? "*" : "/", factor);
        }
    }

    /// <summary>Applies <paramref name="operatorSign"/> with <paramref name="operand"/> to a public float or int field.</summary>
    public static void Change(object instance, FieldInfo field, string operatorSign, double operand)
    {
        var holder = field.IsStatic ? null : instance;
        var whole = field.FieldType == typeof(int);
        var current = whole ? (int)field.GetValue(holder)! : (double)(float)field.GetValue(holder)!;
        var next = Next(field.IsStatic ? field.DeclaringType! : instance, field.Name, current, whole, operatorSign, operand);
        field.SetValue(holder, whole ? Box(next, true) : Box(next, false));
    }

    /// <summary>
    /// The value a field holding <paramref name="current"/> takes after the operation: a whole number
    /// (<paramref name="whole"/>) is rounded to the nearest one, halves to even; a float is rounded to single
    /// precision. The exact result is kept for the next change of the same field of <paramref name="owner"/>
    /// while the field still holds what this returned.
    /// </summary>
    public static double Next(object owner, string fieldName, double current, bool whole, string operatorSign, double operand)
    {
        var fields = ledgers.GetValue(owner, static _ => new Dictionary<string, Exact>(StringComparer.Ordinal));
        var start = fields.TryGetValue(fieldName, out var kept) && kept.Written.Equals(current) ? kept.Value : current;
        var exact = Operation(operatorSign, start, operand);
        double written = whole ? Mathx.RoundHalfEven(exact) : (float)exact;
        fields[fieldName] = new Exact(exact, written);
        return written;
    }

    /// <summary>A value from <see cref="Next"/> boxed as the field's own type.</summary>
    public static object Box(double value, bool whole) => whole ? (object)(int)value : (float)value;
}

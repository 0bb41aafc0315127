using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Core;

/// <summary>
/// Small stateless tools shared across the game: the gunners' luck roll, numbers by field name (consumables
/// and upgrades), hierarchy walks for the generated menus, grid counting, rectangle stretching and a deep copy.
/// </summary>
public static class BrenxTools
{
    private static readonly JsonSerializerOptions CloneOptions = new() { IncludeFields = true };

    /// <summary>
    /// A percentage roll: draws a whole number r from 0 to 99 (the current runtime's seeded random numbers)
    /// and succeeds when <paramref name="possibility"/> ≥ r. So 0 still succeeds about once in 100 draws,
    /// 50 succeeds 51 times in 100, 99 or more always and a negative value never.
    /// </summary>
    public static bool Luck(float possibility) => Luck(possibility, Runtime.Require().Rng);

    /// <summary><see cref="Luck(float)"/> drawing from the given random source.</summary>
    public static bool Luck(float possibility, Rng rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        int r = rng.Range(0, 100);
        return possibility >= r;
    }

    /// <summary>
    /// Walks <paramref name="iterations"/> steps from <paramref name="currentObject"/>: to the parent when
    /// <paramref name="getParent"/>, else to the first child. With 0 (or fewer) steps that is the object itself.
    /// When the walk runs out of parents or children it stops at the last object reached, and the shortfall is
    /// reported once on the log (a template that lacks the expected depth).
    /// </summary>
    public static SceneObject GetHierarchyObject(SceneObject currentObject, int iterations, bool getParent)
    {
        ArgumentNullException.ThrowIfNull(currentObject);
        var at = currentObject.Transform;
        for (var i = 0; i < iterations; i++)
        {
            var next = getParent ? at.Parent : at.ChildCount > 0 ? at.GetChild(0) : null;
            if (next is null)
            {
                Log.ReportOnce($"hierarchy:{currentObject.Path}:{iterations}:{getParent}",
                    $"{currentObject.Path} has no {(getParent ? "parent" : "child")} {i + 1} steps {(getParent ? "up" : "down")}; " +
                    $"the walk of {iterations} stops at {at.SceneObject.Path}");
                break;
            }
            at = next;
        }
        return at.SceneObject;
    }

    /// <summary>
    /// How a grid has laid out the children of <paramref name="grid"/> (the grid's own rectangle), read from
    /// their anchored x positions: see <see cref="GetColumnAndRow(IEnumerable{float}, out int, out int)"/>.
    /// Every child with a rectangle counts, in sibling order; children without one are skipped.
    /// </summary>
    public static void GetColumnAndRow(RectTransform grid, out int columns, out int rows)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var xs = new List<float>(grid.Transform.ChildCount);
        foreach (var child in grid.Transform.Children)
            if (child.SceneObject.GetComponent<RectTransform>() is { } rect) xs.Add(rect.anchoredPosition.X);
        GetColumnAndRow(xs, out columns, out rows);
    }

    /// <summary>
    /// Counts columns and rows of a grid filled row by row from one start corner, given its children's
    /// anchored x positions in order: columns = the children of the first row, rows = the children whose x
    /// equals the first child's exactly (each starts a row). No children give 0 and 0.
    /// </summary>
    public static void GetColumnAndRow(IEnumerable<float> anchoredXs, out int columns, out int rows)
    {
        ArgumentNullException.ThrowIfNull(anchoredXs);
        columns = 0;
        rows = 0;
        using var e = anchoredXs.GetEnumerator();
        if (!e.MoveNext()) return;
        columns = 1;
        rows = 1;
        var x0 = e.Current;
        var secondRow = false;
        while (e.MoveNext())
        {
            if (e.Current == x0)
            {
                rows++;
                secondRow = true;
            }
            else if (!secondRow)
            {
                columns++;
            }
        }
    }

    /// <summary>Makes <paramref name="rect"/> fill its parent exactly: anchors 0..1, no offsets, centred pivot, unit scale.</summary>
    public static void StretchRect(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.localPosition = Vector3.Zero;
        rect.localScale = Vector3.One;
        rect.anchoredPosition = Vector2.Zero;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
    }

    /// <summary>
    /// A deep copy of a record through a JSON round trip (public fields and properties): everything the
    /// JSON form carries is copied, nothing is shared. Null gives null.
    /// </summary>
    public static T Clone<T>(T source)
    {
        if (source is null) return source;
        var text = JsonSerializer.Serialize(source, source.GetType(), CloneOptions);
        return (T)JsonSerializer.Deserialize(text, source.GetType(), CloneOptions)!;
    }

    /// <summary>
    /// Sets the public field (instance or static, exact case; not a property) of <paramref name="input"/>'s
    /// class named <paramref name="fieldName"/>. A missing, non-public, read-only or constant field is
    /// logged as "Field NAME not found or not writable" and nothing changes. A number of another numeric
    /// type is converted to the field's type (invariant, rounding to even into whole numbers); a value that
    /// cannot be converted is logged and nothing changes.
    /// </summary>
    public static void SetField(object input, string fieldName, object? value)
    {
        var field = input is null || string.IsNullOrEmpty(fieldName) ? null : TypeRegistry.PublicField(input.GetType(), fieldName);
        if (field is null || field.IsInitOnly || field.IsLiteral)
        {
            Log.Error("Field " + fieldName + " not found or not writable");
            return;
        }
        if (!TryFit(value, field.FieldType, out var fitted))
        {
            Log.Error("Field " + fieldName + " of type " + field.FieldType.Name + " cannot take "
                      + (value is null ? "null" : "a value of type " + value.GetType().Name));
            return;
        }
        field.SetValue(field.IsStatic ? null : input, fitted);
    }

    /// <summary>
    /// The current value (boxed) of the public field (instance or static, exact case; not a property) of
    /// <paramref name="input"/>'s class named <paramref name="fieldName"/>; otherwise logs
    /// "Field NAME not found or not readable" and returns null.
    /// </summary>
    public static object? GetField(object input, string fieldName)
    {
        var field = input is null || string.IsNullOrEmpty(fieldName) ? null : TypeRegistry.PublicField(input.GetType(), fieldName);
        if (field is null)
        {
            Log.Error("Field " + fieldName + " not found or not readable");
            return null;
        }
        return field.GetValue(field.IsStatic ? null : input);
    }

    private static bool TryFit(object? value, Type fieldType, out object? fitted)
    {
        fitted = value;
        if (value is null) return !fieldType.IsValueType || Nullable.GetUnderlyingType(fieldType) is not null;
        if (fieldType.IsInstanceOfType(value)) return true;
        if (!IsNumber(value.GetType()) || !IsNumber(fieldType)) return false;
        try
        {
            fitted = Convert.ChangeType(value, fieldType, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static bool IsNumber(Type t) => Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.Decimal;
}

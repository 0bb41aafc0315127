using System.Globalization;
using Bulwark.Engine.Content;
using Bulwark.Engine.Services;

namespace Bulwark.Game.Core;

/// <summary>Public fields read and written by name (the numbers consumables and upgrades change).</summary>
public static class FieldAccess
{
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

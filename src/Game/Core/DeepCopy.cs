using System.Text.Json;

namespace Bulwark.Game.Core;

/// <summary>Deep copies of plain records through their JSON form.</summary>
public static class DeepCopy
{
    private static readonly JsonSerializerOptions CloneOptions = new() { IncludeFields = true };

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
}

namespace Bulwark.Engine;

/// <summary>Marks a private field as serialised: copied by Instantiate and settable from content.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Marks a public field that is neither copied by Instantiate nor settable from content.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute;

/// <summary>Base of everything that lives in a scene and can be destroyed: scene objects and components.</summary>
public abstract class EngineObject
{
    /// <summary>True once a destroy has taken effect (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while a destroy is scheduled or has taken effect.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The single test every reader of a reference uses: false for null and for destroyed objects.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

using Bulwark.Engine;
using Bulwark.Engine.Services;

namespace Bulwark.Game.Player;

/// <summary>Small shared helpers of the player's components: finding scene pieces and reporting the missing ones.</summary>
internal static class PlayerLinks
{
    /// <summary>Reports once per component and piece that a scene piece it needs is missing.</summary>
    public static void ReportMissing(Component owner, string piece)
    {
        var path = owner.SceneObject.Path;
        Log.ReportOnce($"{owner.GetType().Name}:{path}:{piece}", $"{path}: {owner.GetType().Name} has no {piece}; that part of it does nothing");
    }

    /// <summary>The direct child of the first active object with the tag, or null.</summary>
    public static SceneObject? TaggedChild(Component from, string tag, string childName) =>
        from.FindWithTag(tag)?.Transform.Find(childName)?.SceneObject;

    /// <summary>value + (target − value) × t, with t already clamped by the caller.</summary>
    public static float Toward(float value, float target, float t) => value + (target - value) * t;
}

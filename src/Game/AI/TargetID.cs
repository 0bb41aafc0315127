using Bulwark.Engine;

namespace Bulwark.Game.AI;

/// <summary>A chosen target and the kind of the registry group it was taken from. Replaced, never edited.</summary>
public class TargetID
{
    public SceneObject? target;
    public InstanceVariation targetVariation;

    public TargetID() { }

    public TargetID(SceneObject? target, InstanceVariation targetVariation)
    {
        this.target = target;
        this.targetVariation = targetVariation;
    }
}

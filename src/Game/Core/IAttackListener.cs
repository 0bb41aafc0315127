using Bulwark.Engine;

namespace Bulwark.Game.Core;

/// <summary>
/// A component on a victim's root object that wants to know who struck it (the player's hit direction marker).
/// Every hit from a combatant reports its attacker's root object right after the damage is dealt.
/// </summary>
public interface IAttackListener
{
    void Attacked(SceneObject attacker);
}

namespace Bulwark.Game.AI;

/// <summary>
/// Kinds of combatants and structures. A registry group and a <see cref="TargetID"/> carry one value and
/// are matched by exact equality; only <see cref="AssignTarget.preferredTargets"/> is read as a set. Spawn
/// populations, shop slots and upgrade parameters are tagged with the same values.
/// </summary>
[Flags]
public enum InstanceVariation
{
    None = 0,
    Soldier = 1,
    Bot = 2,
    Vehicle = 4,
    Building = 8,
    Wall = 16,
    Player = 32,
    Magical = 64,
    Monster = 128,
    Zombie = 256,
}

using Bulwark.Engine;

namespace Bulwark.Game.Mission;

/// <summary>Marks a mission scene; it has no behaviour of its own.</summary>
public class MissionManager : Behaviour;

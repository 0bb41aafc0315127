namespace Bulwark.Game.Player;

/// <summary>The kind of a gun. Rifles, SMGs and LMGs fire instant rays; a rocket launcher fires a rocket.</summary>
public enum GunClass
{
    Rifle = 0,
    Rocketlauncher = 1,
    SMG = 2,
    LMG = 3,
}

/// <summary>
/// Firing-mode and magazine flags, tested independently: a gun with both <see cref="Auto"/> and
/// <see cref="Burst"/> fires a single shot and starts a burst on the same cadence tick.
/// </summary>
[Flags]
public enum GunFeatures
{
    None = 0,
    /// <summary>Each cadence tick fires one shot.</summary>
    Auto = 1,
    /// <summary>Each cadence tick starts a burst.</summary>
    Burst = 2,
    /// <summary>The hand takes a detachable magazine out during the reload animation.</summary>
    HasMag = 4,
}

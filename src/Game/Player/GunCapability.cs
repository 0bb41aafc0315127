using Bulwark.Engine;

namespace Bulwark.Game.Player;

/// <summary>
/// The combat numbers of one gun model (content/resources/..., "type": "GunCapability"). Every gun works on
/// its own copy (<see cref="Gun.tempGunData"/>), which fitted attachments change.
/// </summary>
public sealed class GunCapability : DataAsset
{
    /// <summary>Hit points removed by one bullet that hits an enemy.</summary>
    public float damage;
    /// <summary>Factor on <see cref="damage"/> when the collider hit has "Head" in its name.</summary>
    public float damageMultiplier;
    /// <summary>Seconds between two shots (for a burst gun: between two bursts).</summary>
    public float fireRate;
    /// <summary>Seconds a reload takes.</summary>
    public float reloadTime;
    /// <summary>Ceiling of the vertical recoil angle in degrees; negative counts as 0.</summary>
    public float verticalRecoilAngle;
    /// <summary>Ceiling of the spread in screen pixels (the resting spread is half of it); negative counts as 0.</summary>
    public float accuracyLength;
    /// <summary>Seconds after which a spawned hit effect is removed; handed to the rocket as well.</summary>
    public float destroyTimer;
    /// <summary>Per-second rate at which the current spread moves toward its target.</summary>
    public float accuracyLerp;
    /// <summary>Per-second rate at which the current vertical recoil moves toward its target.</summary>
    public float verticalRecoilLerp;
    /// <summary>Seconds between the shots of one burst.</summary>
    public float burstFireRate;
    /// <summary>Speed of the backward kick of the hands.</summary>
    public float recoilSpeed;
    /// <summary>Vertical recoil added per shot, degrees.</summary>
    public float verticalRecoilRate;
    /// <summary>Spread added per shot, pixels.</summary>
    public float accuracyRate;
    /// <summary>Distance of the kick along the recoil source's local depth axis.</summary>
    public float recoilAmount;
    /// <summary>Magazine capacity.</summary>
    public int magCount;
    /// <summary>Shots in one burst.</summary>
    public int bulletsPerBurst;
    /// <summary>Bullets ignore the target's armour.</summary>
    public bool penetrable;
    public GunClass gunClass;
    public GunFeatures gunFutures;
}

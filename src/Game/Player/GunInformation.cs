using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Animation;

namespace Bulwark.Game.Player;

/// <summary>
/// Per-gun placement, HUD icon, hands' controller, fitted-attachment flags and the running totals of the
/// offsets the attachments applied to the gun's numbers. Lives on each gun template.
/// </summary>
public sealed class GunInformation : Behaviour
{
    /// <summary>Placement of the spawned gun under the hand's spawn point.</summary>
    public Vector3 localPosition;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 localRotation;
    public Vector3 localScale = Vector3.One;
    /// <summary>The hands' animator controller while this gun is held.</summary>
    public AnimatorController? gunController;
    /// <summary>Content path of the gun's HUD icon sprite.</summary>
    [ContentFile]
    public string gunSprite = "";
    public bool sight;
    public bool laser;
    public bool muzzle;
    public bool foregrip;
    /// <summary>The fitted muzzle changes the firing sound (see <see cref="Gun.AssignData"/>).</summary>
    public bool soundChange;
    /// <summary>No muzzle flash is shown.</summary>
    public bool noFlash;
    public float verticalRecoilOffset;
    public float verticalRecoilRateOffset;
    public float accuracyOffset;
    public float accuracyRateOffset;
    public float damageOffset;
}

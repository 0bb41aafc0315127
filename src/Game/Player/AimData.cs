using Bulwark.Engine;

namespace Bulwark.Game.Player;

/// <summary>
/// The aiming-down-sights pose of one gun (content/resources/SO/AimData/NAME.json), matched to the gun by
/// its asset name, which equals the gun's template name.
/// </summary>
public sealed class AimData : DataAsset
{
    /// <summary>Local vertical position of the arms while aiming.</summary>
    public float fpsY;
    /// <summary>Local sideways position of the camera while aiming.</summary>
    public float camX;
    /// <summary>Field of view while aiming, degrees.</summary>
    public float aimFOV;
    /// <summary>Per-second rate of the pose change.</summary>
    public float lerpSpeed;
    /// <summary>The gun can aim down sights.</summary>
    public bool aim;
}

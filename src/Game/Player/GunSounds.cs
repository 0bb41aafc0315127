using Bulwark.Engine;
using Bulwark.Engine.Audio;

namespace Bulwark.Game.Player;

/// <summary>
/// A gun's sound clips. Reload animation events address them by index; a clip whose name contains
/// "Change" is the alternative firing sound for a sound-changing muzzle.
/// </summary>
public sealed class GunSounds : Behaviour
{
    public AudioClip[] sounds = [];
}

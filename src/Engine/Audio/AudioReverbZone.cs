using System.Numerics;

namespace Bulwark.Engine.Audio;

public enum AudioReverbPreset
{
    Off, Generic, PaddedCell, Room, Bathroom, Livingroom, Stoneroom, Auditorium, Concerthall, Cave, Arena,
    Hangar, CarpetedHallway, Hallway, StoneCorridor, Alley, Forest, City, Mountains, Quarry, Plain,
    ParkingLot, SewerPipe, Underwater, Drugged, Dizzy, Psychotic, User,
}

/// <summary>
/// A sphere of muffled sound around its object: full inside <see cref="minDistance"/>, fading out to
/// <see cref="maxDistance"/>. While the listener is inside an enabled zone, everything heard passes through a
/// low-pass filter (see <see cref="MuffleFilter"/>) whose strength is the zone's influence at the listener; the
/// preset picks how dull the sound gets. Reverb tails are not simulated: the zone muffles, it does not echo.
/// </summary>
public sealed class AudioReverbZone : Behaviour
{
    public float minDistance = 10f;
    public float maxDistance = 15f;
    public AudioReverbPreset reverbPreset = AudioReverbPreset.Generic;

    /// <summary>How much of the effect a listener at <paramref name="point"/> gets: 1 inside the inner radius, 0 outside the outer one.</summary>
    public float Influence(Vector3 point)
    {
        if (!IsActiveAndEnabled || reverbPreset == AudioReverbPreset.Off) return 0f;
        var d = Vector3.Distance(point, Transform.Position);
        if (d <= minDistance) return 1f;
        if (d >= maxDistance) return 0f;
        return 1f - (d - minDistance) / (maxDistance - minDistance);
    }

    protected internal override void OnEnable() => AudioSystem.Of(Runtime).zones.Add(this);
    protected internal override void OnDisable() => AudioSystem.Of(Runtime).zones.Remove(this);
}

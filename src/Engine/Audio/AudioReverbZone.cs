using System.Numerics;

namespace Bulwark.Engine.Audio;

public enum AudioReverbPreset
{
    Off, Generic, PaddedCell, Room, Bathroom, Livingroom, Stoneroom, Auditorium, Concerthall, Cave, Arena,
    Hangar, CarpetedHallway, Hallway, StoneCorridor, Alley, Forest, City, Mountains, Quarry, Plain,
    ParkingLot, SewerPipe, Underwater, Drugged, Dizzy, Psychotic, User,
}

/// <summary>
/// A sphere of reverb around its object: full inside <see cref="minDistance"/>, fading out to
/// <see cref="maxDistance"/>. Not audible yet: the zone keeps its settings and reports how much a
/// point lies inside it, but no device applies reverb.
/// </summary>
public sealed class AudioReverbZone : Behaviour
{
    public float minDistance = 10f;
    public float maxDistance = 15f;
    public AudioReverbPreset reverbPreset = AudioReverbPreset.Generic;

    /// <summary>How much of the reverb a listener at <paramref name="point"/> would get: 1 inside the inner radius, 0 outside the outer one.</summary>
    public float Influence(Vector3 point)
    {
        if (!IsActiveAndEnabled || reverbPreset == AudioReverbPreset.Off) return 0f;
        var d = Vector3.Distance(point, Transform.Position);
        if (d <= minDistance) return 1f;
        if (d >= maxDistance) return 0f;
        return 1f - (d - minDistance) / (maxDistance - minDistance);
    }
}

using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Audio;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Audio;

public sealed class MuffleTests
{
    /// <summary>A device that hears nothing but remembers what it was told to muffle with.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public float Strength = -1f;
        public AudioReverbPreset Preset;
        public bool IsAudible => true;
        public void Sync(IReadOnlyList<AudioVoice> voices) { }
        public void Muffle(float strength, AudioReverbPreset preset) { Strength = strength; Preset = preset; }
        public void Dispose() { }
    }

    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 12.5f, 0.5f)]
    [InlineData(true, 20f, 0f)]
    [InlineData(false, 0f, 0f)]
    public void An_enabled_reverb_zone_muffles_what_the_listener_hears_by_its_influence(bool enabled, float listenerDistance, float strength)
    {
        using var world = new TestWorld();
        var device = new RecordingDevice();
        AudioSystem.Of(world.Runtime).Device = device;
        var zone = world.Add<AudioReverbZone>("Zone");
        zone.minDistance = 10f;
        zone.maxDistance = 15f;
        zone.reverbPreset = AudioReverbPreset.Underwater;
        zone.Enabled = enabled;
        var ears = world.Add<AudioListener>("Ears");
        ears.Transform.Position = new Vector3(listenerDistance, 0f, 0f);
        world.Frames(1);
        Assert.Equal(strength, device.Strength, 3);
        Assert.Equal(strength, AudioSystem.Of(world.Runtime).MuffleStrength, 3);
        if (strength > 0f) Assert.Equal(AudioReverbPreset.Underwater, device.Preset);

        zone.Enabled = !enabled;
        world.Frames(1);
        Assert.Equal(enabled ? 0f : 1f, device.Strength, 3);
    }

    /// <summary>Root-mean-square of a stereo sine at <paramref name="hz"/> after the filter, with the first tenth of a second left out.</summary>
    private static float FilteredLevel(float strength, float hz, AudioReverbPreset preset = AudioReverbPreset.Generic)
    {
        const int rate = 48000;
        var filter = new MuffleFilter { Strength = strength, Cutoff = MuffleFilter.CutoffFor(preset) };
        var buffer = new float[rate / 2 * 2];
        for (var i = 0; i < buffer.Length / 2; i++)
            buffer[2 * i] = buffer[2 * i + 1] = MathF.Sin(2f * MathF.PI * hz * i / rate);
        // Two blocks: the filter carries its state from one to the next.
        filter.Process(buffer.AsSpan(0, buffer.Length / 2), 2, rate);
        filter.Process(buffer.AsSpan(buffer.Length / 2), 2, rate);
        double sum = 0;
        var from = rate / 10 * 2;
        for (var i = from; i < buffer.Length; i++) sum += buffer[i] * buffer[i];
        return (float)Math.Sqrt(sum / (buffer.Length - from));
    }

    [Theory]
    [InlineData(0f, 8000f, 0.70f, 0.72f)]   // off: a sine passes unchanged (RMS 1/√2)
    [InlineData(1f, 100f, 0.65f, 0.72f)]    // full: low notes pass
    [InlineData(1f, 8000f, 0f, 0.05f)]      // full: high notes are all but gone
    [InlineData(0.5f, 8000f, 0.05f, 0.6f)]  // half way: dulled, not silenced
    public void The_muffle_filter_takes_the_high_notes_away_as_it_grows(float strength, float hz, float min, float max)
    {
        var level = FilteredLevel(strength, hz);
        Assert.InRange(level, min, max);
    }

    [Fact]
    public void Underwater_is_duller_than_a_generic_room()
    {
        Assert.True(FilteredLevel(1f, 1500f, AudioReverbPreset.Underwater) < FilteredLevel(1f, 1500f, AudioReverbPreset.Generic) * 0.6f);
    }
}

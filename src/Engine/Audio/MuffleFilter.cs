namespace Bulwark.Engine.Audio;

/// <summary>
/// The muffling that reverb zones put on everything heard: a two-stage one-pole low-pass filter on interleaved
/// samples whose cut-off slides from the open <see cref="OpenCutoff"/> (strength 0: the sound passes unchanged)
/// down to the preset's <see cref="CutoffFor"/> (strength 1). It keeps its state between blocks, so one instance
/// serves one continuous stream (the device's mixed output).
/// </summary>
public sealed class MuffleFilter
{
    /// <summary>The cut-off at strength 0; at or above it the filter is bypassed.</summary>
    public const float OpenCutoff = 20000f;

    private readonly float[] stage1 = new float[8];
    private readonly float[] stage2 = new float[8];
    private float strength;
    private float cutoff = OpenCutoff;

    /// <summary>0 (off) .. 1 (fully muffled). Set from any thread; read once per block.</summary>
    public float Strength
    {
        get => Volatile.Read(ref strength);
        set => Volatile.Write(ref strength, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The cut-off at full strength, in hertz.</summary>
    public float Cutoff
    {
        get => Volatile.Read(ref cutoff);
        set => Volatile.Write(ref cutoff, Math.Clamp(value, 50f, OpenCutoff));
    }

    /// <summary>How dull a preset makes the sound at full strength: the low-pass cut-off in hertz.</summary>
    public static float CutoffFor(AudioReverbPreset preset) => preset switch
    {
        AudioReverbPreset.Off => OpenCutoff,
        AudioReverbPreset.Underwater => 400f,
        AudioReverbPreset.Drugged or AudioReverbPreset.Dizzy or AudioReverbPreset.Psychotic => 700f,
        AudioReverbPreset.PaddedCell or AudioReverbPreset.SewerPipe or AudioReverbPreset.CarpetedHallway => 1000f,
        _ => 1800f,
    };

    /// <summary>Filters a block of interleaved samples in place (up to 8 channels).</summary>
    public void Process(Span<float> samples, int channels, int sampleRate)
    {
        channels = Math.Clamp(channels, 1, stage1.Length);
        var s = Strength;
        // Geometric slide: half strength lies halfway between the two cut-offs on a musical scale.
        var fc = OpenCutoff * MathF.Pow(Cutoff / OpenCutoff, s);
        if (s <= 0f || fc >= OpenCutoff * 0.999f || sampleRate <= 0)
        {
            // Bypassed: follow the input so that switching on later starts without a click.
            var frames0 = samples.Length / channels;
            if (frames0 > 0)
                for (var c = 0; c < channels; c++) stage1[c] = stage2[c] = samples[(frames0 - 1) * channels + c];
            return;
        }
        var a = 1f - MathF.Exp(-2f * MathF.PI * fc / sampleRate);
        var frames = samples.Length / channels;
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                ref var x = ref samples[i * channels + c];
                stage1[c] += a * (x - stage1[c]);
                stage2[c] += a * (stage1[c] - stage2[c]);
                x = stage2[c];
            }
        }
    }
}

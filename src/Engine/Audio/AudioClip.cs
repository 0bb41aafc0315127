namespace Bulwark.Engine.Audio;

/// <summary>
/// A sound in memory: float samples in [-1, 1], interleaved when there is more than one channel. Loaded
/// from a 16-bit PCM WAV file or synthesised from a recipe (content/audio/NAME.json or NAME.wav).
/// </summary>
public sealed class AudioClip : Asset
{
    public const int DefaultFrequency = 44100;

    private readonly float[] data;

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => data.Length / channels;
    /// <summary>Seconds at pitch 1.</summary>
    public float length => (float)samples / frequency;
    public string name => Name;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be positive");
        if (data.Length % channels != 0) throw new ArgumentException("the sample count is not a whole number of frames", nameof(data));
        Name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>A clip over the given samples (interleaved by channel); the array is kept, not copied.</summary>
    public static AudioClip Create(string name, float[] samples, int channels = 1, int frequency = DefaultFrequency) =>
        new(name, samples, channels, frequency);

    /// <summary>A silent clip of a length (handy for tests and placeholders).</summary>
    public static AudioClip Silence(string name, float seconds, int frequency = DefaultFrequency) =>
        new(name, new float[Math.Max(0, (int)Math.Round(seconds * frequency))], 1, frequency);

    /// <summary>The interleaved samples (read only by contract).</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>Copies samples starting at a frame into <paramref name="buffer"/>; false when the offset is out of range.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        var start = offsetSamples * channels;
        var n = Math.Min(buffer.Length, data.Length - start);
        Array.Copy(data, start, buffer, 0, n);
        return true;
    }

    /// <summary>The largest absolute sample.</summary>
    public float Peak()
    {
        var p = 0f;
        foreach (var s in data) p = Math.Max(p, Math.Abs(s));
        return p;
    }

    /// <summary>Root mean square of the samples between two times (seconds).</summary>
    public float Rms(float fromSeconds = 0f, float toSeconds = float.PositiveInfinity)
    {
        var a = Math.Clamp((int)(fromSeconds * frequency), 0, samples) * channels;
        var b = Math.Clamp(float.IsPositiveInfinity(toSeconds) ? samples : (int)(toSeconds * frequency), 0, samples) * channels;
        if (b <= a) return 0f;
        double sum = 0;
        for (var i = a; i < b; i++) sum += data[i] * (double)data[i];
        return (float)Math.Sqrt(sum / (b - a));
    }

    public override string ToString() => $"AudioClip {Name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}

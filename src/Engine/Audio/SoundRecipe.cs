using System.Text.Json;
using Bulwark.Engine.Content;

namespace Bulwark.Engine.Audio;

public enum RecipeWave { Sine, Square, Saw, Triangle, Noise }

/// <summary>One voice of a recipe: a wave with a pitch sweep, an envelope and a sweeping filter.</summary>
public sealed class RecipeLayer
{
    public RecipeWave wave = RecipeWave.Sine;
    /// <summary>Seconds from the start of the clip before the layer sounds.</summary>
    public float start;
    /// <summary>Envelope: rise (linear), hold at full level, then fall to silence shaped by <see cref="curve"/>. All zero: full level to the end of the clip.</summary>
    public float attack, hold, decay;
    /// <summary>The fall's shape: level = (1 - x)^curve; 1 is a straight line, higher falls faster at first.</summary>
    public float curve = 2f;
    public float volume = 1f;
    /// <summary>Pitch in hertz, swept exponentially to <see cref="frequencyEnd"/> over <see cref="sweep"/> seconds (the envelope's length by default). For noise, a positive frequency holds each random value for one period (grainy, pitched noise).</summary>
    public float frequency;
    public float? frequencyEnd;
    public float? sweep;
    /// <summary>Square waves: the fraction of each period spent high.</summary>
    public float duty = 0.5f;
    /// <summary>Two-pole filters (12 dB per octave); 0 leaves them out. Cut-offs sweep like the pitch.</summary>
    public float lowpass, highpass;
    public float? lowpassEnd, highpassEnd;
    /// <summary>Filter Q: 0.707 is flat, higher rings at the cut-off.</summary>
    public float resonance = 0.7071f;

    /// <summary>Seconds from <see cref="start"/> until the envelope ends (0: it never does).</summary>
    public float Duration => attack + hold + decay;
}

/// <summary>
/// A short sound made at load time from layers of waves and noise, mono at 44.1 kHz, the same samples
/// every time (noise comes from a seeded generator). Recipe file (content/audio/NAME.json):
/// <code>
/// { "type": "recipe", "length": 0.4, "volume": 0.9, "seed": 3,
///   "layers": [ { "wave": "noise", "start": 0, "attack": 0.001, "hold": 0, "decay": 0.12, "curve": 3,
///                 "volume": 0.8, "lowpass": 6000, "lowpassEnd": 800, "highpass": 200, "resonance": 0.7 },
///               { "wave": "sine", "frequency": 140, "frequencyEnd": 45, "sweep": 0.1, "attack": 0.002, "decay": 0.2 } ] }
/// </code>
/// Waves: sine, square (with "duty"), saw, triangle, noise. "length" defaults to the end of the last
/// layer. A mix that would peak above 1 is scaled down to just below it.
/// </summary>
public sealed class SoundRecipe
{
    public float length;
    public float volume = 1f;
    public int seed = 1;
    public List<RecipeLayer> layers = new();

    public const int SampleRate = AudioClip.DefaultFrequency;

    /// <summary>Seconds the recipe lasts when no length is written: the end of the layer that ends last.</summary>
    public float NaturalLength => layers.Count == 0 ? 0f : layers.Max(l => l.start + l.Duration);

    public AudioClip Synthesise(string name)
    {
        var len = length > 0 ? length : NaturalLength;
        var n = (int)Math.Round(len * SampleRate);
        var mix = new double[n];
        for (var i = 0; i < layers.Count; i++) Render(layers[i], Mix32(seed, i), mix);
        var output = new float[n];
        double peak = 0;
        foreach (var s in mix) peak = Math.Max(peak, Math.Abs(s * volume));
        var gain = peak > 0.99 ? volume * 0.99 / peak : volume;
        // A 2 ms fade at the very end so a layer cut by the length does not click.
        var fade = Math.Min(n, (int)(0.002 * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var g = i >= n - fade ? (n - i) / (double)Math.Max(1, fade) : 1.0;
            output[i] = (float)(mix[i] * gain * g);
        }
        return AudioClip.Create(name, output, 1, SampleRate);
    }

    private static uint Mix32(int seed, int layer)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u ^ (uint)(layer + 1) * 0x85EBCA77u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return h == 0 ? 0x6D2B79F5u : h;
        }
    }

    private static void Render(RecipeLayer l, uint noiseState, double[] mix)
    {
        const double fs = SampleRate;
        var first = Math.Max(0, (int)Math.Round(l.start * fs));
        var dur = l.Duration;
        var last = dur > 0 ? Math.Min(mix.Length, first + (int)Math.Ceiling(dur * fs) + 1) : mix.Length;
        var sweepSeconds = l.sweep ?? (dur > 0 ? dur : (mix.Length - first) / fs);
        var f0 = Math.Max(1e-3, l.frequency);
        var f1 = Math.Max(1e-3, l.frequencyEnd ?? l.frequency);
        var low = l.lowpass > 0 ? new Biquad(true, l.lowpass, l.lowpassEnd ?? l.lowpass, l.resonance) : null;
        var high = l.highpass > 0 ? new Biquad(false, l.highpass, l.highpassEnd ?? l.highpass, l.resonance) : null;
        double phase = 0, held = 0;
        var state = noiseState;
        for (var i = first; i < last; i++)
        {
            var t = (i - first) / fs;
            var env = Envelope(l, t);
            var x = sweepSeconds > 0 ? Math.Min(1.0, t / sweepSeconds) : 1.0;
            var f = f0 * Math.Pow(f1 / f0, x);
            var dphase = f / fs;
            double s;
            switch (l.wave)
            {
                case RecipeWave.Sine: s = Math.Sin(2 * Math.PI * phase); break;
                case RecipeWave.Square:
                    s = phase < l.duty ? 1.0 : -1.0;
                    s += PolyBlep(phase, dphase) - PolyBlep((phase - l.duty + 1) % 1.0, dphase);
                    break;
                case RecipeWave.Saw: s = 2 * phase - 1 - PolyBlep(phase, dphase); break;
                case RecipeWave.Triangle: s = 1 - 4 * Math.Abs(phase - 0.5); break;
                default:
                    if (l.frequency <= 0 || phase + dphase >= 1.0 || i == first) held = NextNoise(ref state);
                    s = held;
                    break;
            }
            phase += dphase;
            if (phase >= 1.0) phase -= Math.Floor(phase);
            if (low is not null) s = low.Process(s, x);
            if (high is not null) s = high.Process(s, x);
            mix[i] += s * env * l.volume;
        }
    }

    private static double Envelope(RecipeLayer l, double t)
    {
        if (l.Duration <= 0) return 1.0;
        if (t < l.attack) return l.attack > 0 ? t / l.attack : 1.0;
        t -= l.attack;
        if (t < l.hold) return 1.0;
        t -= l.hold;
        if (t >= l.decay) return 0.0;
        return Math.Pow(1.0 - t / l.decay, Math.Max(0.05, l.curve));
    }

    /// <summary>Smooths the jump of a square or saw wave over one sample each side (less aliasing).</summary>
    private static double PolyBlep(double phase, double dphase)
    {
        if (dphase <= 0) return 0;
        if (phase < dphase) { var u = phase / dphase; return u + u - u * u - 1; }
        if (phase > 1 - dphase) { var u = (phase - 1) / dphase; return u * u + u + u + 1; }
        return 0;
    }

    private static double NextNoise(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return s / (double)uint.MaxValue * 2.0 - 1.0;
    }

    /// <summary>A two-pole low- or high-pass filter whose cut-off sweeps exponentially as the layer plays.</summary>
    private sealed class Biquad(bool lowPass, double cutoffStart, double cutoffEnd, double q)
    {
        private double b0, b1, b2, a1, a2, x1, x2, y1, y2;
        private int countdown;

        public double Process(double x, double sweep)
        {
            if (countdown-- <= 0)
            {
                countdown = 15;
                var fc = cutoffStart * Math.Pow(cutoffEnd / cutoffStart, sweep);
                Design(Math.Clamp(fc, 10.0, SampleRate * 0.45), Math.Max(0.1, q));
            }
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }

        private void Design(double fc, double q)
        {
            var w = 2 * Math.PI * fc / SampleRate;
            var cos = Math.Cos(w);
            var alpha = Math.Sin(w) / (2 * q);
            var a0 = 1 + alpha;
            if (lowPass)
            {
                b0 = (1 - cos) / 2 / a0; b1 = (1 - cos) / a0; b2 = b0;
            }
            else
            {
                b0 = (1 + cos) / 2 / a0; b1 = -(1 + cos) / a0; b2 = b0;
            }
            a1 = -2 * cos / a0;
            a2 = (1 - alpha) / a0;
        }
    }

    // ---- reading ------------------------------------------------------------------------------

    /// <summary>Reads a recipe document; problems name the file and the node.</summary>
    public static SoundRecipe Read(JsonElement doc, string file)
    {
        if (doc.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "a sound recipe is one object { type, length, layers }");
        var r = new SoundRecipe();
        var hasLayers = false;
        foreach (var p in doc.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() != "recipe")
                        throw new ContentException(file, "type", "the only sound type is \"recipe\"");
                    break;
                case "length": r.length = Positive(p.Value, file, "length", allowZero: false); break;
                case "volume": r.volume = Positive(p.Value, file, "volume", allowZero: true); break;
                case "seed":
                    r.seed = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var sd) ? sd : throw new ContentException(file, "seed", "expected a whole number");
                    break;
                case "layers":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, "layers", "expected a list of layers");
                    var i = 0;
                    foreach (var l in p.Value.EnumerateArray()) r.layers.Add(ReadLayer(l, file, $"layers[{i++}]"));
                    hasLayers = true;
                    break;
                default: throw new ContentException(file, p.Name, $"a sound recipe has no field '{p.Name}' (type, length, volume, seed, layers)");
            }
        }
        if (!hasLayers || r.layers.Count == 0) throw new ContentException(file, "layers", "a sound recipe needs at least one layer");
        var len = r.length > 0 ? r.length : r.NaturalLength;
        if (len <= 0) throw new ContentException(file, "length", "the sound has no length: give \"length\" or envelopes to its layers");
        if (len > 30f) throw new ContentException(file, "length", $"{len} s is longer than the 30 s a recipe may make");
        return r;
    }

    private static RecipeLayer ReadLayer(JsonElement e, string file, string node)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, node, "expected a layer { wave, ... }");
        var l = new RecipeLayer();
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{node}.{p.Name}";
            switch (p.Name)
            {
                case "wave":
                    var w = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
                    l.wave = w switch
                    {
                        "sine" => RecipeWave.Sine,
                        "square" => RecipeWave.Square,
                        "saw" => RecipeWave.Saw,
                        "triangle" => RecipeWave.Triangle,
                        "noise" => RecipeWave.Noise,
                        _ => throw new ContentException(file, at, $"'{w}' is not a wave (sine, square, saw, triangle, noise)"),
                    };
                    break;
                case "start": l.start = Positive(p.Value, file, at, true); break;
                case "attack": l.attack = Positive(p.Value, file, at, true); break;
                case "hold": l.hold = Positive(p.Value, file, at, true); break;
                case "decay": l.decay = Positive(p.Value, file, at, true); break;
                case "curve": l.curve = Positive(p.Value, file, at, false); break;
                case "volume": l.volume = Positive(p.Value, file, at, true); break;
                case "frequency": l.frequency = Positive(p.Value, file, at, true); break;
                case "frequencyEnd": l.frequencyEnd = Positive(p.Value, file, at, false); break;
                case "sweep": l.sweep = Positive(p.Value, file, at, false); break;
                case "duty":
                    l.duty = Positive(p.Value, file, at, false);
                    if (l.duty >= 1) throw new ContentException(file, at, "the duty cycle lies between 0 and 1");
                    break;
                case "lowpass": l.lowpass = Positive(p.Value, file, at, true); break;
                case "lowpassEnd": l.lowpassEnd = Positive(p.Value, file, at, false); break;
                case "highpass": l.highpass = Positive(p.Value, file, at, true); break;
                case "highpassEnd": l.highpassEnd = Positive(p.Value, file, at, false); break;
                case "resonance": l.resonance = Positive(p.Value, file, at, false); break;
                default:
                    throw new ContentException(file, node, $"a layer has no field '{p.Name}' (wave, start, attack, hold, decay, curve, volume, frequency, frequencyEnd, sweep, duty, lowpass, lowpassEnd, highpass, highpassEnd, resonance)");
            }
        }
        if (l.wave != RecipeWave.Noise && l.frequency <= 0) throw new ContentException(file, node + ".frequency", "a tone needs a frequency above 0");
        if (l.lowpassEnd is not null && l.lowpass <= 0) throw new ContentException(file, node + ".lowpassEnd", "sweeps the low-pass, which needs \"lowpass\"");
        if (l.highpassEnd is not null && l.highpass <= 0) throw new ContentException(file, node + ".highpassEnd", "sweeps the high-pass, which needs \"highpass\"");
        return l;
    }

    private static float Positive(JsonElement v, string file, string node, bool allowZero)
    {
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
            throw new ContentException(file, node, "expected a number");
        var f = v.GetSingle();
        if (f < 0 || (!allowZero && f == 0)) throw new ContentException(file, node, allowZero ? "must be 0 or more" : "must be above 0");
        return f;
    }
}

/*
 * Checks the two ways an AudioClip comes into being, synthesis from a JSON recipe and reading a
 * WAV file, and then the sounds the game itself ships. The recipe tests measure the samples
 * instead of comparing them with stored audio: zero crossings stand for pitch, RMS over a time
 * window for loudness, and peak for clipping. The WAV tests build small files in memory and read
 * them back. Broken recipes and WAVs are written to a scratch content folder and loaded through
 * its store, because the error must carry the content path. The game sounds are loaded from the
 * content root that ContentStore finds.
 */
using System.Buffers.Binary;
using System.Text;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Content;
using Bulwark.Tests.Engine.Animation;

namespace Bulwark.Tests.Engine.Audio;

public class SoundRecipeTests
{
    /// <summary>
    /// Goes straight from JSON text to samples with no content store, so a test can keep its recipe
    /// inline.
    /// </summary>
    private static AudioClip Make(string json) => SoundRecipe.Read(Json.Parse(json, "test.json"), "test.json").Synthesise("test");

    /// <summary>Upward zero crossings between two times: the number of periods of a plain wave.</summary>
    private static int RisingCrossings(AudioClip clip, float from, float to)
    {
        var d = clip.Data;
        // Starting one sample late keeps d[i - 1] inside the data when from is 0, and the end is
        // cut to the data's length. Times turn directly into indexes, which holds for mono clips
        // only.
        int a = (int)(from * clip.frequency) + 1, b = Math.Min(d.Length, (int)(to * clip.frequency));
        var n = 0;
        for (var i = a; i < b; i++)
            if (d[i - 1] < 0 && d[i] >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData("beep", 0.5f)]   // length written
    [InlineData("chirp", 0.36f)] // no length: the end of the longest layer
    public void A_recipe_makes_the_same_samples_every_time_and_lasts_its_length(string name, float seconds)
    {
        var first = AnimFixtures.Store().LoadAsset<AudioClip>(name)!;
        // A second store synthesises the clip afresh, so equal samples show repeatability and not
        // a cached object. It also asks by folder path where the first asks by bare name; both
        // must find the same recipe.
        var second = AnimFixtures.Store().LoadAsset<AudioClip>("audio/" + name)!;

        Assert.NotSame(first, second);
        Assert.True(first.Data.SequenceEqual(second.Data));
        Assert.Equal(name, first.name);
        Assert.Equal(1, first.channels);
        Assert.Equal(44100, first.frequency);
        // The sample count is the rounded product: 0.36 s at 44100 Hz gives 15876 samples.
        Assert.Equal((int)Math.Round(seconds * 44100), first.samples);
        Assert.Equal(seconds, first.length, 1e-4f);
        Assert.True(first.Peak() > 0.05f);
    }

    [Fact]
    public void The_seed_changes_the_noise_and_nothing_else_does()
    {
        // SEED is a placeholder filled in below, so the recipes differ in nothing but the seed.
        const string noise = """{ "length": 0.1, "seed": SEED, "layers": [ { "wave": "noise" } ] }""";
        var a = Make(noise.Replace("SEED", "1"));
        var b = Make(noise.Replace("SEED", "1"));
        var c = Make(noise.Replace("SEED", "2"));
        Assert.True(a.Data.SequenceEqual(b.Data));
        Assert.False(a.Data.SequenceEqual(c.Data));
    }

    [Theory]
    [InlineData("sine", 440)]
    [InlineData("square", 300)]
    [InlineData("saw", 250)]
    [InlineData("triangle", 500)]
    public void Tones_sound_at_their_frequency(string wave, int hertz)
    {
        var clip = Make($$"""{ "length": 1, "layers": [ { "wave": "{{wave}}", "frequency": {{hertz}}, "volume": 0.5 } ] }""");
        // The margin of 2 covers periods cut at either end; a crossing on the very first sample,
        // for one, has no sample before it and is not counted.
        Assert.InRange(RisingCrossings(clip, 0, 1), hertz - 2, hertz + 2);
    }

    [Fact]
    public void A_sweep_glides_from_the_start_frequency_to_the_end_one()
    {
        var clip = Make("""{ "length": 1, "layers": [ { "wave": "sine", "frequency": 1000, "frequencyEnd": 250 } ] }""");
        // Exponential: 1000 * 0.25^t Hz, so about 93 periods in the first tenth of a second and 27 in the last.
        Assert.InRange(RisingCrossings(clip, 0, 0.1f), 90, 96);
        Assert.InRange(RisingCrossings(clip, 0.9f, 1f), 25, 29);
    }

    [Fact]
    public void The_envelope_waits_for_the_start_rises_holds_and_falls_to_silence()
    {
        var clip = Make("""{ "length": 0.5, "layers": [ { "wave": "sine", "frequency": 500, "volume": 0.5, "start": 0.1, "attack": 0.1, "hold": 0.1, "decay": 0.1, "curve": 1 } ] }""");
        // The RMS of a sine is its amplitude times the square root of one half, here about 0.354.
        var full = 0.5f * MathF.Sqrt(0.5f); // a sine at half volume
        Assert.Equal(0f, clip.Rms(0f, 0.1f));
        // The mean square of a ramp from 0 to 1 is 1/3, so its RMS is the full level divided by
        // the square root of 3, about 0.204.
        Assert.Equal(full / MathF.Sqrt(3f), clip.Rms(0.1f, 0.2f), 0.005f); // a straight rise
        Assert.Equal(full, clip.Rms(0.2f, 0.3f), 0.002f);
        Assert.Equal(full / MathF.Sqrt(3f), clip.Rms(0.3f, 0.4f), 0.005f); // a straight fall (curve 1)
        // The layer ends at 0.1 + 0.1 + 0.1 + 0.1 = 0.4 s; the window opens a millisecond later to
        // keep clear of samples on the boundary.
        Assert.Equal(0f, clip.Rms(0.401f, 0.5f), 1e-6f);
    }

    [Fact]
    public void A_low_pass_takes_the_hiss_out_of_noise_and_a_high_pass_the_rumble()
    {
        var plain = Make("""{ "length": 0.5, "layers": [ { "wave": "noise" } ] }""");
        var low = Make("""{ "length": 0.5, "layers": [ { "wave": "noise", "lowpass": 400 } ] }""");
        // The two filters leave no common band, passing below 400 Hz and above 4000 Hz, so nearly
        // nothing should remain of what the low pass alone lets through.
        var high = Make("""{ "length": 0.5, "layers": [ { "wave": "noise", "lowpass": 400, "highpass": 4000 } ] }""");
        var crossingsPlain = RisingCrossings(plain, 0, 0.5f);
        var crossingsLow = RisingCrossings(low, 0, 0.5f);
        Assert.True(crossingsLow * 8 < crossingsPlain, $"{crossingsLow} vs {crossingsPlain}");
        Assert.True(high.Rms() < low.Rms() * 0.2f);
    }

    [Fact]
    public void A_mix_louder_than_full_scale_is_brought_just_below_it()
    {
        var clip = Make("""{ "length": 0.2, "layers": [ { "wave": "square", "frequency": 100 }, { "wave": "square", "frequency": 100 }, { "wave": "sine", "frequency": 100 } ] }""");
        // The layers share a frequency and add up beyond full scale. The peak must land at about
        // 0.99, with a hair above it allowed for float rounding.
        Assert.InRange(clip.Peak(), 0.95f, 0.99001f);
    }

    /// <summary>
    /// Each row holds a recipe, the node the error must name and a piece of its message. The node
    /// is the path to the faulty field, but for an unknown field it is the layer that contains it.
    /// The rows are otherwise complete, so that only one rule is broken: the 'hum' layer has a
    /// decay, for example, and so a length.
    /// </summary>
    public static TheoryData<string, string, string> BrokenRecipes => new()
    {
        { """{ "type": "recipe", "layers": [ { "wave": "hum", "decay": 0.1 } ] }""", "layers[0].wave", "'hum'" },
        { """{ "layers": [ { "wave": "sine", "frequency": 100 } ] }""", "length", "no length" },
        { """{ "length": 1, "layers": [] }""", "layers", "at least one layer" },
        { """{ "length": 1, "layers": [ { "wave": "sine", "decay": 0.1 } ] }""", "layers[0].frequency", "needs a frequency" },
        { """{ "length": 1, "layers": [ { "wave": "noise", "attack": -1 } ] }""", "layers[0].attack", "0 or more" },
        { """{ "length": 1, "layers": [ { "wave": "noise", "cutoff": 100 } ] }""", "layers[0]", "no field 'cutoff'" },
        { """{ "type": "sample", "length": 1, "layers": [ { "wave": "noise" } ] }""", "type", "\"recipe\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecipes))]
    public void A_broken_recipe_is_a_content_error_naming_the_file_and_node(string text, string node, string problem)
    {
        using var content = new ScratchContent().Write("audio/bad.json", text);
        var e = Assert.Throws<ContentException>(() => content.Store().LoadAsset<AudioClip>("bad"));
        Assert.Equal("content/audio/bad.json", e.File);
        Assert.Equal(node, e.Node);
        Assert.Contains(problem, e.Message);
    }
}

public class WavFileTests
{
    [Fact]
    public void Sixteen_bit_files_read_back_what_was_written_channel_by_channel()
    {
        var samples = new float[2 * 1000];
        for (var i = 0; i < 1000; i++)
        {
            samples[2 * i] = MathF.Sin(i * 0.05f) * 0.8f;
            // The right channel is the left one inverted and halved, so swapped or mixed channels
            // would not compare equal.
            samples[2 * i + 1] = -samples[2 * i] * 0.5f;
        }
        var clip = AudioClip.Create("stereo", samples, 2, 22050);

        using var content = new ScratchContent().Write("audio/stereo.wav", WavFile.Write16(clip));
        var back = content.Store().LoadAsset<AudioClip>("stereo")!;

        // samples counts frames, not values: 2000 interleaved floats in two channels are 1000.
        Assert.Equal((2, 22050, 1000), (back.channels, back.frequency, back.samples));
        Assert.Equal(1000f / 22050f, back.length, 1e-6f);
        // Storing 16 bits rounds each value; the tolerance is about two steps of 1/32768.
        for (var i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back.Data[i], 1f / 16000f);
    }

    [Fact]
    public void Eight_bit_and_float_files_are_read_too()
    {
        var eight = Wav(1, 8000, 8, 1, [0, 128, 255]);
        var clip8 = WavFile.Read(eight, "eight");
        // Eight-bit WAV samples are unsigned with silence at 128, so each becomes (value - 128) /
        // 128: 0 gives -1 and 255 gives 127/128.
        Assert.Equal([-1f, 0f, 127f / 128f], clip8.Data.ToArray());

        var floats = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(floats, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(floats.AsSpan(4), -0.5f);
        Assert.Equal([0.25f, -0.5f], WavFile.Read(Wav(3, 8000, 32, 1, floats), "float").Data.ToArray());
    }

    /// <summary>
    /// Each row holds a label for the failure message, the file's bytes and a piece of the expected
    /// error. Bad floats are reported by frame, not by value: in the stereo row the infinity is
    /// value 2, and 2 / 2 channels is frame 1.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenWavs => new()
    {
        { "not a wave", Encoding.ASCII.GetBytes("ID3 this is an mp3, honest"), "not a RIFF/WAVE file" },
        { "compressed", Wav(2, 22050, 4, 1, new byte[16]), "compressed" },
        { "12-bit", Wav(1, 22050, 12, 1, new byte[16]), "12-bit" },
        { "no data", Wav(1, 22050, 16, 1, null), "no data chunk" },
        { "float NaN", Wav(3, 22050, 32, 1, Floats(0.5f, float.NaN)), "not a finite number (NaN) at frame 1" },
        { "float infinity", Wav(3, 22050, 32, 2, Floats(0f, 0f, float.NegativeInfinity, 0f)), "not a finite number (-Infinity) at frame 1" },
    };

    private static byte[] Floats(params float[] samples)
    {
        var bytes = new byte[samples.Length * 4];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), samples[i]);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void A_file_that_is_not_readable_pcm_is_a_content_error_naming_the_file(string what, byte[] bytes, string problem)
    {
        using var content = new ScratchContent().Write("audio/broken.wav", bytes);
        var e = Assert.Throws<ContentException>(() => content.Store().LoadAsset<AudioClip>("broken"));
        Assert.Equal("content/audio/broken.wav", e.File);
        Assert.True(e.Message.Contains(problem), $"{what}: {e.Message}");
    }

    /// <summary>A minimal RIFF/WAVE file: a format chunk and, unless <paramref name="data"/> is null, a data chunk.</summary>
    private static byte[] Wav(int format, int rate, int bits, int channels, byte[]? data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size is not known yet; this zero holds its place until the end of the method.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second. Four bits divided by 8 would give 0 bytes per sample, so the count is
        // raised to at least 1.
        w.Write(rate * channels * Math.Max(1, bits / 8));
        w.Write((short)(channels * Math.Max(1, bits / 8)));
        w.Write((short)bits);
        if (data is not null)
        {
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(data.Length);
            w.Write(data);
        }
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, which are the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}

public class GameSoundTests
{
    [Theory]
    // the game's sounds: name, shortest and longest plausible length
    [InlineData("gunshot", 0.3f, 1f)]
    [InlineData("burst", 0.2f, 0.8f)]
    [InlineData("dryfire", 0.03f, 0.2f)]
    [InlineData("reload", 0.4f, 1.5f)]
    [InlineData("footstep1", 0.1f, 0.4f)]
    [InlineData("footstep2", 0.1f, 0.4f)]
    [InlineData("hit", 0.02f, 0.12f)]
    public void Each_game_sound_is_made_audible_unclipped_and_starts_with_its_attack(string name, float shortest, float longest)
    {
        // Uses the real content root and not the fixture store, so editing a game sound can make
        // this fail.
        var store = AnimFixtures.WithLoaders(new ContentStore(ContentStore.FindRoot()));
        var clip = store.LoadAsset<AudioClip>(name)!;
        Assert.NotNull(clip);
        Assert.InRange(clip.length, shortest, longest);
        Assert.InRange(clip.Peak(), 0.2f, 1f);
        // Loud at the start, fading away by the end (no cut-off mid-sound).
        Assert.True(clip.Rms(0f, 0.02f) > 4 * clip.Rms(clip.length * 0.9f, clip.length), name);
    }

    [Fact]
    public void Footsteps_differ_and_the_shots_are_louder_than_the_steps()
    {
        var store = AnimFixtures.WithLoaders(new ContentStore(ContentStore.FindRoot()));
        var a = store.LoadAsset<AudioClip>("footstep1")!;
        var b = store.LoadAsset<AudioClip>("footstep2")!;
        Assert.False(a.Data.SequenceEqual(b.Data));
        // Only the first 0.1 s is compared, because silence or a long tail would pull down the RMS
        // of the whole clip.
        Assert.True(store.LoadAsset<AudioClip>("gunshot")!.Rms(0, 0.1f) > 1.5f * a.Rms(0, 0.1f));
    }
}

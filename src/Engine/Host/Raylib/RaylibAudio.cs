using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Services;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bulwark.Engine.Host.Raylib;

/// <summary>
/// Plays the audio system's voices through Raylib's audio device. Each clip becomes one Raylib sound
/// (from its samples, as 16-bit PCM); voices that overlap on the same clip get sound aliases. Every frame
/// the voices' volume, pan and pitch are applied, new ones started, paused ones held and ended ones
/// stopped. Reverb zones muffle the mixed output: a low-pass filter runs on it in the device's audio thread (see
/// <see cref="MuffleFilter"/>). When the device cannot be opened (no sound card: CI, Xvfb) it stays silent and says so once.
/// Attach it with <c>AudioSystem.Of(runtime).Device = new RaylibAudio();</c>
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice
{
    /// <summary>Aliases kept per clip at most: more overlapping voices of one clip are not heard.</summary>
    public const int MaxVoicesPerClip = 32;

    private readonly Dictionary<AudioClip, ClipSounds> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Playing> playing = new();
    private readonly HashSet<long> seen = new();
    private readonly List<long> gone = new();
    private bool open;

    /// <summary>
    /// Raylib's mixer hands over 32-bit float stereo; the rate is the device's own, which Raylib does not report, so
    /// 48 kHz is assumed (at 44.1 kHz the cut-off lands about a tenth lower, which the ear does not miss).
    /// </summary>
    private const int MixRate = 48000, MixChannels = 2;
    /// <summary>One filter for the one mixed stream; the audio thread reads it, the main thread sets its strength.</summary>
    private static readonly MuffleFilter mixFilter = new();
    private bool processorAttached;

    public RaylibAudio()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitAudioDevice();
        open = Rl.IsAudioDeviceReady();
        if (!open) Log.ReportOnce("raylib-audio", "audio: no sound device could be opened; the game runs silent");
        if (open)
        {
            mixFilter.Strength = 0f;
            Rl.AttachAudioMixedProcessor(&ProcessMixed);
            processorAttached = true;
        }
    }

    /// <summary>The strength the mixed output is muffled with now (0 while no reverb zone reaches the listener).</summary>
    public static float MuffleStrength => mixFilter.Strength;

    public void Muffle(float strength, AudioReverbPreset preset)
    {
        mixFilter.Cutoff = MuffleFilter.CutoffFor(preset);
        mixFilter.Strength = preset == AudioReverbPreset.Off ? 0f : strength;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ProcessMixed(void* buffer, uint frames)
    {
        if (buffer is null || frames == 0) return;
        mixFilter.Process(new Span<float>(buffer, (int)frames * MixChannels), MixChannels, MixRate);
    }

    public bool IsAudible => open;

    /// <summary>Voices sounding on the device now.</summary>
    public int PlayingCount => playing.Count;

    public void Sync(IReadOnlyList<AudioVoice> voices)
    {
        if (!open) return;
        seen.Clear();
        foreach (var v in voices)
        {
            seen.Add(v.Id);
            var start = false;
            if (!playing.TryGetValue(v.Id, out var p))
            {
                var sound = Acquire(v.Clip, out var alias);
                if (sound is null) continue;
                p = new Playing(v.Clip, sound.Value, alias) { Generation = v.Generation };
                playing[v.Id] = p;
                start = true;
            }
            else if (p.Generation != v.Generation)
            {
                p.Generation = v.Generation;
                start = true;
            }
            Rl.SetSoundVolume(p.Sound, v.Volume);
            Rl.SetSoundPan(p.Sound, ToRaylibPan(v.Pan));
            Rl.SetSoundPitch(p.Sound, Math.Max(0.05f, v.Pitch));
            if (start)
            {
                Rl.PlaySound(p.Sound);
                if (v.Paused) Rl.PauseSound(p.Sound);
                p.Paused = v.Paused;
            }
            else if (v.Paused != p.Paused)
            {
                if (v.Paused) Rl.PauseSound(p.Sound);
                else Rl.ResumeSound(p.Sound);
                p.Paused = v.Paused;
            }
        }
        gone.Clear();
        foreach (var (id, p) in playing)
            if (!seen.Contains(id)) gone.Add(id);
        foreach (var id in gone)
        {
            var p = playing[id];
            playing.Remove(id);
            Rl.StopSound(p.Sound);
            Release(p);
        }
    }

    /// <summary>Our pan runs -1 (left) .. 1 (right); Raylib's runs 1 (left) .. 0 (right) with 0.5 the centre.</summary>
    public static float ToRaylibPan(float pan) => Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);

    private Sound? Acquire(AudioClip clip, out bool alias)
    {
        alias = false;
        if (!clips.TryGetValue(clip, out var cs))
        {
            if (clip.samples == 0) return null;
            cs = new ClipSounds(Load(clip));
            clips[clip] = cs;
        }
        if (!cs.BaseInUse)
        {
            cs.BaseInUse = true;
            return cs.Base;
        }
        alias = true;
        if (cs.FreeAliases.Count > 0)
        {
            var a = cs.FreeAliases[^1];
            cs.FreeAliases.RemoveAt(cs.FreeAliases.Count - 1);
            return a;
        }
        if (cs.AliasCount >= MaxVoicesPerClip) return null;
        cs.AliasCount++;
        return Rl.LoadSoundAlias(cs.Base);
    }

    private void Release(Playing p)
    {
        if (!clips.TryGetValue(p.Clip, out var cs)) return;
        if (p.IsAlias) cs.FreeAliases.Add(p.Sound);
        else cs.BaseInUse = false;
    }

    private static Sound Load(AudioClip clip)
    {
        var data = clip.Data;
        var pcm = new short[data.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = WavFile.ToInt16(data[i]);
        fixed (short* ptr = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = ptr,
            };
            // Raylib converts and copies the samples into the sound's own buffer.
            return Rl.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var p in playing.Values)
        {
            Rl.StopSound(p.Sound);
            Release(p);
        }
        playing.Clear();
        foreach (var cs in clips.Values)
        {
            foreach (var a in cs.FreeAliases) Rl.UnloadSoundAlias(a);
            Rl.UnloadSound(cs.Base);
        }
        clips.Clear();
        if (processorAttached) Rl.DetachAudioMixedProcessor(&ProcessMixed);
        processorAttached = false;
        Rl.CloseAudioDevice();
        open = false;
    }

    private sealed class ClipSounds(Sound sound)
    {
        public readonly Sound Base = sound;
        public bool BaseInUse;
        public readonly List<Sound> FreeAliases = new();
        public int AliasCount;
    }

    private sealed class Playing(AudioClip clip, Sound sound, bool isAlias)
    {
        public readonly AudioClip Clip = clip;
        public readonly Sound Sound = sound;
        public readonly bool IsAlias = isAlias;
        public int Generation;
        public bool Paused;
    }
}

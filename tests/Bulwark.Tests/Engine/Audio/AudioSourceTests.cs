/*
 * Checks how AudioSource, AudioListener and AudioSystem turn play commands into the list of voices
 * that an audio device is given. A test places sources in a TestWorld, commands them and steps the
 * world; volume, pan and pause are then read from the system's voices or from what RecordingDevice
 * noted. The clips are silent, as only their length matters. Voices are brought up to date as the
 * world runs, so a changed setting needs a step before it can be read there. AudioListener's pause
 * and volume are static and thus shared beyond one world, so the tests that change them end with
 * them back at false and 1.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Audio;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Audio;

/// <summary>A device that only writes down what it is told each frame.</summary>
internal sealed class RecordingDevice : IAudioDevice
{
    public readonly List<(long id, int generation, bool paused, float volume)[]> Frames = new();
    public bool Disposed;
    public bool IsAudible => true;

    /// <summary>
    /// Copies the values out at once: voices change from frame to frame, and a kept reference would
    /// show their latest state instead of what this frame was told.
    /// </summary>
    public void Sync(IReadOnlyList<AudioVoice> voices) =>
        Frames.Add(voices.Select(v => (v.Id, v.Generation, v.Paused, v.Volume)).ToArray());

    public void Dispose() => Disposed = true;
}

public class AudioSourceTests
{
    /// <summary>
    /// Makes a source on an object of its own at default settings, leaving the test to set pitch,
    /// volume or position before it calls Play.
    /// </summary>
    private static AudioSource Source(TestWorld world, float clipSeconds, string name = "Speaker")
    {
        var s = world.Create(name).AddComponent<AudioSource>();
        s.clip = AudioClip.Silence("tone", clipSeconds);
        return s;
    }

    [Theory]
    // clip seconds, pitch, loop, seconds run, still playing
    [InlineData(1f, 1f, false, 0.9f, true)]
    [InlineData(1f, 1f, false, 1.05f, false)]
    [InlineData(1f, 2f, false, 0.45f, true)]
    [InlineData(1f, 2f, false, 0.55f, false)]
    [InlineData(1f, 0.5f, false, 1.9f, true)]
    [InlineData(1f, 0.5f, false, 2.05f, false)]
    [InlineData(1f, 1f, true, 5.3f, true)]
    public void It_plays_for_the_clip_length_over_the_pitch(float clipSeconds, float pitch, bool loop, float seconds, bool playing)
    {
        using var world = new TestWorld();
        var s = Source(world, clipSeconds);
        s.pitch = pitch;
        s.loop = loop;
        s.Play();
        Assert.True(s.isPlaying);

        world.Run(seconds);

        Assert.Equal(playing, s.isPlaying);
        // An ended source is back at 0. A looping one wraps: 5.3 s at pitch 1 over a 1 s clip is
        // 0.3. Otherwise the position is the time run multiplied by pitch, so 0.45 s at pitch 2 is
        // 0.9.
        var expectedTime = !playing ? 0f : loop ? seconds * pitch % clipSeconds : seconds * pitch;
        Assert.Equal(expectedTime, s.time, 1e-3f);
    }

    [Fact]
    public void Play_restarts_and_stop_and_pause_end_or_hold_it()
    {
        using var world = new TestWorld();
        var s = Source(world, 2f);
        s.Play();
        world.Run(0.5f);
        // Play on a source that is already playing starts it over instead of being ignored or
        // layering a second copy.
        s.Play();
        Assert.Equal(0f, s.time);
        world.Run(0.5f);
        Assert.Equal(0.5f, s.time, 1e-3f);

        s.Pause();
        world.Run(1f);
        // A paused source reports that it is not playing but keeps its position, whereas Stop
        // below also rewinds to 0.
        Assert.False(s.isPlaying);
        Assert.Equal(0.5f, s.time, 1e-3f);
        s.UnPause();
        world.Run(0.25f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.75f, s.time, 1e-3f);

        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void One_shots_play_over_the_clip_at_their_own_length_and_scale()
    {
        using var world = new TestWorld();
        var s = Source(world, 5f);
        s.volume = 0.8f;
        var shot = AudioClip.Silence("shot", 0.3f);

        s.PlayOneShot(shot, 0.5f);
        s.PlayOneShot(shot);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time); // the clip itself is not playing
        world.Run(0.1f);
        var voices = AudioSystem.Of(world.Runtime).Voices;
        // A one-shot's own scale multiplies the source volume: 0.8 * 0.5 = 0.4, and 0.8 where no
        // scale is given.
        Assert.Equal([0.4f, 0.8f], voices.Select(v => v.Volume));
        Assert.All(voices, v => Assert.True(v.OneShot));

        // Brings the total to 0.35 s, just past the 0.3 s shots.
        world.Run(0.25f);
        Assert.False(s.isPlaying);
        Assert.Empty(AudioSystem.Of(world.Runtime).Voices);

        s.Play();
        s.PlayOneShot(shot);
        world.Run(0.1f);
        Assert.Equal(2, AudioSystem.Of(world.Runtime).Voices.Count);
        // Stop ends the one-shots as well as the clip: the shot would have 0.2 s left here, and
        // still 0.1 s after the next run.
        s.Stop();
        world.Run(0.1f);
        Assert.False(s.isPlaying);
        Assert.Empty(AudioSystem.Of(world.Runtime).Voices);
    }

    [Theory]
    [InlineData("time scale")]
    [InlineData("listener pause")]
    public void A_pause_freezes_game_sounds_while_sounds_that_ignore_it_go_on_in_real_time(string how)
    {
        using var world = new TestWorld();
        var game = Source(world, 5f, "Game");
        var menu = Source(world, 5f, "Menu");
        // Despite its name, the flag also keeps the source running when the time scale is 0; both
        // rows expect the same result.
        menu.ignoreListenerPause = true;
        game.Play();
        menu.Play();
        world.Run(0.5f);

        if (how == "time scale") world.Time.TimeScale = 0f;
        else AudioListener.pause = true;
        world.Run(1f);

        Assert.Equal(0.5f, game.time, 1e-3f);
        Assert.True(game.isPlaying); // held, not ended
        Assert.Equal(1.5f, menu.time, 1e-3f);
        var voices = AudioSystem.Of(world.Runtime).Voices;
        // Voices are listed in the order they were started: the game's first, then the menu's.
        Assert.Equal([true, false], voices.Select(v => v.Paused));

        // Undoes both kinds of pause whichever row is running, which also leaves the static flag
        // clear for other tests.
        world.Time.TimeScale = 1f;
        AudioListener.pause = false;
        world.Run(0.5f);
        Assert.Equal(1f, game.time, 1e-3f);
        Assert.False(AudioSystem.Of(world.Runtime).Voices[0].Paused);
    }

    /// <summary>
    /// Logarithmic gain is min / distance, with the distance held between min and max: 2 / 5 = 0.4,
    /// and 40 counts as 10, giving 0.2. Linear gain falls from 1 at min to 0 at max: (10 - 6) / (10
    /// - 2) = 0.5.
    /// </summary>
    [Theory]
    // distance, min, max, roll-off, gain
    [InlineData(0.5f, 1f, 500f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(1f, 1f, 500f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(10f, 1f, 500f, AudioRolloffMode.Logarithmic, 0.1f)]
    [InlineData(5f, 2f, 10f, AudioRolloffMode.Logarithmic, 0.4f)]
    [InlineData(40f, 2f, 10f, AudioRolloffMode.Logarithmic, 0.2f)] // no further fall past the maximum
    [InlineData(1f, 2f, 10f, AudioRolloffMode.Linear, 1f)]
    [InlineData(6f, 2f, 10f, AudioRolloffMode.Linear, 0.5f)]
    [InlineData(10f, 2f, 10f, AudioRolloffMode.Linear, 0f)]
    [InlineData(30f, 2f, 10f, AudioRolloffMode.Linear, 0f)]
    public void Distance_attenuation_follows_the_roll_off(float distance, float min, float max, AudioRolloffMode mode, float gain)
    {
        Assert.Equal(gain, AudioSystem.Attenuation(distance, min, max, mode), 1e-5f);
    }

    /// <summary>
    /// Spatial blend mixes the flat and the positional result. At 10 units the positional gain is
    /// 0.1, so a blend of 0.5 gives 0.5 * 1 + 0.5 * 0.1 = 0.55, and a full right pan is halved to
    /// 0.5.
    /// </summary>
    [Theory]
    // source x, z, listener yaw, spatial blend, heard volume, pan
    [InlineData(10f, 0f, 0f, 0f, 1f, 0f)]     // flat: distance does not matter
    [InlineData(10f, 0f, 0f, 1f, 0.1f, 1f)]   // to the right
    [InlineData(-10f, 0f, 0f, 1f, 0.1f, -1f)] // to the left
    [InlineData(10f, 0f, 0f, 0.5f, 0.55f, 0.5f)]
    [InlineData(10f, 0f, 90f, 1f, 0.1f, 0f)]  // the listener turned to face it
    [InlineData(0f, 10f, 90f, 1f, 0.1f, -1f)] // ... so what was ahead is now on its left
    public void A_positional_source_is_heard_by_distance_and_side_from_the_listener(float x, float z, float yaw, float blend, float volume, float pan)
    {
        using var world = new TestWorld();
        var ears = world.Create("Camera").AddComponent<AudioListener>();
        ears.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        var s = Source(world, 5f);
        s.Transform.Position = new Vector3(x, 0, z);
        s.spatialBlend = blend;
        s.Play();

        world.Run(0.1f);

        var v = Assert.Single(AudioSystem.Of(world.Runtime).Voices);
        Assert.Equal(volume, v.Volume, 1e-4f);
        Assert.Equal(pan, v.Pan, 1e-4f);
    }

    [Fact]
    public void Master_volume_and_mute_scale_what_is_heard()
    {
        using var world = new TestWorld();
        var s = Source(world, 5f);
        s.volume = 0.8f;
        s.Play();
        var sys = AudioSystem.Of(world.Runtime);

        AudioListener.volume = 0.5f;
        world.Run(0.1f);
        Assert.Equal(0.4f, sys.Voices[0].Volume, 1e-5f);

        // A master volume above 1 is held at 1, so the source is heard at its own 0.8.
        AudioListener.volume = 3f;
        Assert.Equal(1f, AudioListener.volume);
        world.Run(0.1f);
        Assert.Equal(0.8f, sys.Voices[0].Volume, 1e-5f);

        s.mute = true;
        world.Run(0.1f);
        // A muted source keeps its voice in the list at volume 0; if it were dropped, this index
        // would throw.
        Assert.Equal(0f, sys.Voices[0].Volume);
        Assert.True(s.isPlaying); // muted, still running
    }

    [Fact]
    public void Play_on_awake_plays_each_time_the_source_is_enabled_and_disabling_stops_it()
    {
        using var world = new TestWorld();
        var obj = world.Create("Door");
        // Switched off before the source is added, so the clip can be set before the first
        // enabling, which is what triggers play on awake.
        obj.SetActive(false);
        var s = obj.AddComponent<AudioSource>();
        s.clip = AudioClip.Silence("creak", 1f);
        Assert.False(s.isPlaying);

        obj.SetActive(true);
        Assert.True(s.isPlaying);
        world.Run(0.3f);
        obj.SetActive(false);
        Assert.False(s.isPlaying);
        obj.SetActive(true);
        // Enabling starts the clip from the beginning, not from the 0.3 s it had reached.
        Assert.Equal(0f, s.time);
        Assert.True(s.isPlaying);

        s.Enabled = false;
        s.Play(); // a disabled source stays silent
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void The_device_is_told_of_every_voice_each_frame_and_of_restarts_and_ends()
    {
        using var world = new TestWorld();
        var device = new RecordingDevice();
        AudioSystem.Of(world.Runtime).Device = device;
        var s = Source(world, 1f);
        s.loop = true;

        s.Play();
        world.Frames(1);
        var id = Assert.Single(device.Frames[^1]).id;
        s.Play(); // a restart: the same voice, a new generation
        world.Frames(1);
        // The id stays while the generation rises from 0 to 1, which is how a device can tell that
        // a known voice has jumped back to its start.
        Assert.Equal((id, 1), (device.Frames[^1][0].id, device.Frames[^1][0].generation));
        // One second takes the 1 s clip past its end once, and a loop's wrap raises the generation
        // just as a restart does.
        world.Run(1f); // looped round once more
        Assert.Equal(2, device.Frames[^1][0].generation);

        s.Stop();
        world.Frames(1);
        Assert.Empty(device.Frames[^1]);

        // The system owns its device: replacing it, even with null, disposes the old one.
        AudioSystem.Of(world.Runtime).Device = null;
        Assert.True(device.Disposed);
    }

    [Fact]
    public void Play_clip_at_point_plays_in_the_world_and_cleans_up_after_itself()
    {
        using var world = new TestWorld();
        world.Create("Camera").AddComponent<AudioListener>();
        var s = AudioSource.PlayClipAtPoint(AudioClip.Silence("boom", 0.5f), new Vector3(0, 0, 20), 0.5f);
        world.Run(0.1f);
        // The given volume is multiplied by the roll-off at 20 units: 0.5 * 1/20 = 0.025.
        Assert.Equal(0.5f * (1f / 20f), Assert.Single(AudioSystem.Of(world.Runtime).Voices).Volume, 1e-5f);
        world.Run(0.6f);
        // 0.7 s have passed, beyond the 0.5 s clip, so the source made for this one sound must be
        // gone.
        Assert.True(s.IsDestroyed);
    }

    /// <summary>
    /// Influence is 1 up to the inner radius and falls in a straight line to 0 at the outer one:
    /// (15 - 12.5) / (15 - 10) = 0.5.
    /// </summary>
    [Theory]
    // distance from the zone, inner and outer radius, share of the reverb
    [InlineData(5f, 10f, 15f, 1f)]
    [InlineData(12.5f, 10f, 15f, 0.5f)]
    [InlineData(20f, 10f, 15f, 0f)]
    public void A_reverb_zone_reaches_fully_inside_and_fades_to_its_edge(float distance, float min, float max, float share)
    {
        using var world = new TestWorld();
        var zone = world.Create("Hall").AddComponent<AudioReverbZone>();
        zone.minDistance = min;
        zone.maxDistance = max;
        Assert.Equal(share, zone.Influence(new Vector3(distance, 0, 0)), 1e-5f);
    }
    [Fact]
    public void A_clip_played_again_after_it_ended_sounds_as_a_new_voice_from_the_same_place()
    {
        // A gun plays its shot once a shot: the ended voice is made new rather than a new one each time, and that
        // must not show: a new id for the device, the clip from its start, as loud and as far to the side as before.
        using var world = new TestWorld();
        var device = new RecordingDevice();
        AudioSystem.Of(world.Runtime).Device = device;
        world.Create("Camera").AddComponent<AudioListener>();
        var gun = Source(world, 0.2f, "Gun");
        gun.playOnAwake = false;
        gun.spatialBlend = 1f;
        gun.Transform.Position = new Vector3(6, 0, 3);

        var heard = new List<(long id, AudioClip clip, float time, float volume, float pan, int generation)>(3);
        var playBytes = new long[3];
        for (var shot = 0; shot < 3; shot++)
        {
            // Counts this thread's allocations around Play alone, so the world step and the
            // assertions below do not add to the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            gun.Play();
            playBytes[shot] = GC.GetAllocatedBytesForCurrentThread() - before;
            world.Frames(1);
            var v = Assert.Single(AudioSystem.Of(world.Runtime).Voices);
            heard.Add((v.Id, v.Clip, v.Time, v.Volume, v.Pan, v.Generation));
            // Longer than the 0.2 s clip, so the voice has ended before the next shot; otherwise
            // Play would restart it under the same id.
            world.Run(0.3f);
            Assert.False(gun.isPlaying);
            Assert.Empty(AudioSystem.Of(world.Runtime).Voices);
        }

        // Only the third shot has to be free of allocation; the first two may still allocate while
        // things are being set up.
        Assert.Equal(0, playBytes[2]);
        Assert.Equal(3, heard.Select(h => h.id).Distinct().Count());
        Assert.All(heard, h => Assert.Same(gun.clip, h.clip));
        Assert.All(heard, h => Assert.Equal(heard[0].time, h.time, 1e-6f));
        Assert.All(heard, h => Assert.Equal(heard[0].volume, h.volume, 1e-6f));
        Assert.All(heard, h => Assert.Equal(heard[0].pan, h.pan, 1e-6f));
        // Generation 0 marks a fresh voice; a reused one that kept counting would look like a
        // restart to the device.
        Assert.All(heard, h => Assert.Equal(0, h.generation));
        Assert.True(heard[0].pan > 0.5f, $"pan {heard[0].pan}: the gun is to the right");
        // The device was told of each as a sound it had not seen: every shot's id appears first in a frame of its own.
        var ids = device.Frames.SelectMany(f => f.Select(v => v.id)).Distinct().ToList();
        // Distinct keeps the order of first appearance, so this checks the sequence of ids and
        // also that no others were sent.
        Assert.Equal(heard.Select(h => h.id), ids);

        // Playing a different clip afterwards plays that one.
        var other = AudioClip.Silence("other", 0.5f);
        gun.clip = other;
        gun.Play();
        world.Frames(1);
        // The reused voice must take the source's present clip and not hold on to the one it
        // played before.
        Assert.Same(other, Assert.Single(AudioSystem.Of(world.Runtime).Voices).Clip);
    }
}

/*
 * Plays menu sounds through real scene loading and checks which clip, volume and pitch reach the
 * manager's AudioSource. Each test gets a temporary content root and its own world; most call Open
 * to write and apply the small project, then LoadMenu, then click buttons found by path. The
 * manager is reached through the static UISoundManager.instance, so the tests also follow that
 * reference across scene loads and destruction. The last test leaves the small project aside and
 * measures the shipped clips themselves, using Hertz and Strength on their samples.
 */
using System.Collections.Concurrent;
using Bulwark.Engine;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Content;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.UI.Sound;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.UI;

/// <summary>
/// Menu sounds in a small project: the game's own UISounds clips, a "Menu" scene with the manager and three
/// sounding buttons, and a "Field" scene to leave the menu for.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class UISoundTests : IDisposable
{
    /// <summary>Where the menu puts its sound manager.</summary>
    public enum Placement
    {
        /// <summary>A root object of its own.</summary>
        Own,
        /// <summary>An object of its own inside the canvas, before the buttons.</summary>
        Nested,
        /// <summary>The menu's scripts object, shared with other components.</summary>
        Shared,
    }

    /// <summary>
    /// "Open" is listed twice with very different values, so a lookup that took the later entry
    /// would give volume 0.1 and pitch 2.0 instead of 0.8 and 1.1.
    /// </summary>
    private const string Manager = """
        { "type": "UISoundManager", "soundObjects": [
          { "soundType": "Open", "volume": 0.8, "pitch": 1.1 },
          { "soundType": "Close", "volume": 0.5, "pitch": 0.9 },
          { "soundType": "Unlock", "volume": 1.0, "pitch": 1.25 },
          { "soundType": "Open", "volume": 0.1, "pitch": 2.0 }
        ] }
        """;

    /// <summary>
    /// Puts the manager in exactly one place. Each inserted object carries its own trailing comma,
    /// so an empty insertion still leaves valid JSON: for Nested the first slot is empty and the
    /// canvas slot is filled. "Back" holds a ButtonSound but no Button, with two buttons below it,
    /// to show which of them gets the sound.
    /// </summary>
    private static string MenuScene(Placement placement) => $$"""
        {
          "name": "Menu",
          "objects": [
            {{placement switch
            {
                Placement.Own => $$"""{ "name": "UISounds", "components": [ {{Manager}} ] },""",
                Placement.Shared => $$"""{ "name": "Scripts", "components": [ { "type": "LayoutElement" }, {{Manager}} ] },""",
                _ => "",
            }}}
            { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              {{(placement == Placement.Nested ? $$"""{ "name": "UISounds", "components": [ {{Manager}} ] },""" : "")}}
              { "name": "Store", "rect": {}, "components": [ { "type": "Image" }, { "type": "Button" }, { "type": "ButtonSound", "soundType": "Open" } ] },
              { "name": "Back", "rect": {}, "components": [ { "type": "ButtonSound", "soundType": "Close" } ], "children": [
                { "name": "Face", "rect": {}, "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Extra", "rect": {}, "components": [ { "type": "Image" }, { "type": "Button" } ] } ] },
              { "name": "Unlock", "rect": {}, "components": [ { "type": "Image" }, { "type": "Button" }, { "type": "ButtonSound", "soundType": "Unlock" } ] }
            ] }
          ]
        }
        """;

    private readonly TempContentRoot content = new("bulwark-uisound-");
    private readonly TestWorld world = new();
    /// <summary>
    /// Log messages may come from other threads, hence a concurrent queue. It takes in every
    /// warning logged while this instance listens, so a test must pick out its own.
    /// </summary>
    private readonly ConcurrentQueue<string> warnings = new();

    public UISoundTests()
    {
        content.CopyFromGame("project.json");
        // Copies the clips file by file into the temporary root, so a test can delete one without
        // touching the game's content.
        foreach (var clip in Directory.GetFiles(Path.Combine(ContentStore.FindRoot(), "audio", "UISounds")))
            content.CopyFromGame(Path.Combine("audio", "UISounds", Path.GetFileName(clip)));
        Log.MessageLogged += Listen;
    }

    private void Listen(LogType type, string message, string stackTrace)
    {
        if (type == LogType.Warning) warnings.Enqueue(message);
    }

    public void Dispose()
    {
        // The event is static and would keep calling this instance after the test, so the handler
        // comes off before the world and content are disposed.
        Log.MessageLogged -= Listen;
        world.Dispose();
        content.Dispose();
    }

    /// <summary>Opens the small project; the menu scene is written first.</summary>
    private void Open(Placement placement = Placement.Own)
    {
        // Both scenes are written before the store opens on the folder, and the game's types are
        // registered before any scene is loaded, since the JSON names its components by type.
        content.Write("scenes/Menu.json", MenuScene(placement));
        content.Write("scenes/Field.json", """{ "name": "Field", "objects": [ { "name": "Ground" } ] }""");
        var store = global::Bulwark.Engine.EngineSetup.OpenContent(content.Root);
        global::Bulwark.Game.GameTypes.Register();
        store.Apply(world.Runtime);
    }

    private void LoadMenu()
    {
        world.Runtime.LoadScene("Menu");
        // Lets two frames pass after the load, so callers see the menu and its managers after that
        // work is done.
        world.Frames(2);
    }

    /// <summary>
    /// Searches the current scene on every call, so after a reload it gives the new menu's button.
    /// A wrong path fails with a null reference.
    /// </summary>
    private Button ButtonAt(string path) => world.Scene.Find(path)!.GetComponent<Button>()!;

    /// <summary>
    /// Read through the instance each time, never kept, so it follows a change of manager. It needs
    /// a living manager.
    /// </summary>
    private static AudioSource Source => UISoundManager.instance!.Source!;

    [Theory]
    [InlineData("/Canvas/Store", "Open", 0.8f, 1.1f)]     // the first entry of a type counts, not the later one
    [InlineData("/Canvas/Back/Face", "Close", 0.5f, 0.9f)] // the button below the ButtonSound's object
    [InlineData("/Canvas/Unlock", "Unlock", 1.0f, 1.25f)]
    public void Each_button_plays_its_own_sound_at_that_sounds_volume_and_pitch(string button, string clip, float volume, float pitch)
    {
        Open();
        LoadMenu();

        ButtonAt(button).Click();

        Assert.Equal(clip, Source.clip!.Name);
        Assert.Equal("audio/UISounds/" + clip, Source.clip.AssetPath);
        Assert.Equal(volume, Source.volume);
        Assert.Equal(pitch, Source.pitch);
        Assert.True(Source.isPlaying);
        Assert.Equal(0f, Source.spatialBlend);
        Assert.False(Source.playOnAwake);
    }

    [Fact]
    public void Only_the_first_button_under_a_BSound_sounds()
    {
        Open();
        LoadMenu();

        ButtonAt("/Canvas/Back/Extra").Click();

        // The source exists before any sound has been played; its clip stays null until the first
        // one.
        Assert.Null(Source.clip);
        Assert.False(Source.isPlaying);
    }

    [Fact]
    public void A_second_click_cuts_off_the_sound_before_it_and_the_same_sound_starts_over()
    {
        Open();
        LoadMenu();
        ButtonAt("/Canvas/Unlock").Click();
        // Six frames are about 0.1 s, enough for the playing position to pass 0.05 s while the
        // chime is still sounding.
        world.Frames(6);
        Assert.True(Source.time > 0.05f);

        ButtonAt("/Canvas/Back/Face").Click();

        Assert.Equal("Close", Source.clip!.Name);
        Assert.Equal(0.9f, Source.pitch);
        // No frame runs between the click and this check, so the switch and the rewind both happen
        // inside Click.
        Assert.Equal(0f, Source.time);
        Assert.Single(Source.voices); // the chime no longer sounds under the click

        world.Frames(3);
        var into = Source.time;
        Assert.True(into > 0f);
        ButtonAt("/Canvas/Back/Face").Click();
        Assert.Equal(0f, Source.time);
        Assert.Single(Source.voices);
    }

    [Fact]
    public void A_paused_game_does_not_hold_a_menu_sound()
    {
        Open();
        LoadMenu();
        world.Time.TimeScale = 0f;

        ButtonAt("/Canvas/Store").Click();
        // The shipped Open clip lasts at most 0.2 s, or about 0.18 s at pitch 1.1, so 0.5 s is
        // ample even though scaled time stands still.
        world.Frames(30); // half a second of real time: the click is over

        Assert.False(Source.isPlaying);
    }

    [Theory]
    [InlineData(Placement.Own, true)]     // kept across loads; the reloaded menu's manager removes itself
    [InlineData(Placement.Nested, true)]  // taken out of the canvas and kept the same way
    [InlineData(Placement.Shared, false)] // it goes with the menu's object, and the reloaded menu's manager takes over
    public void One_manager_plays_after_every_return_to_the_menu(Placement placement, bool kept)
    {
        Open(placement);
        LoadMenu();
        var first = UISoundManager.instance!;
        ButtonAt("/Canvas/Store").Click();
        Assert.Equal("Open", Source.clip!.Name);

        world.Runtime.LoadScene("Field");
        world.Frames(2);
        Assert.Equal(kept, EngineObject.Alive(UISoundManager.instance));
        // A destroyed object can fail Alive while the reference is still set; this checks that the
        // reference itself is null.
        if (!kept) Assert.Null(UISoundManager.instance); // cleared with its object

        // Repeated visits would show managers or sources piling up: one left over per load would
        // make the counts 2, 3 and 4.
        for (var visit = 0; visit < 3; visit++)
        {
            LoadMenu();

            var managers = world.Runtime.FindObjectsOfType<UISoundManager>();
            var manager = Assert.Single(managers);
            Assert.Same(manager, UISoundManager.instance);
            // A kept manager is the very first one on every visit; a Shared one is always a
            // different object from the first.
            Assert.Equal(kept, ReferenceEquals(first, manager));
            Assert.Single(world.Runtime.FindObjectsOfType<AudioSource>());

            ButtonAt("/Canvas/Back/Face").Click();
            Assert.Equal("Close", Source.clip!.Name);
            Assert.Equal(0.5f, Source.volume);
            Source.Stop();
        }
        if (kept) Assert.Same(world.Runtime.PersistentScene, first.SceneObject.Scene);
    }

    [Fact]
    public void A_sound_without_a_setting_or_a_clip_is_reported_once_and_plays_nothing()
    {
        // Must happen before Open, so the store opens on a folder that already lacks the clip.
        File.Delete(Path.Combine(content.Root, "audio", "UISounds", "Unlock.json"));
        Open();
        // The warnings name the manager's object, so a unique name separates this test's messages
        // from any others in the queue.
        var name = "Sounds " + Guid.NewGuid().ToString("N");
        var obj = world.Create(name);
        // The object is inactive while the settings are added, so the manager wakes with its list
        // complete.
        obj.SetActive(false);
        var manager = obj.AddComponent<UISoundManager>();
        manager.SoundObjects.Add(new UISoundObject { soundType = SoundType.Open, volume = 0.7f, pitch = 1f });
        manager.SoundObjects.Add(new UISoundObject { soundType = SoundType.Unlock, volume = 1f, pitch = 1f });
        obj.SetActive(true);
        // Starts a valid sound first, giving the failing calls below something they must not
        // disturb.
        manager.PlayUISound(SoundType.Open);

        // Four failing calls in two passes should leave two warnings, one for each kind of
        // failure.
        for (var i = 0; i < 2; i++)
        {
            manager.PlayUISound(SoundType.Close);  // no setting
            manager.PlayUISound(SoundType.Unlock); // no clip
        }

        var mine = warnings.Where(m => m.Contains(name, StringComparison.Ordinal)).ToList();
        Assert.Single(mine, m => m.Contains("no UISoundObject", StringComparison.Ordinal) && m.Contains("Close", StringComparison.Ordinal));
        Assert.Single(mine, m => m.Contains("no clip 'UISounds/Unlock'", StringComparison.Ordinal));
        Assert.Equal("Open", manager.Source!.clip!.Name); // the sound already playing is left alone
        Assert.Equal(0.7f, manager.Source.volume);
        Assert.True(manager.Source.isPlaying);
    }

    [Fact]
    public void A_button_clicked_while_no_manager_exists_plays_nothing_and_does_not_fail()
    {
        Open();
        LoadMenu();
        var manager = UISoundManager.instance!;
        // Takes effect at once: the instance is already null on the next line, with no frame in
        // between.
        world.Runtime.DestroyImmediate(manager.SceneObject);
        Assert.Null(UISoundManager.instance);

        ButtonAt("/Canvas/Store").Click();

        // The source went with the manager's object, and the click must not create a new one.
        Assert.Empty(world.Runtime.FindObjectsOfType<AudioSource>());
        Assert.Equal(0, world.Runtime.ErrorCount);
    }

    /// <summary>The frequency of a plain tone from its upward zero crossings between two times.</summary>
    private static float Hertz(AudioClip clip, float from, float to)
    {
        var d = clip.Data;
        // Starts one sample late so that d[i - 1] exists even when from is 0. Indexing assumes
        // clip.frequency samples per second in Data.
        int a = (int)(from * clip.frequency) + 1, b = Math.Min(d.Length, (int)(to * clip.frequency));
        var n = 0;
        for (var i = a; i < b; i++)
            if (d[i - 1] < 0 && d[i] >= 0) n++;
        // Crossings per second: 23 in a window of 0.023 s give 1000 Hz. One crossing more or less
        // shifts that by about 43 Hz, so compare results with a wide margin. The window should lie
        // inside the clip, as the divisor is its full length.
        return n / (to - from);
    }

    /// <summary>The strength of one frequency in a stretch of the clip (Goertzel).</summary>
    private static double Strength(AudioClip clip, double hertz, float from, float to)
    {
        var d = clip.Data;
        int a = (int)(from * clip.frequency), b = Math.Min(d.Length, (int)(to * clip.frequency));
        var k = 2 * Math.Cos(2 * Math.PI * hertz / clip.frequency);
        double s1 = 0, s2 = 0;
        for (var i = a; i < b; i++)
        {
            // The recurrence resonates at the chosen frequency: energy there builds up in s1 and
            // s2, while other frequencies largely cancel out.
            var s = d[i] + k * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        // Dividing by the sample count makes windows of different lengths comparable; a steady
        // sine of amplitude 1 at this frequency gives about 0.5. The window must hold at least one
        // sample.
        return Math.Sqrt(s1 * s1 + s2 * s2 - k * s1 * s2) / (b - a);
    }

    [Fact]
    public void The_game_ships_a_short_rising_open_a_falling_close_and_a_two_note_unlock_chime()
    {
        // Called without a root, this opens the game's own content, not the temporary copy.
        var store = global::Bulwark.Engine.EngineSetup.OpenContent();
        // Uses the manager's own ClipPath, so the clips measured are the ones it would ask for.
        AudioClip Clip(SoundType t) => store.LoadAsset<AudioClip>(UISoundManager.ClipPath(t))!;
        var open = Clip(SoundType.Open);
        var close = Clip(SoundType.Close);
        var unlock = Clip(SoundType.Unlock);

        foreach (var c in new[] { open, close, unlock })
        {
            // The limits keep each clip loud enough to hear and its highest sample below full
            // scale.
            Assert.InRange(c.Peak(), 0.2f, 0.99f);
            Assert.InRange(c.length, 0.05f, 1f);
        }
        Assert.True(open.length <= 0.2f && close.length <= 0.2f); // clicks, not tunes

        // The later window must be over 1.3 times the earlier one, so 600 Hz would have to rise
        // past 780 Hz. Close is checked the other way round.
        Assert.True(Hertz(open, 0.012f, 0.035f) * 1.3f < Hertz(open, 0.05f, 0.075f));
        Assert.True(Hertz(close, 0.012f, 0.035f) > Hertz(close, 0.05f, 0.075f) * 1.3f);

        // First note alone, then the higher second note over its fading tail.
        Assert.True(Strength(unlock, 1046.5, 0.02f, 0.09f) > 3 * Strength(unlock, 1568, 0.02f, 0.09f));
        // The factor is 1.5 here against 3 above because the first note still rings under the
        // second.
        Assert.True(Strength(unlock, 1568, 0.15f, 0.3f) > 1.5 * Strength(unlock, 1046.5, 0.15f, 0.3f));
        // A single dying note would be quieter in the later window, so a rise in level means
        // something new was struck.
        Assert.True(unlock.Rms(0.1f, 0.14f) > unlock.Rms(0.06f, 0.1f)); // the second strike is heard
    }
}

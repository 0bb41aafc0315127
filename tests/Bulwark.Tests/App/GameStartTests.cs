/*
 * Starts the game through GameStart on its real content and checks the first menu and the refusal
 * of broken content. The first class builds a runtime in its constructor, then acts as the window
 * would: it sets the input state and steps one frame at a time. The second class works on a
 * throwaway copy of the content, breaks one piece of text in it, and expects a ContentException in
 * process or exit code 2 from a child process. Both classes belong to one xUnit collection, so
 * their tests do not run in parallel with each other.
 */
using System.Numerics;
using Bulwark.App;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Host;
using Bulwark.Engine.Input;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.App;

/// <summary>The program's own start-up (the one both hosts use), with the input a window feeds before every frame.</summary>
[Collection(ContentCollection.Name)]
public sealed class GameStartTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this scope is already in place when
    /// the content is opened.
    /// </summary>
    private readonly ContentStateScope contentState = new();
    private readonly TempDataDirectory data = new();
    private readonly Runtime runtime;

    public GameStartTests()
    {
        // The store comes first because both the choice of scene and the runtime need it. No scene
        // is asked for (null), so FirstScene has to pick one, which the test expects to be Menu.
        var store = GameStart.OpenContent();
        runtime = GameStart.Begin(store, new Prefs(data.Path), seed: 3, GameStart.FirstScene(store, null), new HeadlessHost());
    }

    public void Dispose()
    {
        // The runtime is made current and shut down while its data folder still exists, since its
        // Prefs were given that path. The content scope goes last, as it was created first.
        runtime.MakeCurrent();
        runtime.Shutdown();
        data.Dispose();
        contentState.Dispose();
    }

    /// <summary>What the window's poll does: it takes the runtime's input state and says a desktop mouse is there.</summary>
    private InputState Polled()
    {
        var state = InputSystem.Of(runtime).State;
        state.MousePresent = true;
        state.TouchScreen = false;
        return state;
    }

    [Fact]
    public void The_first_menu_leaves_the_mouse_free_and_takes_a_click_at_once()
    {
        Assert.Equal("Menu", runtime.ActiveScene.Name);
        // The mouse is declared present before the first frame, as a window would do, so that
        // frame already runs with it.
        var input = Polled();
        runtime.Step();
        Assert.False(input.MouseCaptured, "the menu's cursor setting was lost: the window holds the mouse");

        var button = runtime.ActiveScene.Find("/Menu/Title/MissionsButton")!;
        // The click goes to the middle of the button: a rect with min (100, 200) and size (300,
        // 60) gives (250, 230).
        var (min, size) = button.GetComponent<RectTransform>()!.ComputeScreenRect();
        // Move, press and release are each followed by a step of their own, so no frame sees two
        // of them at once. The step for the release is the first pass of the loop below.
        Polled().FeedMouse(min + size * 0.5f, Vector2.Zero);
        runtime.Step();
        Polled().SetMouseButton(MouseButton.Left, true);
        runtime.Step();
        Polled().SetMouseButton(MouseButton.Left, false);
        // Stops as soon as the panel opens. After 120 frames it gives up, so a lost click fails
        // the assert below instead of hanging the test.
        for (var i = 0; i < 120 && !runtime.ActiveScene.Find("/Menu/Missions")!.ActiveSelf; i++) runtime.Step();

        Assert.True(runtime.ActiveScene.Find("/Menu/Missions")!.ActiveSelf, "the click on Missions did nothing");
        Assert.False(input.MouseCaptured);
        Assert.Equal(0, runtime.ErrorCount);
    }
}

/// <summary>The content check at start-up: a bad file anywhere stops the game before its first scene, naming the file.</summary>
[Collection(ContentCollection.Name)]
public sealed class GameStartContentCheckTests
{
    /// <summary>A break in a file the first scene does not load: the file, the text replaced (none for a new file), its replacement and the node named.</summary>
    public static TheoryData<string, string, string, string> Breaks => new()
    {
        { "resources/SO/Weather/ClearDay.json", "\"fogDensity\": 0.006", "\"fogDensity\": \"thick\"", ".fogDensity" },
        { "templates/range/Crate.json", "\"position\": [0, 0.5, 0]", "\"position\": [0, 1e39, 0]", "position[1]" },
        { "scenes/Quarry.json", "\"objects\": [", "\"lights\": [], \"objects\": [", "lights" },
        { "scenes/Quarry.json", "\"pathName\": \"upgrades.dat\"", "\"pathName\": \"../upgrades.dat\"", "/Player/Scripts#UpgradeManager.saveInfo.pathName" },
        { "materials/brick.json", "\"color\": \"#b5553f\"", "\"color\": 5", "color" },
        { "project.json", "\"Sandbox\"]", "\"Sandbox\", \"Nowhere\"]", "scenes[7]" },
        { "locale/en.json", "\"health\": \"Health\"", "\"health\": 5", "ui/health" },
        { "locale/xx.json", "", "{ \"Menu\": { \"Play\": 3 } }", "Menu/Play" }, // a language the player has not chosen
        { "project.json", "\"defaultLanguage\": \"en\"", "\"defaultLanguage\": \"fr\"", "defaultLanguage" }, // no content/locale/fr.json
    };

    /// <summary>
    /// Each row gets a fresh copy, so breaks do not add up. The replaced text must match the
    /// content to the letter, and some nodes depend on it too: "scenes[7]" is right only while the
    /// project lists seven scenes before the added one. The value 1e39 is valid JSON but beyond the
    /// float range, which ends near 3.4e38.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_bad_file_the_first_scene_does_not_use_stops_the_start_naming_it(string file, string from, string to, string node)
    {
        using var content = CopyOfTheGame();
        Break(content, file, from, to);

        var e = Assert.Throws<ContentException>(() => GameStart.OpenContent(content.Root));
        // Both parts must match exactly; the file is given relative to the content root with
        // "content/" in front, not as the temporary path.
        Assert.Equal(("content/" + file, node), (e.File, e.Node));
    }

    [Fact]
    public void The_game_with_a_bad_data_asset_exits_with_code_2_and_one_line_before_the_menu()
    {
        using var content = CopyOfTheGame();
        // The first value stays valid, so the repeated key is the only thing wrong with the file.
        Break(content, "resources/SO/Weather/ClearDay.json", "\"fogDensity\": 0.006", "\"fogDensity\": 0.006, \"fogDensity\": 1");
        // The data folder lies beside the content copy, not inside it, so it does not become part
        // of the content being checked.
        var data = Path.Combine(content.Root, "..", Path.GetFileName(content.Root) + "-data");

        var r = ProgramRunner.Run(["--headless", "--scene", "Menu", "--frames", "1", "--data-dir", data],
            env: new Dictionary<string, string> { ["BULWARK_CONTENT_DIR"] = content.Root });
        // Deleted ahead of the asserts, so a failing one leaves no folder behind. A run refused
        // early may not have made it at all.
        if (Directory.Exists(data)) Directory.Delete(data, true);

        Assert.Equal(2, r.ExitCode);
        Assert.Equal(["error: content/resources/SO/Weather/ClearDay.json: fogDensity: the key 'fogDensity' is written twice"],
            r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("Menu:", r.Stdout); // no frame ran
    }

    /// <summary>
    /// Copies the whole content tree, because the start-up check also reads files the first scene
    /// does not use. The caller owns the result and must dispose of it.
    /// </summary>
    private static TempContentRoot CopyOfTheGame()
    {
        var content = new TempContentRoot("bulwark-start-");
        var game = ContentStore.FindRoot();
        foreach (var file in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(content.Root, Path.GetRelativePath(game, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return content;
    }

    private static void Break(TempContentRoot content, string file, string from, string to)
    {
        var path = Path.Combine(content.Root, file);
        // An empty search text means a new file. It needs its own branch because string.Replace
        // throws on an empty search string.
        if (from.Length == 0)
        {
            File.WriteAllText(path, to);
            return;
        }
        var text = File.ReadAllText(path);
        // Without this, content that no longer holds the text would be written back unchanged, and
        // the test would fail later for a misleading reason.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }
}

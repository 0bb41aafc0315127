/*
 * Tests the game from outside, through ProgramRunner: command line in, exit code, text and
 * screenshots out. Refused options, unusable paths and bad content must give exit code 2, a
 * missing display code 1, and a good run 0. Each run keeps its data in a temporary folder made for
 * the test and deleted afterwards. The window tests read their screenshot back with PngImage, and
 * pass without checking anything where no virtual screen can be started.
 */
using System.Text.RegularExpressions;

namespace Bulwark.Tests.App;

/// <summary>The executable as a player and CI see it: options, exit codes, headless runs and the window.</summary>
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every theory row starts with an empty folder
    /// of its own.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("bulwark-app-").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    [Fact]
    public void HeadlessSandboxRunsItsSecondsAndExitsCleanly()
    {
        var r = ProgramRunner.Run(["--headless", "--scene", "Sandbox", "--seconds", "30", "--data-dir", temp, "--seed", "7"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // 1800 frames for 30 seconds means a step of 1/60 s. Multiline lets the pattern start at
        // any line of the output, not just the first.
        Assert.Matches(new Regex(@"^Sandbox: 30\.0 s in 1800 frames .* 0 errors", RegexOptions.Multiline), r.Stdout);
    }

    /// <summary>
    /// The last rows check that a scene name is not taken as a path: names that point outside the
    /// scenes folder are reported as unknown, like a plain wrong name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "zero" }, "--frames takes a positive whole number")]
    [InlineData(new[] { "--headless" }, "--headless needs --seconds or --frames")]
    [InlineData(new[] { "--headless", "--frames", "2", "--screenshot", "x.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--msaa", "2", "--frames", "1" }, "--msaa takes 0 or 4, not '2'")]
    [InlineData(new[] { "--render-scale", "0.1", "--frames", "1" }, "--render-scale takes a number from 0.25 to 1, not '0.1'")]
    [InlineData(new[] { "--headless", "--frames", "2", "--msaa", "4" }, "--msaa and --render-scale set how the window draws")]
    [InlineData(new[] { "--headless", "--frames", "2", "--scene", "Nowhere" }, "there is no scene named 'Nowhere'")]
    [InlineData(new[] { "--headless", "--frames", "2", "--scene", "../project" }, "there is no scene named '../project'")]
    [InlineData(new[] { "--headless", "--frames", "2", "--scene", "/etc/hostname" }, "there is no scene named '/etc/hostname'")]
    public void BadOptionsExitWithCode2AndOneMessage(string[] args, string message)
    {
        var r = ProgramRunner.Run([.. args, "--data-dir", temp]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr); // no stack trace
    }

    /// <summary>
    /// Attribute arguments must be constants, while the folder is known only at run time, so the
    /// rows carry placeholders that the test fills in.
    /// </summary>
    [Theory]
    // {temp} is an empty folder of this test, {file} a file in it
    [InlineData(new[] { "--headless", "--data-dir", "" }, "--data-dir needs a folder, not an empty name")]
    [InlineData(new[] { "--headless", "--data-dir", "  " }, "--data-dir needs a folder, not an empty name")]
    [InlineData(new[] { "--headless", "--data-dir", "{file}" }, "--data-dir names a file, not a folder: '{file}'")]
    [InlineData(new[] { "--headless", "--data-dir", "{file}/saves" }, "--data-dir '{file}/saves' cannot be made: '{file}' is a file")]
    [InlineData(new[] { "--screenshot", "", "--data-dir", "{temp}" }, "--screenshot needs a file name, not an empty name")]
    [InlineData(new[] { "--screenshot", "{temp}", "--data-dir", "{temp}" }, "--screenshot names a folder, not a file: '{temp}'")]
    [InlineData(new[] { "--screenshot", "{temp}/shots/", "--data-dir", "{temp}" }, "--screenshot names a folder, not a file")]
    [InlineData(new[] { "--screenshot", "{file}/shot.png", "--data-dir", "{temp}" }, "--screenshot cannot write '{file}/shot.png': '{file}' is a file")]
    [InlineData(new[] { "--screenshot", "{file}/deeper/shot.png", "--data-dir", "{temp}" }, "'{file}' is a file")]
    [InlineData(new[] { "--screenshot", "{temp}/shot.txt", "--data-dir", "{temp}" }, "--screenshot saves .png, .bmp, .jpg or .qoi pictures, not '{temp}/shot.txt'")]
    public void UnusablePathsExitWithCode2AndOneLineBeforeTheRunStarts(string[] args, string message)
    {
        // A real file, so that a path through it, such as {file}/saves, cannot be made into a
        // folder.
        var file = Path.Combine(temp, "file");
        File.WriteAllText(file, "not a folder");
        string Fill(string text) => text.Replace("{temp}", temp).Replace("{file}", file);

        // The scene and frame count complete the headless rows, which would otherwise be refused
        // for lacking a length. That leaves the path as the only complaint.
        var r = ProgramRunner.Run([.. args.Select(Fill), "--scene", "Sandbox", "--frames", "5"]);

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(Fill(message), line);
        Assert.DoesNotContain(" frames ", r.Stdout); // nothing ran
        // A refused run must leave the disk as it was: the file keeps its text, and no folder such
        // as "shots" has appeared beside it.
        Assert.Equal("not a folder", File.ReadAllText(file));
        Assert.Equal(["file"], Directory.EnumerateFileSystemEntries(temp).Select(Path.GetFileName));
    }

    [Fact]
    public void AWindowOnADisplayNobodyServesIsRefusedWithTheNoDisplayMessage()
    {
        // A display number with no server behind it on this machine.
        var free = Enumerable.Range(6100, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        // Both display variables are overridden because the child inherits this process's
        // environment, and a desktop session's own values could lead it to a working display.
        var r = ProgramRunner.Run(["--scene", "Sandbox", "--frames", "10", "--data-dir", temp],
            env: new Dictionary<string, string> { ["DISPLAY"] = $":{free}", ["WAYLAND_DISPLAY"] = "" });

        // Code 1 sets a machine that cannot open a window apart from bad options or content, which
        // give 2.
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("No display to open a window on", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void MisspeltFieldInASceneNamesTheFileAndTheField()
    {
        // The scene is altered in a copy inside the temporary folder, so the content other tests
        // use stays whole.
        var content = Path.Combine(temp, "content");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var scene = Path.Combine(content, "scenes", "Sandbox.json");
        // Drops the "t" from the field name. If the scene no longer held exactly this text,
        // nothing would change, and the run would end with 0 instead of 2.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"maxHealth\": 100", "\"maxHeath\": 100"));

        var r = ProgramRunner.Run(["--headless", "--scene", "Sandbox", "--frames", "5", "--data-dir", temp],
            env: new Dictionary<string, string> { ["BULWARK_CONTENT_DIR"] = content });

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("content/scenes/Sandbox.json", r.Stderr);
        // The node reads as object path, "#", component, ".", field.
        Assert.Contains("/Crate#Health.maxHeath", r.Stderr);
        Assert.Contains("did you mean 'maxHealth'", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void WindowRendersSandboxIntoAScreenshotThatIsNotBlank()
    {
        if (!ProgramRunner.HasXvfb) return; // no virtual screen on this machine: CI installs one
        // The "shots" folder does not exist yet, so this also checks that the game makes it.
        var shot = Path.Combine(temp, "shots", "sandbox.png");
        var r = ProgramRunner.Run(["--scene", "Sandbox", "--frames", "90", "--screenshot", shot, "--data-dir", temp], underXvfb: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);

        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        // Every eighth pixel both ways gives 160 * 90 = 14400 samples, enough to tell a drawn
        // scene from a blank one, which would give a single colour.
        for (var y = 0; y < png.Height; y += 8)
            for (var x = 0; x < png.Width; x += 8)
                colours.Add(png[x, y]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks blank");
        // Sky above, ground below: the top rows are lighter and bluer than the bottom rows.
        var top = png[640, 120];
        // Rows count downwards from the top, so 120 is high in the picture and 700 is near its
        // lower edge. An upside-down picture would swap the two and fail.
        var bottom = png[640, 700];
        Assert.True(top.b > bottom.b, $"sky {top} should be bluer than ground {bottom}");
        Assert.True(bottom.g > bottom.r, $"ground {bottom} should be green");
    }

    /// <summary>
    /// The first two rows set the drawing options on the command line. The nulls in the third leave
    /// them out, so the saved settings have to take effect.
    /// </summary>
    [Theory]
    [InlineData("0", "1", false)]
    [InlineData("4", "0.5", false)]
    [InlineData(null, null, true)] // from the saved settings: four samples, the scene at a third of the window
    public void The_window_draws_the_scene_the_right_way_up_at_any_render_scale_and_anti_aliasing(string? msaa, string? scale, bool saved)
    {
        if (!ProgramRunner.HasXvfb) return; // no virtual screen on this machine: CI installs one
        if (saved)
        {
            // Written to the folder that the game gets as --data-dir. It must be saved before the
            // run, because the child process can only read it from disk.
            var prefs = new Bulwark.Engine.Services.Prefs(temp);
            prefs.SetInt(Bulwark.Engine.Services.Prefs.MsaaKey, 4);
            prefs.SetFloat(Bulwark.Engine.Services.Prefs.RenderScaleKey, 0.34f);
            prefs.Save();
        }
        var shot = Path.Combine(temp, "scaled.png");
        // The scale is null only in the row where msaa is null too, so it has a value whenever it
        // is used.
        string[] overrides = msaa is null ? [] : ["--msaa", msaa, "--render-scale", scale!];
        var r = ProgramRunner.Run(["--scene", "Sandbox", "--frames", "30", "--screenshot", shot, "--data-dir", temp, .. overrides], underXvfb: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);

        var png = PngImage.Load(shot);
        // The render scale must not change the size of the picture: at 0.5 it is still 1280 by
        // 720.
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The stretched picture fills the window the right way up: sky above, ground below.
        var top = png[640, 120];
        var bottom = png[640, 700];
        Assert.True(top.b > bottom.b, $"sky {top} should be bluer than ground {bottom}");
        Assert.True(bottom.g > bottom.r, $"ground {bottom} should be green");
    }

    private static void CopyDirectory(string from, string to)
    {
        // Folders come first, because File.Copy does not create them. Paths are mapped by
        // replacing text, so the source path must not occur again further along in a path.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}

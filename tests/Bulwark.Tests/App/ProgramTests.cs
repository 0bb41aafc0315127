using System.Text.RegularExpressions;

namespace Bulwark.Tests.App;

/// <summary>The executable as a player and CI see it: options, exit codes, headless runs and the window.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("bulwark-app-").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    [Fact]
    public void HeadlessSandboxRunsItsSecondsAndExitsCleanly()
    {
        var r = ProgramRunner.Run(["--headless", "--scene", "Sandbox", "--seconds", "30", "--data-dir", temp, "--seed", "7"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Matches(new Regex(@"^Sandbox: 30\.0 s in 1800 frames .* 0 errors", RegexOptions.Multiline), r.Stdout);
    }

    [Theory]
    [InlineData(new[] { "--frames", "zero" }, "--frames takes a positive whole number")]
    [InlineData(new[] { "--headless" }, "--headless needs --seconds or --frames")]
    [InlineData(new[] { "--headless", "--frames", "2", "--screenshot", "x.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--headless", "--frames", "2", "--scene", "Nowhere" }, "there is no scene named 'Nowhere'")]
    public void BadOptionsExitWithCode2AndOneMessage(string[] args, string message)
    {
        var r = ProgramRunner.Run([.. args, "--data-dir", temp]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr); // no stack trace
    }

    [Fact]
    public void AWindowOnADisplayNobodyServesIsRefusedWithTheNoDisplayMessage()
    {
        // A display number with no server behind it on this machine.
        var free = Enumerable.Range(6100, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        var r = ProgramRunner.Run(["--scene", "Sandbox", "--frames", "10", "--data-dir", temp],
            env: new Dictionary<string, string> { ["DISPLAY"] = $":{free}", ["WAYLAND_DISPLAY"] = "" });

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("No display to open a window on", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void MisspeltFieldInASceneNamesTheFileAndTheField()
    {
        var content = Path.Combine(temp, "content");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var scene = Path.Combine(content, "scenes", "Sandbox.json");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"maxHealth\": 100", "\"maxHeath\": 100"));

        var r = ProgramRunner.Run(["--headless", "--scene", "Sandbox", "--frames", "5", "--data-dir", temp],
            env: new Dictionary<string, string> { ["BULWARK_CONTENT_DIR"] = content });

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("content/scenes/Sandbox.json", r.Stderr);
        Assert.Contains("/Crate#Health.maxHeath", r.Stderr);
        Assert.Contains("did you mean 'maxHealth'", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void WindowRendersSandboxIntoAScreenshotThatIsNotBlank()
    {
        if (!ProgramRunner.HasXvfb) return; // no virtual screen on this machine: CI installs one
        var shot = Path.Combine(temp, "shots", "sandbox.png");
        var r = ProgramRunner.Run(["--scene", "Sandbox", "--frames", "90", "--screenshot", shot, "--data-dir", temp], underXvfb: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);

        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < png.Height; y += 8)
            for (var x = 0; x < png.Width; x += 8)
                colours.Add(png[x, y]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks blank");
        // Sky above, ground below: the top rows are lighter and bluer than the bottom rows.
        var top = png[640, 120];
        var bottom = png[640, 700];
        Assert.True(top.b > bottom.b, $"sky {top} should be bluer than ground {bottom}");
        Assert.True(bottom.g > bottom.r, $"ground {bottom} should be green");
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}

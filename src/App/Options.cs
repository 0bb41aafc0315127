/*
 * Turns the argument array into an immutable record, and reports whatever it refuses by throwing
 * OptionsException with a message that names the option. Parse covers syntax, ranges and forbidden
 * combinations without touching the disk. CheckPaths is a separate call on the finished record
 * that does touch it: it makes missing folders and opens the screenshot file as a trial. Graphics
 * lays this run's overrides over the saved settings.
 */
using System.Globalization;

namespace Bulwark.App;

/// <summary>The command line: bad options are reported with exit code 2.</summary>
public sealed record Options
{
    /// <summary>
    /// In the nullable properties null means the option was not given, which keeps "absent" apart
    /// from a real value such as 0 samples.
    /// </summary>
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public float? Seconds { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Read when Parse creates its first record; the copies made by "with" carry the same number
    /// along. SeedGiven tells a chosen seed from this one, which the number alone cannot.
    /// </summary>
    public int Seed { get; init; } = Environment.TickCount;
    public bool SeedGiven { get; init; }
    public bool Verbose { get; init; }
    public bool Help { get; init; }
    /// <summary>Anti-aliasing samples for this run instead of the saved setting (0 or 4).</summary>
    public int? Msaa { get; init; }
    /// <summary>The 3-D picture's scale for this run instead of the saved setting (0.25-1).</summary>
    public float? RenderScale { get; init; }

    /// <summary>
    /// The names and limits here are typed by hand, as they are in the error messages, while Parse
    /// checks against its switch and GraphicsSettings. A new option or a changed limit has to be
    /// updated in each place.
    /// </summary>
    public const string Usage = """
        Usage: Bulwark [options]

          --scene NAME         start in the named scene instead of the first one in build order
          --headless           run without a window, drawing or sound (needs --seconds or --frames)
          --seconds S          stop after S seconds of game time
          --frames N           stop after N frames
          --screenshot FILE    save a picture of the last frame to FILE, a .png, .bmp, .jpg or .qoi (window only)
          --data-dir DIR       keep saves and settings in DIR (default: $BULWARK_DATA_DIR,
                               else $XDG_DATA_HOME/bulwark, else ~/.local/share/bulwark)
          --seed N             seed the random numbers (the same seed plays out the same way headless)
          --msaa N             anti-aliasing samples for this run, 0 (off) or 4, instead of the saved setting
          --render-scale S     draw the 3-D scene at S (0.25 to 1) of the window's size and stretch it, for this run
          --verbose            print log lines and full stack traces
          --help               show this text
        """;

    /// <summary>
    /// Reads left to right, each option replacing the record with a changed copy, so a repeated
    /// option keeps its last value: "--seed 1 --seed 2" gives 2. Combinations are checked after the
    /// loop, so the order of the options does not matter there.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Advances the loop's own index, so the value is not read again as an option; call it
            // once per value. Text starting with two dashes counts as the next option, so "--scene
            // --headless" fails, while "--seed -5" yields -5.
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o = o with { Scene = Value() }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--seconds":
                    var sv = Value();
                    // NaN already fails s > 0, but infinity passes it, hence IsFinite. The
                    // invariant culture makes "1.5" read the same under any system locale.
                    o = o with { Seconds = float.TryParse(sv, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && float.IsFinite(s) ? s : throw new OptionsException($"--seconds takes a positive number, not '{sv}'") };
                    break;
                case "--frames":
                    var fv = Value();
                    // The integer style takes no decimal point or exponent, so "2.5" is refused,
                    // as are 0 and numbers too big for an int.
                    o = o with { Frames = int.TryParse(fv, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0 ? f : throw new OptionsException($"--frames takes a positive whole number, not '{fv}'") };
                    break;
                case "--screenshot": o = o with { Screenshot = NotBlank(a, Value(), "a file name") }; break;
                case "--data-dir": o = o with { DataDir = NotBlank(a, Value(), "a folder") }; break;
                case "--seed":
                    var nv = Value();
                    // Zero and negative seeds are accepted. SeedGiven is set in the same copy, so
                    // the two cannot disagree.
                    o = o with { Seed = int.TryParse(nv, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new OptionsException($"--seed takes a whole number, not '{nv}'"), SeedGiven = true };
                    break;
                case "--msaa":
                    var mv = Value();
                    // IndexOf gives -1 for a number that is not a listed level, so it is refused
                    // just like text that is no number.
                    o = o with { Msaa = int.TryParse(mv, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) && Array.IndexOf(Engine.Host.Raylib.GraphicsSettings.MsaaLevels, m) >= 0 ? m : throw new OptionsException($"--msaa takes 0 or 4, not '{mv}'") };
                    break;
                case "--render-scale":
                    var rv = Value();
                    // Both ends are allowed. NaN fails the comparisons and infinity fails the
                    // upper one, so no finite check is needed.
                    o = o with { RenderScale = float.TryParse(rv, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r >= Engine.Host.Raylib.GraphicsSettings.MinRenderScale && r <= Engine.Host.Raylib.GraphicsSettings.MaxRenderScale ? r : throw new OptionsException($"--render-scale takes a number from 0.25 to 1, not '{rv}'") };
                    break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                default: throw new OptionsException($"unknown option '{a}' (see --help)");
            }
        }
        if (o.Headless && o.Screenshot is not null) throw new OptionsException("--screenshot needs a window; it cannot be combined with --headless");
        // Tests for presence, not value: even "--msaa 0" is refused with --headless.
        if (o.Headless && (o.Msaa is not null || o.RenderScale is not null)) throw new OptionsException("--msaa and --render-scale set how the window draws; they cannot be combined with --headless");
        // Either limit is enough, and both may be given together.
        if (o.Headless && o.Seconds is null && o.Frames is null) throw new OptionsException("--headless needs --seconds or --frames");
        return o;
    }

    /// <summary>The saved graphics settings with this run's overrides.</summary>
    public Engine.Host.Raylib.GraphicsSettings Graphics(Engine.Host.Raylib.GraphicsSettings saved) =>
        new Engine.Host.Raylib.GraphicsSettings(Msaa ?? saved.Msaa, RenderScale ?? saved.RenderScale).Normalized();

    /// <summary>
    /// Catches what Value lets through: a quoted empty or all-space argument. A good value is
    /// returned untrimmed.
    /// </summary>
    private static string NotBlank(string option, string value, string what) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionsException($"{option} needs {what}, not an empty name") : value;

    /// <summary>The picture formats a screenshot can be saved in, by file extension.</summary>
    public static readonly string[] ScreenshotExtensions = [".png", ".bmp", ".jpg", ".qoi"];

    /// <summary>
    /// Checks the folder and the file the options name before anything runs, so a run never ends on a path it
    /// could not use: the data folder must be a folder or one that can be made (it is made here); the screenshot
    /// must be a file of a known picture format in a folder that exists or can be made, and writable.
    /// </summary>
    public void CheckPaths()
    {
        if (DataDir is { } dir)
        {
            var full = FullPath("--data-dir", dir);
            // Tested before FolderProblem, which would also refuse a file but with a less direct
            // message.
            if (File.Exists(full)) throw new OptionsException($"--data-dir names a file, not a folder: '{dir}'");
            if (FolderProblem(full) is { } why) throw new OptionsException($"--data-dir '{dir}' cannot be made: {why}");
        }
        if (Screenshot is { } shot)
        {
            var full = FullPath("--screenshot", shot);
            // A folder that does not exist yet escapes Directory.Exists, so a trailing separator
            // in the text as typed also marks a folder: "shots/" is refused either way.
            if (Directory.Exists(full) || shot.EndsWith('/') || shot.EndsWith(Path.DirectorySeparatorChar))
                throw new OptionsException($"--screenshot names a folder, not a file: '{shot}'");
            // Lower-casing lets ".PNG" pass; a name with no extension matches nothing and is
            // refused.
            if (!ScreenshotExtensions.Contains(Path.GetExtension(full).ToLowerInvariant()))
                throw new OptionsException($"--screenshot saves {string.Join(", ", ScreenshotExtensions[..^1])} or {ScreenshotExtensions[^1]} pictures, not '{shot}'");
            // GetDirectoryName gives null only for a root, which the folder test above has already
            // turned away. This must come before WriteProblem, which needs the folder to exist to
            // open a file in it.
            if (FolderProblem(Path.GetDirectoryName(full)!) is { } why) throw new OptionsException($"--screenshot cannot write '{shot}': {why}");
            if (WriteProblem(full) is { } cannot) throw new OptionsException($"--screenshot cannot write '{shot}': {cannot}");
        }
    }

    /// <summary>
    /// Resolves a relative path against the current directory and turns a malformed one into an
    /// options error.
    /// </summary>
    private static string FullPath(string option, string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionsException($"{option} '{path}' is not a usable path: {e.Message}");
        }
    }

    /// <summary>Null once the folder exists (made if need be), else why it cannot be.</summary>
    private static string? FolderProblem(string folder)
    {
        // Climbs to the nearest existing ancestor to name the obstacle: for /a/b/c where /a/b is a
        // file, the first turn finds nothing and the second returns "'/a/b' is a file".
        for (var up = folder; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) break;
            if (File.Exists(up)) return $"'{up}' is a file";
        }
        try
        {
            // Makes missing parents too and does nothing if the folder exists. What it makes
            // stays, even if a later check fails.
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>Null when the file can be written (it is opened for writing, left as it was), else why not.</summary>
    private static string? WriteProblem(string file)
    {
        // Must be read before the open, which creates a missing file. It decides whether the file
        // is deleted afterwards, so a picture from an earlier run survives.
        var existed = File.Exists(file);
        try
        {
            // OpenOrCreate does not truncate, so an existing file keeps its contents;
            // FileMode.Create would empty it.
            using (new FileStream(file, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(file);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }
}

/// <summary>
/// Also thrown by GameStart.FirstScene for an unknown scene name, which Parse cannot judge because
/// it has no content store.
/// </summary>
public sealed class OptionsException(string message) : Exception(message);

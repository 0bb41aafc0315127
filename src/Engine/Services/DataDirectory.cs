using System.Text;

namespace Bulwark.Engine.Services;

/// <summary>
/// Where preferences and saves live. In order of precedence: the override (the command line's
/// <c>--data-dir</c>), the environment variable <c>BULWARK_DATA_DIR</c>, <c>$XDG_DATA_HOME/bulwark</c>,
/// then <c>~/.local/share/bulwark</c>.
/// </summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "BULWARK_DATA_DIR";
    public const string FolderName = "bulwark";

    private static string? _override;

    /// <summary>The override set by <see cref="SetOverride"/>, or null.</summary>
    public static string? Override => _override;

    /// <summary>Sets (or, with null or blank, clears) the directory that takes precedence over everything else.</summary>
    public static void SetOverride(string? path) =>
        _override = string.IsNullOrWhiteSpace(path) ? null : System.IO.Path.GetFullPath(path);

    /// <summary>
    /// The data directory as an absolute path, created if it does not exist yet. A directory that cannot be
    /// created (a read-only parent) is reported once and still returned: the game runs on without saving. A plain
    /// file at that path throws <see cref="IOException"/>.
    /// </summary>
    public static string Path
    {
        get
        {
            string path = Resolve();
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception e) when (AtomicFile.IsStorageFault(e) && !File.Exists(path))
            {
                Log.ReportOnce("data-directory:" + path, $"the data folder {path} cannot be created ({e.Message}); nothing can be saved");
            }
            catch (IOException e)
            {
                // The file system's own words ("already exists") do not say that this is the data folder.
                throw new IOException($"the data folder {path} is a file; move it away or choose another folder with --data-dir or {EnvironmentVariable}", e);
            }
            return path;
        }
    }

    /// <summary>The data directory as it resolves now, without creating it.</summary>
    public static string Resolve() =>
        Resolve(_override, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overridePath, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return System.IO.Path.GetFullPath(overridePath);
        string? fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return System.IO.Path.GetFullPath(fromEnv);
        string? xdg = environment("XDG_DATA_HOME");
        // The XDG rules ignore a relative XDG_DATA_HOME.
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(System.IO.Path.GetFullPath(xdg), FolderName);
        if (string.IsNullOrEmpty(home)) home = environment("HOME") ?? ".";
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(home, ".local", "share", FolderName));
    }
}

/// <summary>
/// Whole-file text writes that never leave a half-written file: the text goes to NAME.tmp, is flushed to
/// disk, and only then renamed over NAME. Optionally the previous content is kept as NAME.bak.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text, bool keepBackup = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        string temp = full + ".tmp";
        byte[] bytes = Utf8NoBom.GetBytes(text ?? "");
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(flushToDisk: true);
        }

        if (keepBackup && File.Exists(full))
        {
            // A folder where the backup goes would refuse every save: it is kept aside instead.
            if (Directory.Exists(full + ".bak")) MoveAside(full + ".bak", ".corrupt");
            File.Copy(full, full + ".bak", overwrite: true);
        }
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Reads the whole file (a leftover NAME.tmp from an interrupted write is ignored).</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>
    /// Reads the whole file, or returns false when nothing is there. A path that exists but cannot be read
    /// (a folder, no permission) throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static bool TryReadAllText(string path, out string text)
    {
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
            return true;
        }
        catch (FileNotFoundException) { }
        catch (DirectoryNotFoundException) { }
        catch (UnauthorizedAccessException) when (!File.Exists(path) && !Directory.Exists(path)) { }
        text = "";
        return false;
    }

    /// <summary>Whether anything (a file or a folder) is at <paramref name="path"/>.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>
    /// The first free name of <paramref name="path"/> + <paramref name="suffix"/>, then + ".1", ".2" and so on:
    /// a name nothing is at, so an earlier set-aside file is never overwritten.
    /// </summary>
    public static string FreeName(string path, string suffix)
    {
        string candidate = path + suffix;
        for (int n = 1; Exists(candidate); n++)
            candidate = path + suffix + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return candidate;
    }

    /// <summary>
    /// Moves whatever is at <paramref name="path"/> (a file or a folder) to its first free name with
    /// <paramref name="suffix"/> (see <see cref="FreeName"/>) and returns that name; null when nothing is there.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the move is refused.
    /// </summary>
    public static string? MoveAside(string path, string suffix)
    {
        bool isFolder = Directory.Exists(path);
        if (!isFolder && !File.Exists(path)) return null;
        string target = FreeName(path, suffix);
        if (isFolder) Directory.Move(path, target);
        else File.Move(path, target);
        return target;
    }

    /// <summary>Whether <paramref name="e"/> is the storage refusing a read or a write (a folder in the way, no permission, a full disk).</summary>
    public static bool IsStorageFault(Exception e) => e is IOException or UnauthorizedAccessException;
}

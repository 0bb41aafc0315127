using System.Text;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Services;

namespace Bulwark.Game.Core;

/// <summary>
/// Which save file a component uses and how it is encrypted. Configured in scene data on every component
/// that reads or writes a record; components sharing a record carry identical values.
/// </summary>
public class SaveInfo : ICheckedRecord
{
    /// <summary>Text whose UTF-8 bytes are the AES initialisation vector (16 bytes).</summary>
    public string initializationVector = "";
    /// <summary>Text whose UTF-8 bytes are the AES-256 key (32 bytes).</summary>
    public string key = "";
    /// <summary>A plain file name inside the persistent data directory (no folder, no "..", not absolute).</summary>
    public string pathName = "";

    /// <summary>
    /// Why <paramref name="name"/> cannot be a save file name, or null when it is a plain file name that stays
    /// inside the data folder: not empty, no folder separator, not "." or "..", no control characters.
    /// </summary>
    public static string? FileNameProblem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "is empty";
        if (name.IndexOfAny(['/', '\\']) >= 0 || Path.IsPathRooted(name))
            return "names a folder or an absolute path; a save is a plain file name inside the data folder";
        if (name is "." or "..") return "is not a file name";
        foreach (char c in name)
            if (char.IsControl(c)) return "holds a control character";
        if (name != name.Trim()) return "starts or ends with a space";
        return null;
    }

    /// <summary>
    /// Why <paramref name="name"/> cannot name a save in scene data: <see cref="FileNameProblem"/>, or a name the
    /// data folder already uses for the settings or for the temporary, backup and set-aside copies of saves.
    /// </summary>
    public static string? SceneFileNameProblem(string? name)
    {
        if (FileNameProblem(name) is { } problem) return problem;
        string plain = name!; // not empty, or it had a problem
        if (string.Equals(plain, Prefs.FileName, StringComparison.OrdinalIgnoreCase)
            || plain.EndsWith(SaveStore.BackupSuffix, StringComparison.OrdinalIgnoreCase)
            || plain.Contains(SaveStore.CorruptSuffix, StringComparison.OrdinalIgnoreCase)
            || plain.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase))
            return "is the name of the settings file or of a save's temporary, backup or set-aside copy";
        return null;
    }

    /// <summary>
    /// A file name in scene data that is not a plain name inside the data folder, or a key or IV of the wrong length
    /// (which would refuse every save and load), stops the content loading. The key and IV are never quoted.
    /// </summary>
    public (string Field, string Problem)? ContentProblem()
    {
        if (SceneFileNameProblem(pathName) is { } problem) return (nameof(pathName), $"the save file name '{pathName}' {problem}");
        int keyBytes = Encoding.UTF8.GetByteCount(key ?? "");
        if (keyBytes != SaveStore.KeyLength) return (nameof(key), $"a save key must be {SaveStore.KeyLength} bytes in UTF-8, not {keyBytes}");
        int ivBytes = Encoding.UTF8.GetByteCount(initializationVector ?? "");
        if (ivBytes != SaveStore.IVLength)
            return (nameof(initializationVector), $"a save IV must be {SaveStore.IVLength} bytes in UTF-8, not {ivBytes}");
        return null;
    }

    /// <summary>
    /// Throws a <see cref="ContentException"/> naming the scene file and the component's field when the file name
    /// from scene data is not a plain file name inside the data folder. <paramref name="field"/> is the
    /// component's field holding this save info.
    /// </summary>
    public void Check(Component owner, string field)
    {
        if (SceneFileNameProblem(pathName) is null) return;
        var obj = owner.SceneObject;
        var scene = obj?.Scene;
        string file = scene is null ? "scene data" : string.IsNullOrEmpty(scene.SourcePath) ? $"content/scenes/{scene.Name}.json" : scene.SourcePath;
        Check(file, $"{obj?.Path ?? "(no object)"}#{owner.GetType().Name}.{field}");
    }

    /// <summary>The same check for save info that no component holds: <paramref name="node"/> names where it was written.</summary>
    public void Check(string file, string node)
    {
        if (SceneFileNameProblem(pathName) is not { } problem) return;
        throw new ContentException(file, node + ".pathName", $"the save file name '{pathName}' {problem}");
    }
}

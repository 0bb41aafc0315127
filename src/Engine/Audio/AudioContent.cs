using Bulwark.Engine.Content;

namespace Bulwark.Engine.Audio;

/// <summary>
/// Loads audio clips from content/audio/: NAME.json (a <see cref="SoundRecipe"/>, synthesised at load) or
/// NAME.wav. Content paths may be written "gunshot", "audio/gunshot" or with the file's extension.
/// </summary>
public static class AudioContent
{
    public const string Folder = "audio/";

    public static void Install(ContentStore store) => store.RegisterLoader(Load);

    private static AudioClip? Load(ContentStore store, string path)
    {
        var rel = path.StartsWith(Folder, StringComparison.Ordinal) ? path : Folder + path;
        var ext = Path.GetExtension(rel);
        string? file = null;
        if (ext is ".wav" or ".json") { if (File.Exists(store.FullPath(rel))) file = rel; rel = rel[..^ext.Length]; }
        else if (File.Exists(store.FullPath(rel + ".json"))) file = rel + ".json";
        else if (File.Exists(store.FullPath(rel + ".wav"))) file = rel + ".wav";
        if (file is null) return null;
        var clip = LoadFile(store.FullPath(file), ContentStore.Display(file), Path.GetFileName(rel));
        clip.AssetPath = rel;
        return clip;
    }

    /// <summary>Reads one WAV or recipe file; any problem is a content error naming the file.</summary>
    public static AudioClip LoadFile(string fullPath, string displayPath, string name)
    {
        if (fullPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            return SoundRecipe.Read(Json.ReadFile(fullPath, displayPath), displayPath).Synthesise(name);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(displayPath, "", "cannot be read: " + e.Message, e);
        }
        try { return WavFile.Read(bytes, name); }
        catch (WavFormatException e) { throw new ContentException(displayPath, "", e.Message, e); }
    }
}

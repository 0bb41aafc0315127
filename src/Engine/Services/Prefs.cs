using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bulwark.Engine.Services;

/// <summary>
/// Player preferences: int, float and string values by key. Each key holds one type; reading it as
/// another type gives the default. Stored as <c>prefs.json</c>
/// (<c>{ "ints": {..}, "floats": {..}, "strings": {..} }</c>) in a directory, written atomically by
/// <see cref="Save"/> or, when something changed, by <see cref="Flush"/>.
/// </summary>
public sealed class Prefs
{
    public const string FileName = "prefs.json";

    private static Prefs? _current;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The store the game reads and writes; an in-memory one until the runtime sets its own.</summary>
    public static Prefs Current
    {
        get => _current ??= InMemory();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Full path of the backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when a value changed since the last save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Opens the store kept in <paramref name="directory"/>, loading <c>prefs.json</c> if present.</summary>
    public Prefs(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        FilePath = Path.Combine(Path.GetFullPath(directory), FileName);
        Load();
    }

    private Prefs() { }

    /// <summary>A store that is never written anywhere.</summary>
    public static Prefs InMemory() => new();

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _floats.Remove(key);
        _strings.Remove(key);
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        _ints.Remove(key);
        _strings.Remove(key);
        _floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _ints.Remove(key);
        _floats.Remove(key);
        _strings[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_ints.Count + _floats.Count + _strings.Count == 0) return;
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the file now (an in-memory store only forgets that it was dirty).</summary>
    public void Save()
    {
        if (FilePath is not null)
        {
            var file = new PrefsFile
            {
                ints = new SortedDictionary<string, int>(_ints, StringComparer.Ordinal),
                floats = new SortedDictionary<string, float>(_floats, StringComparer.Ordinal),
                strings = new SortedDictionary<string, string>(_strings, StringComparer.Ordinal),
            };
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(file, JsonOptions) + "\n");
        }
        IsDirty = false;
    }

    /// <summary>Saves when something changed since the last save.</summary>
    public void Flush()
    {
        if (IsDirty) Save();
    }

    private void Load()
    {
        string path = FilePath!;
        if (!AtomicFile.TryReadAllText(path, out string text)) return;

        PrefsFile? file;
        try
        {
            file = JsonSerializer.Deserialize<PrefsFile>(text, JsonOptions);
            if (file is null) throw new JsonException("the file holds no object");
        }
        catch (JsonException e)
        {
            string aside = path + ".corrupt";
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Warning($"prefs: {path} is unreadable ({e.Message}); moved it to {aside} and started empty");
            }
            catch (IOException io)
            {
                Log.Warning($"prefs: {path} is unreadable ({e.Message}) and could not be moved aside ({io.Message}); started empty");
            }
            return;
        }

        if (file.ints is not null) foreach (var (k, v) in file.ints) _ints[k] = v;
        if (file.floats is not null) foreach (var (k, v) in file.floats) { _ints.Remove(k); _floats[k] = v; }
        if (file.strings is not null)
            foreach (var (k, v) in file.strings) { _ints.Remove(k); _floats.Remove(k); _strings[k] = v ?? ""; }
    }

    // Field names are the file's JSON names.
    private sealed class PrefsFile
    {
        [JsonInclude] public IDictionary<string, int>? ints;
        [JsonInclude] public IDictionary<string, float>? floats;
        [JsonInclude] public IDictionary<string, string>? strings;
    }
}

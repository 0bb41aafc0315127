using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bulwark.Engine.Services;

/// <summary>
/// Player preferences: int, float and string values by key. Each key holds one type; reading it as
/// another type gives the default. Stored as <c>prefs.json</c>
/// (<c>{ "ints": {..}, "floats": {..}, "strings": {..} }</c>) in a directory, written atomically by
/// <see cref="Save"/> or, when something changed, by <see cref="Flush"/>.
/// </summary>
/// <remarks>
/// Storage that refuses the file never stops the game. An unreadable <c>prefs.json</c> (damaged, a folder, no
/// permission) is moved aside to the first free <c>prefs.json.corrupt[.N]</c> and the store starts empty. A
/// refused write (a read-only folder, a full disk) keeps every value in memory, is logged once and shown in
/// <see cref="WriteProblem"/>; the write is tried again only after the next change, never every frame.
/// </remarks>
public sealed class Prefs
{
    public const string FileName = "prefs.json";

    /// <summary>Anti-aliasing samples of the window (int: 0 off, 4 four samples); read when the window opens.</summary>
    public const string MsaaKey = "MsaaSamples";
    /// <summary>The 3-D picture's size as a fraction of the window's (float, 0.25-1; the UI is always full size).</summary>
    public const string RenderScaleKey = "RenderScale";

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

    public const string CorruptSuffix = ".corrupt";
    /// <summary>Each write keeps the previous file as prefs.json.bak, which is loaded when prefs.json cannot be read.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>True when a value changed since the last save.</summary>
    public bool IsDirty
    {
        get => _dirty;
        private set
        {
            _dirty = value;
            // Any change earns the next flush another attempt at writing.
            if (value) _retryAllowed = true;
        }
    }

    /// <summary>Why the last write was refused (naming the file), or null when the last write went through.</summary>
    public string? WriteProblem { get; private set; }

    /// <summary>What happened to an unreadable file at start (naming it and where it was kept), or null.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>The name an unreadable file was kept under at start (prefs.json.corrupt, .corrupt.1, ...), or null.</summary>
    public string? SetAsideAs { get; private set; }

    /// <summary>True when prefs.json could not be read at start and the settings came from its backup instead.</summary>
    public bool LoadedBackup { get; private set; }

    private bool _dirty;
    private bool _retryAllowed = true;
    // An unreadable file that could not be moved aside is never written over.
    private bool _keptInPlace;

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

    /// <summary>
    /// Writes the file now (an in-memory store only forgets that it was dirty). Returns false when the storage
    /// refused the write: the values stay in memory, unsaved, and <see cref="WriteProblem"/> says why.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            IsDirty = false;
            return true;
        }
        var file = new PrefsFile
        {
            ints = new SortedDictionary<string, int>(_ints, StringComparer.Ordinal),
            floats = new SortedDictionary<string, float>(_floats, StringComparer.Ordinal),
            strings = new SortedDictionary<string, string>(_strings, StringComparer.Ordinal),
        };
        try
        {
            if (_keptInPlace) throw new IOException("the unreadable file there is kept as it is");
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(file, JsonOptions) + "\n", keepBackup: true);
        }
        catch (Exception e) when (AtomicFile.IsStorageFault(e))
        {
            _retryAllowed = false;
            if (WriteProblem is null)
                Log.Warning($"prefs: {FilePath} cannot be written ({e.Message}); settings are kept for this session only");
            WriteProblem = $"{FilePath} cannot be written ({e.Message})";
            return false;
        }
        if (WriteProblem is not null) Log.Info($"prefs: {FilePath} is written again");
        WriteProblem = null;
        _dirty = false;
        return true;
    }

    /// <summary>Saves when something changed since the last save; after a refused write, only once something changed again.</summary>
    public void Flush()
    {
        if (_dirty && _retryAllowed) Save();
    }

    private void Load()
    {
        string path = FilePath!;
        PrefsFile? file;
        try
        {
            if (!AtomicFile.TryReadAllText(path, out string text)) return;
            file = Parse(text);
        }
        catch (Exception e) when (e is JsonException || AtomicFile.IsStorageFault(e))
        {
            SetAside(path, e.Message);
            if (LoadBackup(path + BackupSuffix) is not { } backup) return;
            file = backup;
        }
        Apply(file);
    }

    private static PrefsFile Parse(string text) =>
        JsonSerializer.Deserialize<PrefsFile>(text, JsonOptions) ?? throw new JsonException("the file holds no object");

    /// <summary>
    /// The backup's settings after prefs.json was set aside, or null when there is no readable backup (an unreadable
    /// one is set aside too). The backup stays as it is; the next write makes prefs.json again from what it held.
    /// </summary>
    private PrefsFile? LoadBackup(string backupPath)
    {
        PrefsFile? backup;
        try
        {
            if (!AtomicFile.TryReadAllText(backupPath, out string text)) return null;
            backup = Parse(text);
        }
        catch (Exception e) when (e is JsonException || AtomicFile.IsStorageFault(e))
        {
            try { AtomicFile.MoveAside(backupPath, CorruptSuffix); }
            catch (Exception move) when (AtomicFile.IsStorageFault(move)) { }
            Log.Warning($"prefs: the backup {backupPath} is unreadable too ({e.Message})");
            return null;
        }
        LoadedBackup = true;
        LoadProblem = $"{FilePath} was unreadable" + (SetAsideAs is null ? "" : $"; it was kept as {SetAsideAs}")
                      + $" and the settings were loaded from {Path.GetFileName(backupPath)}";
        Log.Warning("prefs: " + LoadProblem);
        // Written back at the first flush, so prefs.json holds the settings again even if nothing changes.
        if (!_keptInPlace) IsDirty = true;
        return backup;
    }

    private void Apply(PrefsFile file)
    {
        if (file.ints is not null) foreach (var (k, v) in file.ints) _ints[k] = v;
        if (file.floats is not null) foreach (var (k, v) in file.floats) { _ints.Remove(k); _floats[k] = v; }
        if (file.strings is not null)
            foreach (var (k, v) in file.strings) { _ints.Remove(k); _floats.Remove(k); _strings[k] = v ?? ""; }
    }

    /// <summary>Keeps an unreadable file under the first free corrupt name; the store starts empty either way.</summary>
    private void SetAside(string path, string reason)
    {
        try
        {
            string? aside = AtomicFile.MoveAside(path, CorruptSuffix);
            SetAsideAs = aside is null ? null : Path.GetFileName(aside);
            LoadProblem = $"{path} was unreadable ({reason}); it was kept as {aside} and the settings start from their defaults";
        }
        catch (Exception move) when (AtomicFile.IsStorageFault(move))
        {
            _keptInPlace = true;
            LoadProblem = $"{path} is unreadable ({reason}) and could not be moved aside ({move.Message}); the settings start from their defaults";
        }
        Log.Warning("prefs: " + LoadProblem);
    }

    // Field names are the file's JSON names.
    private sealed class PrefsFile
    {
        [JsonInclude] public IDictionary<string, int>? ints;
        [JsonInclude] public IDictionary<string, float>? floats;
        [JsonInclude] public IDictionary<string, string>? strings;
    }
}

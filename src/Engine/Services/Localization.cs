using System.Text.Json;
using Bulwark.Engine.Content;

namespace Bulwark.Engine.Services;

/// <summary>
/// String tables of one language, read from <c>CONTENT/locale/LANG.json</c>, where each file is
/// <c>{ "table": { "key": "text" } }</c>. Texts are looked up by "table/key"; a missing one reads as
/// the reference text itself and is remembered in <see cref="MissingKeys"/>.
/// </summary>
public sealed class Localization
{
    public const string LocaleFolder = "locale";

    private static Localization? _current;

    private Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private string[] _languages = [];

    /// <summary>The tables the game reads; an empty set until the runtime loads one.</summary>
    public static Localization Current
    {
        get => _current ??= new Localization();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Raised after a language has been loaded, with its name.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>The loaded language ("" before any load).</summary>
    public string CurrentLanguage { get; private set; } = "";

    /// <summary>The content root of the last load, or null.</summary>
    public string? ContentRoot { get; private set; }

    /// <summary>Languages available under the content root of the last load (file names without ".json"), in ordinal order.</summary>
    public IReadOnlyList<string> Languages => _languages;

    /// <summary>References looked up but not found since the last load, in ordinal order.</summary>
    public IReadOnlyList<string> MissingKeys
    {
        get
        {
            var list = _missing.ToList();
            list.Sort(StringComparer.Ordinal);
            return list;
        }
    }

    /// <summary>The languages found under <paramref name="contentRoot"/>/locale, in ordinal order.</summary>
    public static string[] FindLanguages(string contentRoot)
    {
        string dir = Path.Combine(contentRoot, LocaleFolder);
        if (!Directory.Exists(dir)) return [];
        var names = Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Loads <paramref name="language"/> from <paramref name="contentRoot"/>/locale. Returns false (and keeps
    /// the current tables) when that language has no file; a file that is not a set of string tables is a
    /// <see cref="ContentException"/> naming the file and the table or text.
    /// </summary>
    public bool Load(string contentRoot, string language)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentException.ThrowIfNullOrEmpty(language);
        ContentRoot = contentRoot;
        _languages = FindLanguages(contentRoot);

        string path = Path.Combine(contentRoot, LocaleFolder, language + ".json");
        if (!File.Exists(path))
        {
            Log.Warning($"localisation: no string tables for language '{language}' ({path})");
            return false;
        }

        _tables = Parse(Json.ReadFile(path, $"content/{LocaleFolder}/{language}.json"), $"content/{LocaleFolder}/{language}.json");
        _missing.Clear();
        CurrentLanguage = language;
        LanguageChanged?.Invoke(language);
        return true;
    }

    /// <summary>Loads another language from the content root of the last load.</summary>
    public bool SetLanguage(string language) =>
        Load(ContentRoot ?? throw new InvalidOperationException("no content root loaded yet"), language);

    private static Dictionary<string, Dictionary<string, string>> Parse(JsonElement doc, string file)
    {
        var tables = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        if (doc.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "expected an object of string tables");
        foreach (var table in doc.EnumerateObject())
        {
            if (table.Value.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, table.Name, $"table '{table.Name}' is not an object of texts");
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in table.Value.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                    throw new ContentException(file, $"{table.Name}/{entry.Name}", $"'{table.Name}/{entry.Name}' is not a text");
                entries[entry.Name] = entry.Value.GetString()!;
            }
            tables[table.Name] = entries;
        }
        return tables;
    }

    /// <summary>Looks up "table/key"; false when the table or key is absent.</summary>
    public bool TryGet(string tableSlashKey, out string text)
    {
        text = "";
        if (string.IsNullOrEmpty(tableSlashKey)) return false;
        int slash = tableSlashKey.IndexOf('/');
        if (slash <= 0 || slash == tableSlashKey.Length - 1) return false;
        return TryGet(tableSlashKey[..slash], tableSlashKey[(slash + 1)..], out text);
    }

    public bool TryGet(string table, string key, out string text)
    {
        if (_tables.TryGetValue(table, out var entries) && entries.TryGetValue(key, out var found))
        {
            text = found;
            return true;
        }
        text = "";
        return false;
    }

    /// <summary>The text of "table/key", or the reference itself when it is missing (which is recorded and reported once).</summary>
    public string Get(string tableSlashKey)
    {
        if (string.IsNullOrEmpty(tableSlashKey)) return "";
        if (TryGet(tableSlashKey, out var text)) return text;
        if (_missing.Add(tableSlashKey))
            Log.ReportOnce($"localisation:{CurrentLanguage}:{tableSlashKey}",
                $"localisation: no text for '{tableSlashKey}' in language '{CurrentLanguage}'");
        return tableSlashKey;
    }

    public string Get(string table, string key) => Get(table + "/" + key);
}

/// <summary>A reference to a localised text, written "table/key" in content.</summary>
public readonly record struct LocalizedString(string Reference)
{
    public string Reference { get; init; } = Reference ?? "";

    public bool IsEmpty => string.IsNullOrEmpty(Reference);

    public string Table
    {
        get
        {
            int slash = (Reference ?? "").IndexOf('/');
            return slash < 0 ? "" : Reference![..slash];
        }
    }

    public string Key
    {
        get
        {
            string r = Reference ?? "";
            int slash = r.IndexOf('/');
            return slash < 0 ? r : r[(slash + 1)..];
        }
    }

    /// <summary>The text in the current language ("" for an empty reference).</summary>
    public string GetLocalizedString() => IsEmpty ? "" : Localization.Current.Get(Reference);

    public static implicit operator LocalizedString(string reference) => new(reference);

    public override string ToString() => Reference ?? "";
}

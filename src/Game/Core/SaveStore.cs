using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Services;

namespace Bulwark.Game.Core;

/// <summary>A save file that exists but does not decode as base64, decrypt, or parse as the named record.</summary>
public sealed class SaveLoadException : Exception
{
    public string PathName { get; }
    public string ObjectType { get; }

    public SaveLoadException(string pathName, string objectType, Exception inner)
        : base($"save file {pathName} cannot be read as {objectType} ({inner.GetType().Name})", inner)
    {
        PathName = pathName;
        ObjectType = objectType;
    }
}

/// <summary>
/// The game's one save/load service. A record is stored as compact JSON of its public fields, turned into
/// ASCII bytes (other characters become "?"), encrypted with AES-256-CBC and PKCS #7 padding and written as
/// base64 text: the whole file, no header. Key, IV and file name come from each caller's <see cref="SaveInfo"/>
/// (passed as key, initializationVector, pathName); the store itself holds nothing between calls.
/// </summary>
/// <remarks>
/// Writes never leave a half-written file: the text goes to NAME.tmp and is renamed over NAME, the previous
/// content kept as NAME.bak. An existing file that cannot be read with the caller's key is moved aside to the
/// first free NAME.corrupt[.N] before anything is written over it, and never becomes the backup. A load that
/// finds NAME unreadable takes the readable NAME.bak instead (and puts it back as NAME). Storage that refuses a
/// write (a read-only folder, a full disk) never stops the game: the save is skipped, logged once and the player
/// is told once. File names are plain names inside the data folder. Only the record's name is logged, never its
/// content.
/// </remarks>
public class SaveStore : Behaviour
{
    /// <summary>The active store: the first one created (until it is destroyed).</summary>
    public static SaveStore? instance { get; private set; }

    /// <summary>Called after a save with the path name and the encrypted text.</summary>
    public Action<string, string>? onSave;
    /// <summary>Called after a successful load with the path name and the loaded record.</summary>
    public Action<string, object>? onLoad;
    /// <summary>Called with the path name when there is no file to load.</summary>
    public Action<string>? onNullLoad;
    /// <summary>Called with the path name and the name the file was moved to, when an unreadable save is set aside and the defaults are used.</summary>
    public Action<string, string>? onCorruptLoad;
    /// <summary>Called with the path name and the name the unreadable file was kept as (null when it stayed in place or was missing), when its backup was loaded instead.</summary>
    public Action<string, string?>? onBackupLoad;
    /// <summary>Called with the path name and the storage's refusal, when a save could not be written.</summary>
    public Action<string, Exception>? onSaveRefused;

    public const int KeyLength = 32;
    public const int IVLength = 16;
    public const string CorruptSuffix = ".corrupt";
    public const string BackupSuffix = ".bak";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Letters are written as they are, so the ASCII step is what turns them into "?".
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OnlyPublicFields } },
    };

    /// <summary>Records are their public, writable instance fields; properties and [NonSerialized] fields are left out.</summary>
    private static void OnlyPublicFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not FieldInfo { IsInitOnly: false, IsPublic: true } field
                || field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                info.Properties.RemoveAt(i);
        }
    }

    protected override void Awake()
    {
        if (instance is null || instance.IsDestroyed) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// The full path of a save file: the persistent data directory, "/", then the path name, which must be a plain
    /// file name (no folder, no "..", not absolute); anything else throws <see cref="ArgumentException"/>. The
    /// directory is made by the first save, so a folder that cannot be made only stops saving.
    /// </summary>
    public static string FilePath(string pathName)
    {
        if (SaveInfo.FileNameProblem(pathName) is { } problem)
            throw new ArgumentException($"the save file name '{pathName}' {problem}", nameof(pathName));
        return DataDirectory.Resolve() + "/" + pathName;
    }

    /// <summary>The compact JSON form of a record (public fields in declaration order).</summary>
    public static string ToJson(object input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return JsonSerializer.Serialize(input, input.GetType(), JsonOptions);
    }

    /// <summary>A new record of <paramref name="type"/> filled from JSON; throws when the text does not parse.</summary>
    public static object FromJson(string json, Type type) =>
        JsonSerializer.Deserialize(json, type, JsonOptions) ?? throw new JsonException("the save holds null");

    /// <summary>ASCII bytes of <paramref name="data"/>, AES-256-CBC encrypted with PKCS #7 padding, as base64.</summary>
    public static string EncryptAES(string data, string key, string IV)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var aes = CreateAes(key, IV, out byte[] iv);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.ASCII.GetBytes(data), iv, PaddingMode.PKCS7));
    }

    /// <summary>The reverse of <see cref="EncryptAES"/>; throws on bad base64, a wrong key or IV, or bad padding.</summary>
    public static string DecryptAES(string data, string key, string IV)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var aes = CreateAes(key, IV, out byte[] iv);
        return Encoding.ASCII.GetString(aes.DecryptCbc(Convert.FromBase64String(data), iv, PaddingMode.PKCS7));
    }

    private static Aes CreateAes(string key, string IV, out byte[] iv)
    {
        byte[] k = Encoding.UTF8.GetBytes(key ?? "");
        iv = Encoding.UTF8.GetBytes(IV ?? "");
        if (k.Length != KeyLength)
            throw new ArgumentException($"a save key must be {KeyLength} bytes in UTF-8, not {k.Length}", nameof(key));
        if (iv.Length != IVLength)
            throw new ArgumentException($"a save IV must be {IVLength} bytes in UTF-8, not {iv.Length}", nameof(IV));
        var aes = Aes.Create();
        aes.Key = k;
        return aes;
    }

    /// <summary>
    /// Writes <paramref name="input"/> to the save file <paramref name="pathName"/>, replacing any previous save.
    /// Returns false when the storage refused the write: the previous save stays as it was (an unreadable one may
    /// have been moved aside) and the game goes on without saving.
    /// A bad key or file name throws <see cref="ArgumentException"/>.
    /// </summary>
    public bool SaveObject(object input, string key, string IV, string pathName)
    {
        ArgumentNullException.ThrowIfNull(input);
        string path = FilePath(pathName);
        string json = ToJson(input);
        Log.Info("SavedData:" + input.GetType().Name);
        string text = EncryptAES(json, key, IV);
        try
        {
            // A save this key cannot read is somebody's progress: keep it rather than overwrite it, and never
            // let it become the backup.
            bool readable;
            try { readable = !AtomicFile.TryReadAllText(path, out string old) || Readable(old, key, IV); }
            catch (Exception e) when (AtomicFile.IsStorageFault(e)) { readable = false; }
            if (!readable) SetAside(pathName, input.GetType().Name, keepInPlaceOnFailure: false);

            AtomicFile.WriteAllText(path, text, keepBackup: readable);
        }
        catch (Exception e) when (AtomicFile.IsStorageFault(e))
        {
            if (Log.ReportOnce("save:refused:" + pathName, $"The {input.GetType().Name} save {pathName} cannot be written ({e.Message}); the game goes on without saving it"))
                SaveNotices.Post(SaveNoticeKind.CannotSave, pathName, input.GetType().Name);
            onSaveRefused?.Invoke(pathName, e);
            return false;
        }
        onSave?.Invoke(pathName, text);
        return true;
    }

    public bool SaveObject(object input, SaveInfo info) =>
        SaveObject(input, info.key, info.initializationVector, info.pathName);

    /// <summary>
    /// Loads the save file <paramref name="pathName"/> into a new record of the class named
    /// <paramref name="objectType"/>, or returns null when there is no file. A file that cannot be read (a folder,
    /// no permission) or does not decode, decrypt or parse throws <see cref="SaveLoadException"/> and is left as it
    /// is. A record that parses has its out-of-range values mended (<see cref="IMendableRecord"/>), each logged.
    /// </summary>
    public object? GetObject(string key, string IV, string pathName, string objectType)
    {
        string path = FilePath(pathName);
        string text;
        try
        {
            if (!AtomicFile.TryReadAllText(path, out text))
            {
                Log.Info("No " + objectType + " Data");
                onNullLoad?.Invoke(pathName);
                return null;
            }
        }
        catch (Exception e) when (AtomicFile.IsStorageFault(e))
        {
            throw new SaveLoadException(pathName, objectType, e);
        }

        Type type = TypeRegistry.Find(objectType)
            ?? throw new ArgumentException("no record type named " + objectType, nameof(objectType));
        string json;
        object result;
        try
        {
            json = DecryptAES(text, key, IV);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new SaveLoadException(pathName, objectType, e);
        }
        Log.Info("LoadedData:" + objectType);
        try
        {
            result = FromJson(json, type);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new SaveLoadException(pathName, objectType, e);
        }
        if (result is IMendableRecord record)
        {
            var mended = record.Mend();
            if (mended.Count > 0)
                Log.Warning($"The {objectType} save {pathName} held values that cannot be used; mended: {string.Join("; ", mended)}");
        }
        onLoad?.Invoke(pathName, result);
        return result;
    }

    public object? GetObject(SaveInfo info, string objectType) =>
        GetObject(info.key, info.initializationVector, info.pathName, objectType);

    /// <summary>
    /// Like <see cref="GetObject(string,string,string,string)"/>, but an unreadable file is moved aside to the first
    /// free NAME.corrupt[.N] (an earlier one is never overwritten) and reported on the log. Then a readable NAME.bak
    /// is loaded instead, put back as NAME and reported to <see cref="onBackupLoad"/>; without one (an unreadable
    /// backup is set aside too) the set-aside is reported to <see cref="onCorruptLoad"/> and null is returned so the
    /// caller starts from its default record. Either way the player is told once. A missing NAME with a NAME.bak
    /// beside it (a backup whose copy back was refused or cut short) loads and puts back the backup the same way.
    /// </summary>
    public object? LoadOrSetAside(string key, string IV, string pathName, string objectType)
    {
        object? loaded;
        try
        {
            loaded = GetObject(key, IV, pathName, objectType);
        }
        catch (SaveLoadException e)
        {
            string? moved = SetAside(pathName, objectType, keepInPlaceOnFailure: true, e.InnerException?.GetType().Name);
            if (LoadBackup(key, IV, pathName, objectType, restore: moved is not null, missing: false, out _) is { } backup)
            {
                SaveNotices.Post(SaveNoticeKind.BackupLoaded, pathName, objectType, moved);
                onBackupLoad?.Invoke(pathName, moved);
                return backup;
            }
            SaveNotices.Post(SaveNoticeKind.Reset, pathName, objectType, moved);
            if (moved is not null) onCorruptLoad?.Invoke(pathName, moved);
            return null;
        }
        if (loaded is not null || !AtomicFile.Exists(FilePath(pathName + BackupSuffix))) return loaded;

        // No save but a backup: the save was set aside and putting the backup back was refused or cut short. The
        // backup is the player's progress; starting from the defaults would soon write them over it.
        if (LoadBackup(key, IV, pathName, objectType, restore: true, missing: true, out string? backupKeptAs) is { } restored)
        {
            SaveNotices.Post(SaveNoticeKind.BackupForMissing, pathName, objectType);
            onBackupLoad?.Invoke(pathName, null);
            return restored;
        }
        if (backupKeptAs is not null)
        {
            SaveNotices.Post(SaveNoticeKind.Reset, pathName, objectType, backupKeptAs);
            onCorruptLoad?.Invoke(pathName, backupKeptAs);
        }
        return null;
    }

    public object? LoadOrSetAside(SaveInfo info, string objectType) =>
        LoadOrSetAside(info.key, info.initializationVector, info.pathName, objectType);

    /// <summary>
    /// The record in NAME.bak, copied back to NAME when <paramref name="restore"/>; an unreadable backup is set aside
    /// (<paramref name="keptAs"/> names where it went). <paramref name="missing"/> says NAME was not there at all.
    /// </summary>
    private object? LoadBackup(string key, string IV, string pathName, string objectType, bool restore, bool missing, out string? keptAs)
    {
        string backupName = pathName + BackupSuffix;
        object? backup;
        keptAs = null;
        try
        {
            backup = GetObject(key, IV, backupName, objectType);
        }
        catch (SaveLoadException e)
        {
            keptAs = SetAside(backupName, objectType, keepInPlaceOnFailure: true, e.InnerException?.GetType().Name);
            return null;
        }
        if (backup is null) return null;
        Log.Warning($"The {objectType} save {pathName} {(missing ? "is missing" : "could not be read")}; its backup {backupName} was loaded instead");
        if (restore)
        {
            try { File.Copy(FilePath(backupName), FilePath(pathName), overwrite: false); }
            catch (Exception e) when (AtomicFile.IsStorageFault(e))
            {
                Log.Warning($"The backup {backupName} could not be copied back to {pathName} ({e.Message}); it is loaded from the backup again next time");
            }
        }
        return backup;
    }

    private static bool Readable(string text, string key, string IV)
    {
        try
        {
            using var _ = JsonDocument.Parse(DecryptAES(text, key, IV));
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Moves the save file (or whatever is at its name) to a free NAME.corrupt[.N] name; returns that path name, or
    /// null if there was nothing to move. A refused move is logged and gives null when
    /// <paramref name="keepInPlaceOnFailure"/>, else it throws (so a save never writes over the unreadable file).
    /// </summary>
    private static string? SetAside(string pathName, string objectType, bool keepInPlaceOnFailure, string? reason = null)
    {
        string path = FilePath(pathName);
        string why = reason is null ? "" : " (" + reason + ")";
        string? moved;
        try
        {
            moved = AtomicFile.MoveAside(path, CorruptSuffix);
        }
        catch (Exception e) when (keepInPlaceOnFailure && AtomicFile.IsStorageFault(e))
        {
            Log.Error($"The {objectType} save {pathName} could not be read{why} nor moved aside ({e.Message}); it is left as it is");
            return null;
        }
        if (moved is null) return null;
        string movedName = Path.GetFileName(moved);
        Log.Error($"The {objectType} save {pathName} could not be read{why}; it was kept as {movedName}");
        return movedName;
    }
}

using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Game.Core;

namespace Bulwark.Game.UI;

/// <summary>
/// Tells the player, once each, what happened to their saves: a damaged save set aside and reset, a damaged save
/// replaced by its backup, or storage that refuses writes (the game goes on without saving). The messages come
/// from the save store and the preferences and wait until a scene with this component and a
/// <see cref="Notification"/> can show them, one at a time.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>The scene's notification area; the first one in the scene when unset.</summary>
    public Notification? notification;
    /// <summary>The card a message is shown in.</summary>
    public SceneObject? template;
    /// <summary>Seconds each message stays.</summary>
    public float duration = 8f;
    /// <summary>Texts with {0} the file, {1} what it holds for the player and {2} where the damaged file was kept.</summary>
    public LocalizedString resetText = "notes/saveReset";
    public LocalizedString backupText = "notes/saveBackup";
    /// <summary>Text with {0} the file and {1} what it holds for the player.</summary>
    public LocalizedString missingText = "notes/saveMissing";
    /// <summary>Text with {0} the data folder.</summary>
    public LocalizedString cannotSaveText = "notes/cannotSave";
    /// <summary>The table naming what each record holds for the player ("saves/CreditData"); the record name when absent.</summary>
    public string recordTable = "saves";
    /// <summary>The record name the preferences' messages use.</summary>
    public const string PrefsRecord = "Prefs";

    private SceneObject? showing;
    // The board tells each message once per runtime; these only spare posting it again every frame.
    private bool toldPrefsLoad, toldPrefsWrite;

    /// <summary>The card of the message shown last, while it is up.</summary>
    public SceneObject? Showing => Alive(showing) ? showing : null;

    protected override void Update()
    {
        var runtime = Runtime;
        CollectPrefs(runtime);
        if (Alive(showing) || SaveNotices.Peek(runtime) is not { } message) return;
        if (!Alive(notification)) notification = FindObjectOfType<Notification>();
        if (!Alive(notification))
        {
            Log.ReportOnce($"savenotice:{SceneObject.Path}", $"{SceneObject.Path}: no Notification in the scene; save messages wait for a scene that has one");
            return;
        }
        if (!notification!.ShowText(template, TextOf(message), duration)) return;
        showing = notification.LastShown;
        Log.Info("Told the player: " + TextOf(message));
        SaveNotices.Shown(runtime);
    }

    /// <summary>Posts what the preferences met (an unreadable file at start, a refused write later) once each.</summary>
    private void CollectPrefs(Runtime runtime)
    {
        var prefs = runtime.Prefs;
        if (prefs.LoadProblem is null && prefs.WriteProblem is null) return;
        string file = Path.GetFileName(prefs.FilePath ?? Prefs.FileName);
        if (prefs.LoadProblem is not null && !toldPrefsLoad)
        {
            SaveNotices.Post(runtime, new SaveMessage(prefs.LoadedBackup ? SaveNoticeKind.BackupLoaded : SaveNoticeKind.Reset, file, PrefsRecord, prefs.SetAsideAs));
            toldPrefsLoad = true;
        }
        if (prefs.WriteProblem is not null && !toldPrefsWrite)
        {
            SaveNotices.Post(runtime, new SaveMessage(SaveNoticeKind.CannotSave, file, PrefsRecord, null));
            toldPrefsWrite = true;
        }
    }

    /// <summary>The player's text of a message, in the current language.</summary>
    public string TextOf(SaveMessage message)
    {
        string what = Localization.Current.TryGet(recordTable, message.Record, out var named) ? named : message.Record;
        return message.Kind switch
        {
            SaveNoticeKind.Reset => Format(resetText, message.File, what, message.KeptAs ?? message.File),
            SaveNoticeKind.BackupLoaded => Format(backupText, message.File, what, message.KeptAs ?? message.File),
            SaveNoticeKind.BackupForMissing => Format(missingText, message.File, what),
            _ => Format(cannotSaveText, DataDirectory.Resolve()),
        };
    }

    private static string Format(LocalizedString text, params object[] args)
    {
        string pattern = text.GetLocalizedString();
        try { return string.Format(CultureInfo.InvariantCulture, pattern, args); }
        catch (FormatException) { return pattern + " (" + string.Join(", ", args) + ")"; }
    }
}

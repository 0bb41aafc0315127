using System.Runtime.CompilerServices;
using Bulwark.Engine;

namespace Bulwark.Game.Core;

/// <summary>What happened to a save that the player is told about.</summary>
public enum SaveNoticeKind
{
    /// <summary>A damaged save was set aside and its record starts again from the defaults.</summary>
    Reset,
    /// <summary>A damaged save was set aside and its last backup was loaded instead.</summary>
    BackupLoaded,
    /// <summary>The storage refuses writes: the game goes on without saving.</summary>
    CannotSave,
    /// <summary>A save was missing while its backup was there: the backup was loaded and put back.</summary>
    BackupForMissing,
}

/// <summary>One message for the player: what happened, to which file and record, and where the damaged file was kept.</summary>
public sealed record SaveMessage(SaveNoticeKind Kind, string File, string Record, string? KeptAs);

/// <summary>
/// The messages about saves waiting to be shown to the player, one board per runtime, so a problem found while a
/// scene loads (before anything can show it) or in one scene reaches the player in the next. Each message is
/// posted once: a file reset or restored is told once, and that progress cannot be saved is told once in all.
/// </summary>
public static class SaveNotices
{
    private sealed class MessageBoard
    {
        public readonly Queue<SaveMessage> Pending = new();
        public readonly HashSet<string> Posted = new(StringComparer.Ordinal);
    }

    private static readonly ConditionalWeakTable<Runtime, MessageBoard> Boards = new();

    // A backup loaded for a damaged save and again for the missing one (its copy back was refused) is one event.
    private static string KeyOf(SaveNoticeKind kind, string file) => kind switch
    {
        SaveNoticeKind.CannotSave => "cannot-save",
        SaveNoticeKind.BackupForMissing => SaveNoticeKind.BackupLoaded + ":" + file,
        _ => kind + ":" + file,
    };

    /// <summary>Posts a message on the current runtime's board (nothing without a runtime); returns whether it is new.</summary>
    public static bool Post(SaveNoticeKind kind, string file, string record, string? keptAs = null) =>
        Runtime.Current is { } runtime && Post(runtime, new SaveMessage(kind, file, record, keptAs));

    public static bool Post(Runtime runtime, SaveMessage notice)
    {
        var board = Boards.GetOrCreateValue(runtime);
        lock (board)
        {
            if (!board.Posted.Add(KeyOf(notice.Kind, notice.File))) return false;
            board.Pending.Enqueue(notice);
            return true;
        }
    }

    /// <summary>The next message not shown yet, or null.</summary>
    public static SaveMessage? Peek(Runtime runtime)
    {
        if (!Boards.TryGetValue(runtime, out var board)) return null;
        lock (board) return board.Pending.TryPeek(out var n) ? n : null;
    }

    /// <summary>Marks the message returned by <see cref="Peek"/> as shown.</summary>
    public static void Shown(Runtime runtime)
    {
        if (!Boards.TryGetValue(runtime, out var board)) return;
        lock (board) board.Pending.TryDequeue(out _);
    }

    /// <summary>Every message not shown yet, oldest first.</summary>
    public static IReadOnlyList<SaveMessage> Pending(Runtime runtime)
    {
        if (!Boards.TryGetValue(runtime, out var board)) return [];
        lock (board) return board.Pending.ToArray();
    }
}

/// <summary>
/// A saved record that can check itself after it was read: each value that cannot be used (a negative count, a
/// period of 0 or less, a missing list) is clamped or set back to its default, field by field.
/// </summary>
public interface IMendableRecord
{
    /// <summary>Mends the record in place and says what was mended ("field: old -> new"); empty when all was well.</summary>
    IReadOnlyList<string> Mend();
}

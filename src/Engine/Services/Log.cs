using System.Diagnostics;

namespace Bulwark.Engine.Services;

/// <summary>Kind of a log message, as listeners see it.</summary>
public enum LogType { Error, Assert, Warning, Log, Exception }

/// <summary>Receives every message written through <see cref="Log"/>.</summary>
public delegate void LogHandler(LogType type, string message, string stackTrace);

/// <summary>
/// The engine's diagnostic log. Warnings, errors and exceptions go to stderr; info lines stay quiet
/// unless <see cref="Verbose"/> is on. Every message reaches <see cref="MessageLogged"/> and the
/// bounded <see cref="Recent"/> list.
/// </summary>
public static class Log
{
    public const int RecentCapacity = 200;

    private static readonly object Gate = new();
    private static readonly Queue<string> RecentLines = new();
    private static readonly HashSet<string> ReportedKeys = new(StringComparer.Ordinal);

    [ThreadStatic] private static bool _dispatching;

    /// <summary>Raised for every message. A message logged from inside a handler is written and kept but not raised again.</summary>
    public static event LogHandler? MessageLogged;

    /// <summary>When on, info lines are also written to stdout.</summary>
    public static bool Verbose { get; set; }

    /// <summary>Same flag as <see cref="Verbose"/>.</summary>
    public static bool Echo { get => Verbose; set => Verbose = value; }

    /// <summary>The last <see cref="RecentCapacity"/> lines, oldest first, each with its "[warn] "-style prefix.</summary>
    public static IReadOnlyList<string> Recent
    {
        get { lock (Gate) return RecentLines.ToArray(); }
    }

    public static void Info(string message) => Write(LogType.Log, message, null);

    public static void Warning(string message) => Write(LogType.Warning, message, null);

    public static void Error(string message) => Write(LogType.Error, message, null);

    /// <summary>Logs <paramref name="message"/> as a failed assertion when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(LogType.Assert, message, null);
    }

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");
    }

    /// <summary>
    /// Logs <paramref name="message"/> as a warning the first time <paramref name="key"/> is reported and
    /// stays silent afterwards. Returns whether it logged.
    /// </summary>
    public static bool ReportOnce(string key, string message)
    {
        lock (Gate)
        {
            if (!ReportedKeys.Add(key)) return false;
        }
        Warning(message);
        return true;
    }

    /// <summary>Forgets the recent lines and the keys already reported (for tests and scene restarts).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            RecentLines.Clear();
            ReportedKeys.Clear();
        }
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Error => "[error] ",
        LogType.Assert => "[assert] ",
        LogType.Warning => "[warn] ",
        LogType.Exception => "[exception] ",
        _ => "[info] ",
    };

    /// <summary>The current stack without the log's own frames (found by type, so inlining does not matter).</summary>
    private static string CallerStackTrace()
    {
        var frames = new StackTrace(1, true).GetFrames()
            .SkipWhile(f => f.GetMethod()?.DeclaringType == typeof(Log));
        return new StackTrace(frames).ToString();
    }

    private static void Write(LogType type, string message, string? stackTrace)
    {
        message ??= "";
        string line = Prefix(type) + message;
        lock (Gate)
        {
            RecentLines.Enqueue(line);
            while (RecentLines.Count > RecentCapacity) RecentLines.Dequeue();
        }

        try
        {
            if (type == LogType.Log)
            {
                if (Verbose) Console.Out.WriteLine(line);
            }
            else if (type == LogType.Exception && !string.IsNullOrEmpty(stackTrace))
            {
                Console.Error.WriteLine(line + Environment.NewLine + stackTrace);
            }
            else
            {
                Console.Error.WriteLine(line);
            }
        }
        catch (IOException)
        {
            // A closed console must not take the game down with it.
        }

        var handlers = MessageLogged;
        if (handlers is null || _dispatching) return;
        _dispatching = true;
        try
        {
            stackTrace ??= CallerStackTrace();
            foreach (LogHandler handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(type, message, stackTrace);
                }
                catch (Exception e)
                {
                    // Reported on stderr only: going through the event again could loop.
                    try { Console.Error.WriteLine($"[error] log listener failed: {e.GetType().Name}: {e.Message}"); }
                    catch (IOException) { }
                }
            }
        }
        finally
        {
            _dispatching = false;
        }
    }
}

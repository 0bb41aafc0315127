/*
 * Checks what Log does with a message: it goes to the MessageLogged listeners with a type and a
 * stack, and to the bounded Recent list with a level prefix. The constructor subscribes Record,
 * which collects what listeners hear in _heard, and Dispose unsubscribes it. Log is static, so the
 * tests run alone and use fresh GUIDs wherever earlier lines or keys could be mistaken for their
 * own.
 */
using Bulwark.Engine.Services;

namespace Bulwark.Tests.Engine.Services;

[Collection(ProcessStateCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly List<(LogType Type, string Message, string Stack)> _heard = new();

    public LogTests() => Log.MessageLogged += Record;

    public void Dispose() => Log.MessageLogged -= Record;

    private void Record(LogType type, string message, string stack) => _heard.Add((type, message, stack));

    [Fact]
    public void Each_level_reaches_listeners_and_the_recent_lines_with_its_prefix()
    {
        string id = Guid.NewGuid().ToString("N");
        Log.Info("info " + id);
        Log.Warning("warn " + id);
        Log.Error("error " + id);
        Log.Assert(true, "silent " + id);
        Log.Assert(false, "assert " + id);
        Log.Exception(Thrown());

        // Six calls give five entries, because an assertion that holds logs nothing.
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception], _heard.Select(h => h.Type));
        Assert.Equal("warn " + id, _heard[1].Message);
        Assert.Equal("InvalidOperationException: broken " + id, _heard[4].Message);
        // An exception brings the stack of where it was thrown, while a plain message gets the
        // stack of the logging call.
        Assert.Contains(nameof(Thrown), _heard[4].Stack);
        Assert.Contains(nameof(Each_level_reaches_listeners_and_the_recent_lines_with_its_prefix), _heard[1].Stack);

        var recent = Log.Recent;
        Assert.Contains("[info] info " + id, recent);
        Assert.Contains("[warn] warn " + id, recent);
        Assert.Contains("[error] error " + id, recent);
        Assert.Contains("[assert] assert " + id, recent);
        Assert.DoesNotContain(recent, line => line.Contains("silent " + id));

        Exception Thrown()
        {
            // Thrown and caught, not just constructed, because an exception has no stack trace
            // until it is thrown.
            try { throw new InvalidOperationException("broken " + id); }
            catch (Exception e) { return e; }
        }
    }

    [Fact]
    public void Recent_keeps_only_the_last_200_lines()
    {
        for (int i = 0; i < 250; i++) Log.Info("line " + i);
        var recent = Log.Recent;
        Assert.Equal(Log.RecentCapacity, recent.Count);
        // Of 250 lines the oldest 50, numbered 0 to 49, are dropped, so the list starts at 50.
        Assert.Equal("[info] line 50", recent[0]);
        Assert.Equal("[info] line 249", recent[^1]);
    }

    [Fact]
    public void ReportOnce_warns_the_first_time_per_key()
    {
        string key = Guid.NewGuid().ToString("N");
        Assert.True(Log.ReportOnce(key, "missing thing"));
        Assert.False(Log.ReportOnce(key, "missing thing again"));
        Assert.True(Log.ReportOnce(key + "-other", "another missing thing"));
        Assert.Equal(["missing thing", "another missing thing"], _heard.Select(h => h.Message));
        Assert.All(_heard, h => Assert.Equal(LogType.Warning, h.Type));
    }

    [Fact]
    public void A_listener_that_logs_or_throws_does_not_recurse_or_break_the_caller()
    {
        int calls = 0;
        LogHandler echo = (type, message, _) =>
        {
            calls++;
            // Logging from inside a listener reaches Recent but is not dispatched again; otherwise
            // this handler would call itself without end.
            Log.Warning("echo of " + message);
            throw new InvalidOperationException("listener fault");
        };
        Log.MessageLogged += echo;
        try
        {
            Log.Error("original");
        }
        finally
        {
            // The event is static, so a handler left behind would throw during later tests too.
            Log.MessageLogged -= echo;
        }
        Assert.Equal(1, calls);
        Assert.Equal(["original"], _heard.Select(h => h.Message));
        Assert.Contains("[warn] echo of original", Log.Recent);

        // After the fault the log still dispatches.
        Log.Info("later");
        // Whatever blocks nested dispatch must be released even when a listener throws, or this
        // message would go unheard.
        Assert.Equal("later", _heard[^1].Message);
    }
}

/*
 * Starts the built game with the dotnet command, optionally inside a virtual X screen, waits for
 * it to end and hands back its exit code and both output streams.
 */
using System.Diagnostics;

namespace Bulwark.Tests.App;

/// <summary>Runs the real game executable (built next to the tests) as a child process.</summary>
internal static class ProgramRunner
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Bulwark.dll");

    /// <summary>
    /// Window tests ask this first and return early when the tool is not on the PATH.
    /// </summary>
    public static bool HasXvfb =>
        Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "xvfb-run")));

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, bool underXvfb = false, IDictionary<string, string>? env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (underXvfb)
        {
            psi.FileName = "xvfb-run";
            // With -a the wrapper looks for a free display number, so simultaneous runs do not
            // collide. The screen has the 1280 by 720 pixels the screenshot tests expect.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", GameDll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(GameDll);
        }
        // Each entry arrives as one argument without any quoting, even when it is empty or holds
        // spaces.
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait; a child that filled an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Under xvfb-run the game is a child of the wrapper, so killing only the started
            // process could leave it running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/*
 * Starts the game from the command line and turns the outcome into a process exit code. Main
 * parses and checks the options, then passes them to Run, which opens the content, plays the first
 * scene headless or in a window, and prints a one-line summary. Failures travel up as exceptions,
 * which Main turns into messages on standard error.
 */
using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Host;
using Bulwark.Engine.Host.Raylib;
using Bulwark.Engine.Services;

namespace Bulwark.App;

public static class Program
{
    /// <summary>
    /// Returns 0 for help or a run without errors, 1 for a run that reported errors or an
    /// unexpected exception, and 2 for bad options or content.
    /// </summary>
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Options options;
        try
        {
            options = Options.Parse(args);
            // Help skips the path check, so the usage text still prints when a path is wrong.
            if (!options.Help) options.CheckPaths();
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        Log.Verbose = options.Verbose;
        try
        {
            return Run(options);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            if (options.Verbose) Console.Error.WriteLine(e);
            return 2;
        }
        catch (Exception e) when (!options.Verbose)
        {
            // Reached only without the verbose option; with it, the filter leaves the exception
            // unhandled and the runtime prints its stack trace.
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static int Run(Options options)
    {
        // Must precede the read of DataDirectory.Path for the preferences below.
        if (options.DataDir is not null) DataDirectory.SetOverride(options.DataDir);
        // The game runs with tiered compilation off; compiling its code while the content loads and the menu shows
        // spares the first seconds of the first mission.
        CodeWarmUp.Start(Game.GameTypes.CodeAssemblies);
        var store = GameStart.OpenContent();
        var scene = GameStart.FirstScene(store, options.Scene);
        var prefs = new Prefs(DataDirectory.Path);

        var limits = new RunLimits(options.Frames, options.Seconds, options.Screenshot);
        Runtime runtime;
        RunReport report;
        if (options.Headless)
        {
            var host = new HeadlessHost();
            runtime = GameStart.Begin(store, prefs, options.Seed, scene, host);
            report = host.Run(runtime, limits);
        }
        else
        {
            // Disposed when this block ends, before the preferences are flushed and the summary
            // reads the runtime.
            using var host = new WindowHost();
            host.Backend.Graphics = options.Graphics(GraphicsSettings.FromPrefs(prefs));
            host.Open(store.Root, title: store.Project.name);
            runtime = GameStart.Begin(store, prefs, options.Seed, scene, host);
            report = host.Run(runtime, limits);
        }
        prefs.Flush();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{runtime.ActiveScene.Name}: {report.GameSeconds:0.0} s in {report.Frames} frames ({report.RealSeconds:0.00} s real), {report.Errors} errors"));
        return report.Errors > 0 ? 1 : 0;
    }
}

using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Host;
using Bulwark.Engine.Services;

namespace Bulwark.App;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Options options;
        try { options = Options.Parse(args); }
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
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static int Run(Options options)
    {
        if (options.DataDir is not null) DataDirectory.SetOverride(options.DataDir);
        var store = EngineSetup.OpenContent();
        Game.GameTypes.Register();

        var prefs = new Prefs(DataDirectory.Path);
        var runtime = new Runtime(options.Seed, prefs);
        store.Apply(runtime);

        var scene = options.Scene ?? (store.SceneCount > 0 ? store.SceneName(0) : throw new ContentException("content/project.json", "scenes", "lists no scene to start with"));
        if (store.BuildIndexOf(scene) < 0)
            throw new OptionsException($"there is no scene named '{scene}' (content/scenes/{scene}.json)");

        var limits = new RunLimits(options.Frames, options.Seconds, options.Screenshot);
        RunReport report;
        if (options.Headless)
        {
            var host = new HeadlessHost();
            runtime.Host = host;
            runtime.LoadScene(scene);
            report = host.Run(runtime, limits);
        }
        else
        {
            using var host = new WindowHost();
            host.Open(store.Root, title: store.Project.name);
            runtime.Host = host;
            runtime.LoadScene(scene);
            report = host.Run(runtime, limits);
        }
        prefs.Flush();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{runtime.ActiveScene.Name}: {report.GameSeconds:0.0} s in {report.Frames} frames ({report.RealSeconds:0.00} s real), {report.Errors} errors"));
        return report.Errors > 0 ? 1 : 0;
    }
}

using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Animation;

/// <summary>The small content folder of animation and audio fixtures (fixtures/anim), and throw-away ones for broken files.</summary>
public static class AnimFixtures
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "fixtures", "anim");

    /// <summary>A fresh store over fixtures/anim (its own asset cache) with the animation and audio loaders.</summary>
    public static ContentStore Store() => WithLoaders(new ContentStore(Root));

    public static ContentStore WithLoaders(ContentStore store)
    {
        AnimationContent.Install(store);
        AudioContent.Install(store);
        return store;
    }

    public static AnimatorController Controller(string name) =>
        Store().LoadAsset<AnimatorController>(name) ?? throw new InvalidOperationException($"no fixture controller {name}");

    public static AnimationClip Clip(string name) =>
        Store().LoadAsset<AnimationClip>(name) ?? throw new InvalidOperationException($"no fixture clip {name}");
}

/// <summary>A content folder made for one test under the temporary directory; deleted afterwards.</summary>
public sealed class ScratchContent : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "bulwark-anim-" + Guid.NewGuid().ToString("N"));

    public ScratchContent()
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "project.json"), "{ \"name\": \"scratch\" }");
    }

    public ScratchContent Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public ScratchContent Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>Copies a fixture file (e.g. a clip a broken controller refers to) into the folder.</summary>
    public ScratchContent CopyFixture(string relative)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.Copy(Path.Combine(AnimFixtures.Root, relative), full, true);
        return this;
    }

    public ContentStore Store() => AnimFixtures.WithLoaders(new ContentStore(Root));

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Records the animation events it receives; its methods cover the argument kinds events fill.</summary>
public sealed class EventProbe : Behaviour
{
    public readonly List<string> calls = new();

    private void Step(int n) => calls.Add($"Step({n})");
    public void Fire() => calls.Add("Fire()");
    public void Fire(string what) => calls.Add($"Fire({what})");
    private void Done() => calls.Add("Done");
    public void Shown() => calls.Add("Shown");
}

/// <summary>A second receiver on the same object: events reach every component with the method.</summary>
public sealed class SecondProbe : Behaviour
{
    public readonly List<string> calls = new();

    public void Done() => calls.Add("Done");
}

/// <summary>An animated object "Rig" with children "Body" and "Arm" (and a probe on Body that must never be called).</summary>
public sealed class AnimRig : IDisposable
{
    public TestWorld World { get; } = new();
    public SceneObject Root { get; }
    public Animator Anim { get; }
    public EventProbe Probe { get; }
    public SecondProbe Second { get; }
    public EventProbe ChildProbe { get; }
    public Transform Body { get; }
    public Transform Arm { get; }

    public AnimRig(string controller = "Gun")
    {
        Root = World.Create("Rig");
        Body = World.Create("Body", Root.Transform).Transform;
        Arm = World.Create("Arm", Root.Transform).Transform;
        Probe = Root.AddComponent<EventProbe>();
        Second = Root.AddComponent<SecondProbe>();
        ChildProbe = Body.SceneObject.AddComponent<EventProbe>();
        Anim = Root.AddComponent<Animator>();
        Anim.runtimeAnimatorController = AnimFixtures.Controller(controller);
    }

    public void Frames(int n, float frameSeconds = 1f / 60f) => World.Runtime.RunFrames(n, frameSeconds);

    public static float AngleBetween(Quaternion a, Quaternion b) => Mathx.Angle(a, b);

    public void Dispose() => World.Dispose();
}

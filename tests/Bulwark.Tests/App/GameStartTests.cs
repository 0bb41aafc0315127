using System.Numerics;
using Bulwark.App;
using Bulwark.Engine;
using Bulwark.Engine.Host;
using Bulwark.Engine.Input;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.App;

/// <summary>The program's own start-up (the one both hosts use), with the input a window feeds before every frame.</summary>
[Collection(ContentCollection.Name)]
public sealed class GameStartTests : IDisposable
{
    private readonly ContentStateScope contentState = new();
    private readonly TempDataDirectory data = new();
    private readonly Runtime runtime;

    public GameStartTests()
    {
        var store = GameStart.OpenContent();
        runtime = GameStart.Begin(store, new Prefs(data.Path), seed: 3, GameStart.FirstScene(store, null), new HeadlessHost());
    }

    public void Dispose()
    {
        runtime.MakeCurrent();
        runtime.Shutdown();
        data.Dispose();
        contentState.Dispose();
    }

    /// <summary>What the window's poll does: it takes the runtime's input state and says a desktop mouse is there.</summary>
    private InputState Polled()
    {
        var state = InputSystem.Of(runtime).State;
        state.MousePresent = true;
        state.TouchScreen = false;
        return state;
    }

    [Fact]
    public void The_first_menu_leaves_the_mouse_free_and_takes_a_click_at_once()
    {
        Assert.Equal("Menu", runtime.ActiveScene.Name);
        var input = Polled();
        runtime.Step();
        Assert.False(input.MouseCaptured, "the menu's cursor setting was lost: the window holds the mouse");

        var button = runtime.ActiveScene.Find("/Menu/Title/MissionsButton")!;
        var (min, size) = button.GetComponent<RectTransform>()!.ComputeScreenRect();
        Polled().FeedMouse(min + size * 0.5f, Vector2.Zero);
        runtime.Step();
        Polled().SetMouseButton(MouseButton.Left, true);
        runtime.Step();
        Polled().SetMouseButton(MouseButton.Left, false);
        for (var i = 0; i < 120 && !runtime.ActiveScene.Find("/Menu/Missions")!.ActiveSelf; i++) runtime.Step();

        Assert.True(runtime.ActiveScene.Find("/Menu/Missions")!.ActiveSelf, "the click on Missions did nothing");
        Assert.False(input.MouseCaptured);
        Assert.Equal(0, runtime.ErrorCount);
    }
}

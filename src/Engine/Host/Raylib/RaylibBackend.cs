using System.Globalization;
using Bulwark.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bulwark.Engine.Host.Raylib;

/// <summary>
/// Owns the Raylib window and draws a <see cref="RenderFrame"/> into it: clear, 3-D pass, UI pass and an
/// optional frame-rate overlay (F3). Nothing here reads game state; the window host fills the frame.
/// </summary>
public sealed class RaylibBackend : IDisposable
{
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private RenderFrame? _lastFrame;
    /// <summary>The 3-D picture's target when it is drawn below the window's size; reallocated when that size changes.</summary>
    private RenderTexture2D _sceneTarget;
    private bool _hasSceneTarget;

    public bool IsOpen { get; private set; }

    /// <summary>Absolute folder that UI texture paths and the font are looked up in.</summary>
    public string ContentRoot { get; private set; } = "";

    /// <summary>True when the window was asked to close (or was never opened).</summary>
    public bool ShouldClose => !IsOpen || Rl.WindowShouldClose();

    /// <summary>Current render size in pixels (follows window resizes).</summary>
    public int Width => IsOpen ? Rl.GetRenderWidth() : 0;
    public int Height => IsOpen ? Rl.GetRenderHeight() : 0;

    /// <summary>Seconds the last frame took, as measured by Raylib.</summary>
    public float FrameTime => IsOpen ? Rl.GetFrameTime() : 0f;

    /// <summary>
    /// Anti-aliasing and the 3-D picture's scale. The samples take effect when the window opens (set it before
    /// <see cref="Open"/>); the scale applies from the next frame.
    /// </summary>
    public GraphicsSettings Graphics
    {
        get => _graphics;
        set => _graphics = value.Normalized();
    }
    private GraphicsSettings _graphics = GraphicsSettings.Default;

    /// <summary>Shows frames per second and frame time in a corner free of text (top-left first); F3 toggles it.</summary>
    public bool ShowFrameRate { get; set; }

    /// <summary>
    /// Opens a resizable window (vsync, and the anti-aliasing of <see cref="Graphics"/>, where the driver offers them); throws when there is no
    /// display. <paramref name="contentRoot"/> is the content folder; null looks for "content" beside the
    /// executable, then in the working directory.
    /// </summary>
    public void Open(int width = 1280, int height = 720, string title = "Bulwark", bool hidden = false, string? contentRoot = null)
    {
        if (IsOpen) throw new InvalidOperationException("The window is already open.");
        ContentRoot = ResolveContentRoot(contentRoot);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);

        // Raylib's native InitWindow crashes the process when it cannot create a window, so refuse up front
        // when there is no display to open one on, or the one named does not answer.
        if (DisplayCheck.Problem() is { } problem) throw new InvalidOperationException(problem);

        // The sample count is a hint read when the window is made: it cannot change afterwards.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (_graphics.Msaa >= 4) flags |= ConfigFlags.Msaa4xHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("Raylib could not open a window.");

        IsOpen = true;
        Rl.SetExitKey(KeyboardKey.Null);
        _scene = new SceneRenderer();
        _ui = new UiRenderer(ContentRoot);
    }

    private static string ResolveContentRoot(string? contentRoot)
    {
        if (contentRoot is not null) return Path.GetFullPath(contentRoot);
        foreach (var candidate in new[] { Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(Environment.CurrentDirectory, "content") })
            if (Directory.Exists(candidate)) return Path.GetFullPath(candidate);
        return Path.GetFullPath("content");
    }

    /// <summary>Draws one frame and presents it. Also handles the F3 frame-rate toggle.</summary>
    public void Draw(RenderFrame frame)
    {
        EnsureOpen();
        if (Rl.IsKeyPressed(KeyboardKey.F3)) ShowFrameRate = !ShowFrameRate;
        Rl.BeginDrawing();
        Render(frame);
        Rl.EndDrawing();
        _lastFrame = frame;
    }

    private void Render(RenderFrame frame)
    {
        var clear = UiRenderer.ToBytes(frame.ClearColor with { A = 1f });
        Rl.ClearBackground(clear);
        var (w, h) = (Width, Height);
        var (sw, sh) = _graphics.SceneSize(w, h);
        if (sw < w || sh < h) DrawSceneScaled(frame, clear, w, h, sw, sh);
        else
        {
            ReleaseSceneTarget();
            _scene!.Draw(frame);
        }
        ApplyColorFilter(frame.ColorFilter);
        _ui!.Draw(frame, Height);
        if (ShowFrameRate)
        {
            var text = string.Create(CultureInfo.InvariantCulture, $"{Rl.GetFPS()} FPS  {Rl.GetFrameTime() * 1000f:0.0} ms");
            // Wherever it covers no text of the frame (the HUD's own texts sit in the corners too).
            var box = _ui.MeasureLabel(text, 18f);
            var at = FrameRateBoxPlacement.Place(frame, box, new System.Numerics.Vector2(Width, Height));
            _ui.DrawLabel(text, at.X, Height - at.Y - box.Y, 18f);
        }
    }

    /// <summary>
    /// The 3-D picture drawn into a smaller render texture and stretched over the window (bilinear), which
    /// divides the pixels the scene fills by the scale squared; the UI is drawn after it at the window's size.
    /// </summary>
    private void DrawSceneScaled(RenderFrame frame, Raylib_cs.Color clear, int width, int height, int sceneWidth, int sceneHeight)
    {
        if (!_hasSceneTarget || _sceneTarget.Texture.Width != sceneWidth || _sceneTarget.Texture.Height != sceneHeight)
        {
            ReleaseSceneTarget();
            _sceneTarget = Rl.LoadRenderTexture(sceneWidth, sceneHeight);
            Rl.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
            // Clamped: repeating, the bilinear filter would blend the bottom rows into the top edge.
            Rl.SetTextureWrap(_sceneTarget.Texture, TextureWrap.Clamp);
            _hasSceneTarget = true;
        }
        Rl.BeginTextureMode(_sceneTarget);
        Rl.ClearBackground(clear);
        _scene!.Draw(frame);
        Rl.EndTextureMode();
        // Render textures are stored bottom-up: a negative source height flips the picture the right way up.
        Rl.DrawTexturePro(_sceneTarget.Texture,
            new Rectangle(0, 0, sceneWidth, -sceneHeight),
            new Rectangle(0, 0, width, height),
            System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void ReleaseSceneTarget()
    {
        if (!_hasSceneTarget) return;
        Rl.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = default;
        _hasSceneTarget = false;
    }

    /// <summary>
    /// The post-processing colour filter: the 3-D picture drawn so far is multiplied by the colour (a full-screen
    /// rectangle under multiplicative blending), before the UI goes over it.
    /// </summary>
    private void ApplyColorFilter(Color filter)
    {
        if (filter.R >= 0.999f && filter.G >= 0.999f && filter.B >= 0.999f) return;
        Rl.BeginBlendMode(BlendMode.Multiplied);
        Rl.DrawRectangle(0, 0, Width, Height, UiRenderer.ToBytes(filter with { A = 1f }));
        Rl.EndBlendMode();
    }

    /// <summary>
    /// Writes the last drawn frame to an image file (PNG by extension), creating its folder. The frame is
    /// drawn again into the back buffer and read from there, because what a swapped back buffer holds is up
    /// to the driver; so call this before the frame passed to <see cref="Draw"/> is refilled.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        EnsureOpen();
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        if (_lastFrame is not null)
        {
            Rlgl.LoadIdentity();
            Render(_lastFrame);
            Rlgl.DrawRenderBatchActive();
        }
        var image = Rl.LoadImageFromScreen();
        try
        {
            if (!Rl.ExportImage(image, full)) throw new IOException($"Could not write the screenshot {full}.");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>Unloads meshes, shader, font and textures and closes the window. Safe to call twice.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        ReleaseSceneTarget();
        _ui?.Dispose();
        _scene?.Dispose();
        _ui = null;
        _scene = null;
        _lastFrame = null;
        Rl.CloseWindow();
        IsOpen = false;
    }

    public void Dispose() => Close();

    private void EnsureOpen()
    {
        if (!IsOpen) throw new InvalidOperationException("Open the window first.");
    }
}

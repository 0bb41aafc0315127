using System.Numerics;
using Bulwark.Engine.UI;

namespace Bulwark.Engine.Rendering;

/// <summary>The drawable parts of one runtime (renderers, lights, cameras, canvases) and the frame built from them.</summary>
public sealed class RenderWorld : RuntimeSystem
{
    internal readonly HashSet<MeshRenderer> renderers = new();
    internal readonly List<Light> lights = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<Canvas> canvases = new();

    public static RenderWorld Of(Runtime runtime) => runtime.GetSystem<RenderWorld>() ?? runtime.AddSystem(new RenderWorld());

    public int RendererCount => renderers.Count;

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
                if (c.CompareTag("MainCamera") && (best is null || c.depth > best.depth)) best = c;
            return best ?? (cameras.Count > 0 ? cameras[0] : null);
        }
    }

    /// <summary>Fills a frame from the scene: camera, light, environment, meshes, then every canvas's UI.</summary>
    public void Collect(RenderFrame frame, Vector2 screenSize)
    {
        frame.Clear();
        Canvas.ScreenSize = screenSize;
        var env = Runtime.ActiveScene.Environment;
        frame.ClearColor = env.skyColor;
        frame.Fog = env.fog;
        frame.FogColor = env.fogColor;
        frame.FogDensity = env.fogDensity;
        frame.AmbientColor = env.ambientColor;
        if (env.fog) frame.ClearColor = Color.Lerp(env.skyColor, env.fogColor, 0.85f);

        var cam = MainCamera;
        if (cam is not null)
        {
            frame.CameraPosition = cam.Transform.Position;
            frame.CameraRotation = cam.Transform.Rotation;
            frame.FieldOfView = cam.fieldOfView;
            frame.Near = cam.nearClipPlane;
            frame.Far = cam.farClipPlane;
        }

        Light? sun = null;
        foreach (var l in lights)
            if (l.lightType == LightType.Directional) { sun = l; break; }
        if (sun is not null)
        {
            frame.LightDirection = sun.Transform.Forward;
            frame.LightColor = sun.color;
            frame.LightIntensity = sun.intensity;
        }
        else frame.LightIntensity = 0f;

        foreach (var r in renderers)
        {
            frame.Meshes.Add(new MeshDraw
            {
                Mesh = r.mesh,
                World = r.Transform.LocalToWorld,
                Color = r.EffectiveColor,
                Unlit = r.unlit,
            });
        }

        Runtime.GetSystem<ParticleWorld>()?.Draw(frame, frame.CameraRotation);

        canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        foreach (var canvas in canvases)
        {
            if (canvas.renderMode == CanvasRenderMode.WorldSpace)
            {
                canvas.WorldPlacement = null;
                if (cam is null) continue;
                var p = cam.WorldToScreenPoint(canvas.Transform.Position);
                if (p.Z <= cam.nearClipPlane || p.Z > canvas.maxDistance) continue;
                canvas.WorldPlacement = (new Vector2(p.X, p.Y), MathF.Min(canvas.maxScale, canvas.pixelsPerUnit / p.Z * 0.01f) * (screenSize.Y / 720f));
            }
            CollectUi(canvas.SceneObject, frame);
        }
    }

    private static void CollectUi(SceneObject obj, RenderFrame frame)
    {
        if (!obj.ActiveInHierarchy) return;
        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null)
        {
            foreach (var c in obj.Components)
            {
                if (c is not Graphic { Enabled: true } g || g.DrawColor.A <= 0f) continue;
                var (min, size) = rt.ComputeScreenRect();
                switch (g)
                {
                    case Image img:
                        frame.AddQuad(new UiQuad
                        {
                            X = min.X, Y = min.Y, Width = size.X, Height = size.Y,
                            Color = img.DrawColor, FillAmount = img.fillAmount, FillVertical = img.fillMethod == FillMethod.Vertical,
                            Texture = img.sprite.Length == 0 ? null : img.sprite,
                        });
                        break;
                    case Text txt when txt.text.Length > 0:
                        var scale = obj.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
                        frame.AddText(new UiText
                        {
                            X = min.X, Y = min.Y, Width = size.X, Height = size.Y,
                            Text = txt.text, FontSize = txt.fontSize * scale, Color = txt.DrawColor, Align = txt.alignment,
                        });
                        break;
                }
            }
        }
        foreach (var child in obj.Transform.Children) CollectUi(child.SceneObject, frame);
    }
}

/*
 * Turns the live scene into the contents of one RenderFrame. Drawable parts sit in the shared
 * collections of a RenderWorld, one per runtime; PostProcessVolume, for instance, adds itself on
 * enable and removes itself on disable. Collect empties the frame's lists, fills in environment,
 * camera, lights, meshes, lines, particles and colour filter, then walks each visible canvas's
 * object tree, handing a clip rectangle down from parent to child. The camera must come before
 * point lights and particles, because both steps use the camera pose stored in the frame.
 */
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
    internal readonly List<LineRenderer> lines = new();
    internal readonly List<PostProcessVolume> volumes = new();

    /// <summary>
    /// The first call for a runtime adds the system, so a component can register itself without any
    /// setup having run before.
    /// </summary>
    public static RenderWorld Of(Runtime runtime) => runtime.GetSystem<RenderWorld>() ?? runtime.AddSystem(new RenderWorld());

    public int RendererCount => renderers.Count;

    /// <summary>
    /// Worked out anew on each read: the tagged camera with the greatest depth wins, and on a tie
    /// the earlier one in the list stays (depths 0, 2, 2 give the second). With no tagged camera
    /// the first in the list is used; with no cameras the result is null.
    /// </summary>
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

    /// <summary>
    /// Scratch list kept between frames to avoid a new allocation each time; its contents mean
    /// nothing outside CollectPointLights.
    /// </summary>
    private readonly List<(float Key, Light Light)> pointCandidates = new();

    /// <summary>
    /// Keeps the point lights that matter most to the view: those whose reach comes nearest the camera (distance
    /// less range), up to the frame's limit. Lights without reach or colour are left out.
    /// </summary>
    private void CollectPointLights(RenderFrame frame)
    {
        pointCandidates.Clear();
        foreach (var l in lights)
        {
            if (l.lightType != LightType.Point || l.range <= 0f || l.intensity <= 0f) continue;
            // Negative when the camera is inside the light's reach. A light 30 away with range 25
            // gets key 5 and beats one 10 away with range 2, whose key is 8.
            var key = Vector3.Distance(l.Transform.Position, frame.CameraPosition) - l.range;
            pointCandidates.Add((key, l));
        }
        // Sorting only matters when some lights must be dropped; up to the limit, all are kept in
        // list order.
        if (pointCandidates.Count > RenderFrame.MaxPointLights)
            pointCandidates.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        var n = Math.Min(pointCandidates.Count, RenderFrame.MaxPointLights);
        for (var i = 0; i < n; i++)
        {
            var l = pointCandidates[i].Light;
            frame.PointLights.Add(new PointLightDraw(l.Transform.Position, l.color * l.intensity, l.range));
        }
    }

    /// <summary>Fills a frame from the scene: camera, light, environment, meshes and lines, then every canvas's UI.</summary>
    public void Collect(RenderFrame frame, Vector2 screenSize)
    {
        frame.Clear();
        Canvas.ScreenSize = screenSize;
        var env = Runtime.ActiveScene.Environment;
        var sky = env.SkyColor;
        frame.ClearColor = sky;
        frame.Fog = env.fog;
        frame.FogColor = env.fogColor;
        frame.FogDensity = env.fogDensity;
        frame.AmbientColor = env.ambientColor;
        // Pulls the background 85% of the way to the fog colour, so it stays close to heavily
        // fogged meshes: a sky channel of 0.2 with fog 0.6 becomes 0.54.
        if (env.fog) frame.ClearColor = Color.Lerp(sky, env.fogColor, 0.85f);

        var cam = MainCamera;
        // Without a camera the frame keeps the pose and lens values it already had, because Clear
        // empties only the lists.
        if (cam is not null)
        {
            frame.CameraPosition = cam.Transform.Position;
            frame.CameraRotation = cam.Transform.Rotation;
            frame.FieldOfView = cam.fieldOfView;
            frame.Near = cam.nearClipPlane;
            frame.Far = cam.farClipPlane;
        }

        // The first directional light in the list is the sun and further ones are ignored. Without
        // one, intensity 0 switches off the direction and colour left in the frame.
        Light? sun = null;
        foreach (var l in lights)
            if (l.lightType == LightType.Directional) { sun = l; break; }
        CollectPointLights(frame);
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

        foreach (var line in lines) line.Emit(frame.Meshes);

        Runtime.GetSystem<ParticleWorld>()?.Draw(frame, frame.CameraRotation);
        frame.ColorFilter = PostProcessVolume.ColorFilterOf(volumes);

        // Lower orders are collected first and so end up underneath. The sort is in place and not
        // stable: canvases with equal sortingOrder have no guaranteed order between them.
        canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        foreach (var canvas in canvases)
        {
            if (canvas.renderMode == CanvasRenderMode.WorldSpace)
            {
                // Reset first, so a canvas skipped below for lack of a camera or for its depth
                // does not keep last frame's placement.
                canvas.WorldPlacement = null;
                if (cam is null) continue;
                var p = cam.WorldToScreenPoint(canvas.Transform.Position);
                if (p.Z <= cam.nearClipPlane || p.Z > canvas.maxDistance) continue;
                // Size falls with depth and grows with screen height. With 100 pixels per unit at
                // depth 10 on a 1080-pixel-high screen: 100 / 10 * 0.01 = 0.1, times 1.5 gives
                // 0.15. The maxScale cap applies before the height factor.
                canvas.WorldPlacement = (new Vector2(p.X, p.Y), MathF.Min(canvas.maxScale, canvas.pixelsPerUnit / p.Z * 0.01f) * (screenSize.Y / 720f));
            }
            CollectUi(canvas.SceneObject, frame);
        }
    }

    /// <summary>A clip rectangle in screen pixels (lower-left corner and size), or none.</summary>
    private readonly record struct UiClip(bool On, float X, float Y, float W, float H)
    {
        /// <summary>
        /// The default value has On false, which means unlimited rather than zero-sized: Empty is
        /// false and Shows is true for it.
        /// </summary>
        public static readonly UiClip None = default;

        /// <summary>
        /// Without a clip the given rectangle becomes the clip. Otherwise the overlap is taken: a
        /// clip spanning x 0 to 100 and a mask at 80 of width 50 give x 80, width 20. A mask
        /// starting at 120 would give -20, which is clamped to 0 and makes the clip Empty.
        /// </summary>
        public UiClip Intersect(Vector2 min, Vector2 size)
        {
            if (!On) return new UiClip(true, min.X, min.Y, MathF.Max(0f, size.X), MathF.Max(0f, size.Y));
            var x0 = MathF.Max(X, min.X);
            var y0 = MathF.Max(Y, min.Y);
            var x1 = MathF.Min(X + W, min.X + size.X);
            var y1 = MathF.Min(Y + H, min.Y + size.Y);
            return new UiClip(true, x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }

        public bool Empty => On && (W <= 0f || H <= 0f);

        /// <summary>False when a rectangle lies wholly outside the clip (nothing of it would show).</summary>
        public bool Shows(Vector2 min, Vector2 size) =>
            !On || (min.X < X + W && min.X + size.X > X && min.Y < Y + H && min.Y + size.Y > Y);
    }

    private static void CollectUi(SceneObject obj, RenderFrame frame) => CollectUi(obj, frame, UiClip.None);

    /// <summary>
    /// Depth first, parent before children, so children draw over their parent and later siblings
    /// over earlier ones. The clip is passed by value: a mask narrows it for its own object and
    /// descendants, not for siblings. An inactive object ends its whole branch.
    /// </summary>
    private static void CollectUi(SceneObject obj, RenderFrame frame, UiClip clip)
    {
        if (!obj.ActiveInHierarchy) return;
        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null)
        {
            // The rectangle is computed at most once per object, and only if a mask or a visible
            // graphic needs it.
            var haveRect = false;
            Vector2 min = default, size = default;
            if (RectMask.IsOn(obj))
            {
                (min, size) = rt.ComputeScreenRect();
                haveRect = true;
                clip = clip.Intersect(min, size);
                // Nothing under an empty clip can show.
                if (clip.Empty) return;
            }
            // Indexed loops here and below: a foreach over the read-only lists would box an enumerator per object per frame.
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not Graphic { Enabled: true } g || g.DrawColor.A <= 0f) continue;
                if (!haveRect) { (min, size) = rt.ComputeScreenRect(); haveRect = true; }
                // Graphics on one object share its rectangle, so if one is outside they all are.
                // Only the component loop ends here; children are still visited, since they may
                // lie outside their parent's rectangle.
                if (!clip.Shows(min, size)) break;
                switch (g)
                {
                    case Image img:
                        frame.AddQuad(new UiQuad
                        {
                            X = min.X, Y = min.Y, Width = size.X, Height = size.Y,
                            Color = img.DrawColor, FillAmount = img.fillAmount, FillVertical = img.fillMethod == FillMethod.Vertical,
                            Texture = img.sprite.Length == 0 ? null : img.sprite,
                            Clip = clip.On, ClipX = clip.X, ClipY = clip.Y, ClipW = clip.W, ClipH = clip.H,
                        });
                        break;
                    case Text txt when txt.text.Length > 0:
                        var canvas = obj.GetComponentInParent<Canvas>();
                        var scale = canvas?.ScaleFactor ?? 1f;
                        // The text's own outline wins if it has any alpha, then the canvas's, then
                        // none. Its alpha is multiplied by the text's below, so both fade
                        // together: 0.8 with text at 0.5 gives 0.4.
                        var outline = txt.outlineColor.A > 0f ? txt.outlineColor : canvas?.textOutline ?? Color.Clear;
                        frame.AddText(new UiText
                        {
                            X = min.X, Y = min.Y, Width = size.X, Height = size.Y,
                            Text = txt.text, FontSize = txt.fontSize * scale, Color = txt.DrawColor, Align = txt.alignment,
                            Outline = outline with { A = outline.A * txt.DrawColor.A },
                            Clip = clip.On, ClipX = clip.X, ClipY = clip.Y, ClipW = clip.W, ClipH = clip.H,
                        });
                        break;
                }
            }
        }
        // Runs for objects without a RectTransform too: they draw nothing themselves but pass the
        // clip on unchanged.
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++) CollectUi(transform.GetChild(i).SceneObject, frame, clip);
    }
}

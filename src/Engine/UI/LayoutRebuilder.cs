namespace Bulwark.Engine.UI;

/// <summary>
/// Runs the UI layout once a frame, after every LateUpdate and before the frame is drawn (headless runs too):
/// for the widths and then for the heights, every active <see cref="LayoutGroup"/> and
/// <see cref="ContentSizeFitter"/> measures bottom-up (the deepest first, a group before the fitter on its
/// object), then every group places its children top-down. Heights come second so that a grid or a text
/// measures them at the width it was just given. Last, every scroll view keeps its content in bounds. The
/// pass walks only the active groups and fitters and allocates nothing once the UI stands still.
/// </summary>
public sealed class LayoutRebuilder : RuntimeSystem
{
    internal readonly List<LayoutGroup> groups = new();
    internal readonly List<ContentSizeFitter> fitters = new();
    internal readonly List<ScrollRect> scrollRects = new();

    private struct Entry
    {
        public int Depth;
        public RectTransform Rect;
        public LayoutGroup? Group;
        public ContentSizeFitter? Fitter;
    }

    private readonly List<Entry> entries = new();
    private bool running;

    private static readonly Comparison<Entry> ShallowFirst = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : (a.Group is null ? 0 : 1).CompareTo(b.Group is null ? 0 : 1);

    /// <summary>The layout system of a runtime, made on first use.</summary>
    public static LayoutRebuilder Of(Runtime runtime) => runtime.GetSystem<LayoutRebuilder>() ?? runtime.AddSystem(new LayoutRebuilder());

    /// <summary>The number of active groups and fitters (for diagnostics).</summary>
    public int ControllerCount => groups.Count + fitters.Count;

    protected internal override void LateFrame() => Rebuild(null);

    /// <summary>Lays out every active group and fitter of the runtime now.</summary>
    public void RebuildAll() => Rebuild(null);

    /// <summary>
    /// Lays out at once the groups and fitters of a rectangle and everything under it, then keeps the scroll views
    /// in bounds (for code that reads sizes or positions right after building a list).
    /// </summary>
    public static void ForceRebuild(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Of(root.Runtime).Rebuild(root.Transform);
    }

    private void Rebuild(Transform? root)
    {
        // A hook run by a scroll view may ask for a rebuild while one runs; the running one covers it.
        if (running) return;
        running = true;
        try
        {
            Gather(root);
            for (var axis = 0; axis < 2; axis++)
            {
                for (var i = entries.Count - 1; i >= 0; i--)
                {
                    var e = entries[i];
                    if (e.Group is { } g) Run(g, e.Rect, axis, measure: true);
                    else Run(e.Fitter!, e.Rect, axis);
                }
                for (var i = 0; i < entries.Count; i++)
                    if (entries[i].Group is { } g) Run(g, entries[i].Rect, axis, measure: false);
            }
            entries.Clear();
            for (var i = scrollRects.Count - 1; i >= 0; i--)
            {
                if (i >= scrollRects.Count) continue;
                var s = scrollRects[i];
                if (!s.IsActiveAndEnabled || (root is not null && !s.Transform.IsChildOf(root) && !(s.content is { } c && c.Transform.IsChildOf(root)))) continue;
                try { s.KeepInBounds(); }
                catch (Exception ex) when (ex is not ComponentException) { Runtime.Report(s, ex); }
            }
        }
        finally
        {
            running = false;
        }
    }

    private void Gather(Transform? root)
    {
        entries.Clear();
        foreach (var g in groups) Add(g, root, g, null);
        foreach (var f in fitters) Add(f, root, null, f);
        if (entries.Count > 1) entries.Sort(ShallowFirst);
        foreach (var e in entries)
        {
            if (e.Group is not { } g) continue;
            try { g.CollectChildren(); }
            catch (Exception ex) when (ex is not ComponentException) { Runtime.Report(g, ex); }
        }
    }

    private void Add(Behaviour controller, Transform? root, LayoutGroup? group, ContentSizeFitter? fitter)
    {
        if (!controller.IsActiveAndEnabled) return;
        if (root is not null && !controller.Transform.IsChildOf(root)) return;
        var rect = controller.GetComponent<RectTransform>();
        if (rect is null) return;
        var depth = 0;
        for (var t = controller.Transform.Parent; t is not null; t = t.Parent) depth++;
        entries.Add(new Entry { Depth = depth, Rect = rect, Group = group, Fitter = fitter });
    }

    private void Run(LayoutGroup group, RectTransform rect, int axis, bool measure)
    {
        try
        {
            group.Measure(rect);
            if (measure) group.CalculateLayoutInput(axis);
            else group.SetLayout(axis);
        }
        catch (Exception ex) when (ex is not ComponentException) { Runtime.Report(group, ex); }
    }

    private void Run(ContentSizeFitter fitter, RectTransform rect, int axis)
    {
        try { fitter.Fit(rect, axis); }
        catch (Exception ex) when (ex is not ComponentException) { Runtime.Report(fitter, ex); }
    }
}

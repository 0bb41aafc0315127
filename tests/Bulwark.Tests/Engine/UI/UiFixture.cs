using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Input;
using Bulwark.Engine.UI;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.UI;

/// <summary>
/// A headless world with injected input and screen canvases at scale 1 (1280×720), where elements are
/// placed by pixel rectangles (lower-left corner and size, relative to their parent).
/// </summary>
public sealed class UiFixture : IDisposable
{
    public TestWorld World { get; } = new();
    public InputState Input { get; }
    public List<string> Journal { get; } = new();

    public UiFixture(bool captureMouse = false)
    {
        Input = InputState.Inject();
        Input.CaptureMouse = captureMouse;
    }

    public Runtime Runtime => World.Runtime;
    public EventSystem Events => EventSystem.Of(Runtime);

    public SceneObject Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = World.Create(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        obj.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return obj;
    }

    /// <summary>An element with an image, at a rectangle of its parent (lower-left corner, size).</summary>
    public SceneObject Panel(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var obj = World.Create(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>Records every pointer event the object gets in the journal.</summary>
    public EventProbe Probe(SceneObject obj)
    {
        var p = obj.AddComponent<EventProbe>();
        p.journal = Journal;
        return p;
    }

    public void Frame() => World.Frames(1);

    /// <summary>Puts finger 1 down at a point, runs a frame, and so on for each later point; the last frame lifts it.</summary>
    public void Swipe(params Vector2[] points)
    {
        foreach (var p in points)
        {
            Input.SetTouch(1, p);
            Frame();
        }
        Input.ReleaseTouch(1);
        Frame();
    }

    /// <summary>The journal lines of the given events only.</summary>
    public List<string> Only(params string[] events) =>
        Journal.Where(l => events.Any(e => l.EndsWith("." + e, StringComparison.Ordinal))).ToList();

    public void Dispose() => World.Dispose();
}

public sealed class EventProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> journal = new();
    public List<Vector2> dragDeltas = new();

    private void Note(string what) => journal.Add($"{SceneObject.Name}.{what}");

    public void OnPointerEnter(PointerEventData e) => Note("Enter");
    public void OnPointerExit(PointerEventData e) => Note("Exit");
    public void OnPointerDown(PointerEventData e) => Note("Down");
    public void OnPointerUp(PointerEventData e) => Note("Up");
    public void OnPointerClick(PointerEventData e) => Note("Click");
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag");
    public void OnDrag(PointerEventData e) { Note("Drag"); dragDeltas.Add(e.delta); }
    public void OnEndDrag(PointerEventData e) => Note("EndDrag");
}

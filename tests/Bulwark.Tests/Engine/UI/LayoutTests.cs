/*
 * Builds small trees of UI objects, runs a frame so that layout takes effect, and compares the
 * resulting screen rectangles with sums written out in the assertions. Rect reads a rectangle with
 * y upwards, while Offset measures down from the top, the direction in which columns and grids
 * fill here. The scroll and mask tests share ScrollScene, whose constructor already runs the first
 * frame; after a later change to the input or the scroll position, another ui.Frame() has to come
 * before positions are read.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Input;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.UI;

namespace Bulwark.Tests.Engine.UI;

/// <summary>
/// Layout groups, size fitting, scroll views and masks on a 1280×720 canvas. Positions are read back as screen
/// rectangles (origin bottom-left), as the drawing and the pointer see them.
/// </summary>
public sealed class LayoutTests
{
    /// <summary>A plain element anchored at its parent's upper-left corner, of a size.</summary>
    private static SceneObject Box(UiFixture ui, string name, SceneObject parent, float w, float h)
    {
        var obj = ui.World.Create(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        // With both anchors on one point, sizeDelta is the size itself. With the pivot on that
        // same corner, an untouched position puts the upper-left corners of child and parent
        // together.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = new Vector2(w, h);
        return obj;
    }

    private static (Vector2 min, Vector2 size) Rect(SceneObject o) => o.GetComponent<RectTransform>()!.ComputeScreenRect();

    /// <summary>Upper-left corner of an element relative to the upper-left corner of another.</summary>
    private static Vector2 Offset(SceneObject o, SceneObject from)
    {
        var (a, sa) = Rect(o);
        var (b, sb) = Rect(from);
        // The y axis is turned over by subtracting top edges. A panel from 100 to 400 and a child
        // from 355 to 385 give 400 - 385 = 15 down.
        return new Vector2(a.X - b.X, b.Y + sb.Y - (a.Y + sa.Y));
    }

    [Fact]
    public void A_column_places_children_down_from_its_padded_corner_and_shares_the_width_it_controls()
    {
        using var ui = new UiFixture();
        var panel = ui.Panel("Panel", ui.Canvas(), 100, 100, 400, 300);
        var column = panel.AddComponent<VerticalLayoutGroup>();
        // The arguments are left, right, top and bottom, so the children start at (10, 15) and get
        // a width of 400 - 10 - 20 = 370.
        column.padding = new RectOffset(10, 20, 15, 0);
        column.spacing = 5;
        column.childControlWidth = true;
        column.childForceExpandHeight = false;
        var a = Box(ui, "A", panel, 50, 30);
        var b = Box(ui, "B", panel, 80, 40);
        var hidden = Box(ui, "Hidden", panel, 80, 40);
        hidden.SetActive(false);
        var free = Box(ui, "Free", panel, 60, 60);
        free.AddComponent<LayoutElement>().ignoreLayout = true;

        ui.Frame();

        Assert.Equal(new Vector2(10, 15), Offset(a, panel));
        Assert.Equal(new Vector2(10, 15 + 30 + 5), Offset(b, panel));
        Assert.Equal((370f, 30f), (Rect(a).size.X, Rect(a).size.Y));
        Assert.Equal(370f, Rect(b).size.X);
        Assert.Equal(new Vector2(0, 0), Offset(free, panel)); // left where it was put
        Assert.Equal(new Vector2(60, 60), Rect(free).size);
        // Neither the inactive child nor the one that ignores layout counts; with Hidden the sum
        // would be 135 instead of 90.
        Assert.Equal(15 + 30 + 5 + 40, column.PreferredSize.Y);
    }

    /// <summary>
    /// The block is 50 + 10 + 50 = 110 wide and 40 high in a panel of 300 by 100. The spare 190 and
    /// 60 go before the block not at all, by half or in full; y is counted down from the top.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> RowAlignments => new()
    {
        { TextAnchor.UpperLeft, 0, 0 },
        { TextAnchor.MiddleCenter, (300 - 110) / 2f, (100 - 40) / 2f },
        { TextAnchor.LowerRight, 300 - 110, 100 - 40 },
    };

    [Theory]
    [MemberData(nameof(RowAlignments))]
    public void A_row_that_does_not_expand_places_its_block_by_the_alignment(TextAnchor alignment, float x, float y)
    {
        using var ui = new UiFixture();
        var panel = ui.Panel("Panel", ui.Canvas(), 0, 0, 300, 100);
        var row = panel.AddComponent<HorizontalLayoutGroup>();
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        row.childAlignment = alignment;
        row.spacing = 10;
        var a = Box(ui, "A", panel, 50, 40);
        var b = Box(ui, "B", panel, 50, 40);

        ui.Frame();

        Assert.Equal(new Vector2(x, y), Offset(a, panel));
        Assert.Equal(new Vector2(x + 60, y), Offset(b, panel));
    }

    [Fact]
    public void A_grid_wraps_by_its_column_count_and_a_fitter_makes_it_as_tall_as_its_rows()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        // The panel starts 10 high, so the expected height has to come from the fitter. At 500
        // wide, four cells would fit in a row (430), so wrapping after three shows that the fixed
        // count decides.
        var panel = Box(ui, "Panel", canvas, 500, 10);
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 8);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 3;
        panel.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => Box(ui, "Cell" + i, panel, 1, 1)).ToArray();

        ui.Frame();

        Assert.Equal(3 * 50 + 2 * 8, Rect(panel).size.Y);
        Assert.Equal(new Vector2(100, 50), Rect(cells[6]).size);
        // A step is a cell plus its gap, 110 across and 58 down. Cell 2 is two steps across, cell
        // 3 opens the second row and cell 6 the third.
        Assert.Equal(new Vector2(220, 0), Offset(cells[2], panel));
        Assert.Equal(new Vector2(0, 58), Offset(cells[3], panel));
        Assert.Equal(new Vector2(0, 116), Offset(cells[6], panel));

        // A new cell opens a fourth row the same frame.
        foreach (var i in Enumerable.Range(7, 3)) Box(ui, "Cell" + i, panel, 1, 1);
        // Cells 7 and 8 fill the third row and cell 9 starts the fourth, which makes the height
        // 224.
        ui.Frame();
        Assert.Equal(4 * 50 + 3 * 8, Rect(panel).size.Y);
    }

    /// <summary>A list of titled grids, as a shop builds it: the list grows with its panels and places each under the last.</summary>
    [Fact]
    public void A_fitted_column_of_titles_and_fitted_grids_stacks_them_at_their_full_heights()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var list = Box(ui, "List", canvas, 400, 10);
        var column = list.AddComponent<VerticalLayoutGroup>();
        // The column sets the heights of the grids, which carry no fitter of their own. A grid's
        // height depends on how many cells fit across, so it has to be worked out from the final
        // width of 400 and not from the 10 it was made with.
        column.childControlWidth = column.childControlHeight = true;
        column.childForceExpandHeight = false;
        column.spacing = 4;
        list.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var grids = new List<SceneObject>();
        foreach (var (title, count) in new[] { ("Units", 5), ("Buildings", 2) })
        {
            Box(ui, title, list, 10, 10).AddComponent<LayoutElement>().preferredHeight = 30;
            var panel = Box(ui, title + "Grid", list, 10, 10);
            var grid = panel.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(120, 100);
            grid.spacing = new Vector2(10, 10);
            for (var i = 0; i < count; i++) Box(ui, title + i, panel, 1, 1);
            grids.Add(panel);
        }

        ui.Frame();

        // 400 wide takes three cells a row: 5 tiles are 2 rows (210), 2 tiles one row (100).
        Assert.Equal(210f, Rect(grids[0]).size.Y);
        Assert.Equal(100f, Rect(grids[1]).size.Y);
        // Above the second grid lie a title, a grid and a title, each followed by a gap of 4,
        // which adds up to 282. Its own 100 makes the list 382 high.
        Assert.Equal(new Vector2(0, 30 + 4 + 210 + 4 + 30 + 4), Offset(grids[1], list));
        Assert.Equal(30 + 4 + 210 + 4 + 30 + 4 + 100, Rect(list).size.Y);
    }

    /// <summary>A text's rough size counts what the window draws: tags it reads are left out, anything else is text.</summary>
    [Theory]
    [InlineData("<b>ab</b>", "ab", 1)]
    [InlineData("<color=#ff0000>ab</color>", "ab", 1)]
    [InlineData("<color=nosuch>ab", "<color=nosuch>ab", 1)] // not a colour: drawn as written
    [InlineData("a<br>bcd", "bcd", 2)]
    [InlineData("one\ntwo", "one", 2)]
    [InlineData("a < b", "a < b", 1)]
    public void A_text_is_measured_by_what_is_drawn_of_it(string text, string widest, int lines)
    {
        // The expected width is the character count of the widest drawn line times the font size
        // and GlyphWidth, and a line after the first adds the font size times LineSpacing to the
        // height. An unknown colour leaves its tag in the text, so that case counts 16 characters.
        var size = LayoutUtility.TextSize(text, 20f);
        Assert.Equal(widest.Length * 20f * LayoutUtility.GlyphWidth, size.X, 3);
        Assert.Equal(20f + 20f * LayoutUtility.LineSpacing * (lines - 1), size.Y, 3);
    }

    private sealed class ScrollScene
    {
        public readonly SceneObject View, Content, Inside, Below;
        public readonly ScrollRect Scroll;
        public int InsideClicks, BelowClicks;

        /// <summary>A 200×200 masked view at (100, 100) over content 600 tall, with a button at its top and one out of view.</summary>
        public ScrollScene(UiFixture ui)
        {
            var canvas = ui.Canvas();
            View = ui.Panel("View", canvas, 100, 100, 200, 200);
            View.AddComponent<RectMask>();
            Scroll = View.AddComponent<ScrollRect>();
            Scroll.horizontal = false;
            // Box hangs the content from the view's top edge at y = 300, so it reaches down to
            // -300. On the screen Inside then covers 220 to 280 and Below -200 to -140.
            Content = Box(ui, "Content", View, 200, 600);
            Scroll.content = Content.GetComponent<RectTransform>();
            Inside = ui.Panel("Inside", Content, 20, 520, 100, 60);
            Inside.AddComponent<Button>().onClick.AddListener(() => InsideClicks++);
            Below = ui.Panel("Below", Content, 20, 100, 100, 60); // 420 below the top: out of view
            Below.AddComponent<Button>().onClick.AddListener(() => BelowClicks++);
            ui.Frame();
        }

        public float Top(SceneObject o) => Rect(o).min.Y + Rect(o).size.Y;
    }

    [Fact]
    public void The_wheel_scrolls_the_content_over_the_view_and_stops_at_its_ends()
    {
        using var ui = new UiFixture();
        var s = new ScrollScene(ui);
        Assert.Equal(300f, s.Top(s.Content));
        Assert.Equal(1f, s.Scroll.verticalNormalizedPosition);

        ui.Input.MoveMouseTo(new Vector2(200, 200));
        ui.Frame();
        ui.Input.ScrollWheel(-2); // towards the player: further down the list
        ui.Frame();
        // Two notches move the content 80 pixels, 40 a notch. A hundred notches would be 4000, but
        // the travel ends at 600 - 200 = 400, where the normalized position is 0.
        Assert.Equal(300f + 80, s.Top(s.Content));

        ui.Input.ScrollWheel(-100);
        ui.Frame();
        Assert.Equal(300f + 400, s.Top(s.Content));
        Assert.Equal(0f, s.Scroll.verticalNormalizedPosition);

        ui.Input.ScrollWheel(100);
        ui.Frame();
        Assert.Equal(300f, s.Top(s.Content));

        // Outside the view the wheel moves nothing.
        ui.Input.MoveMouseTo(new Vector2(600, 200));
        ui.Frame();
        ui.Input.ScrollWheel(-2);
        ui.Frame();
        Assert.Equal(300f, s.Top(s.Content));
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_without_clicking_and_a_short_press_clicks()
    {
        using var ui = new UiFixture();
        var s = new ScrollScene(ui);

        ui.Swipe(new Vector2(150, 250), new Vector2(150, 262), new Vector2(150, 290), new Vector2(150, 330));
        Assert.Equal(0, s.InsideClicks);
        // The finger moves up 80 pixels in all. The range leaves room for those used up before the
        // drag is recognised, and it can be reached only if the last point, above the view's top
        // edge, still scrolls.
        Assert.InRange(s.Top(s.Content), 300f + 60, 300f + 80);

        s.Scroll.verticalNormalizedPosition = 1f;
        ui.Frame();
        ui.Swipe(new Vector2(150, 250), new Vector2(152, 251));
        Assert.Equal(1, s.InsideClicks);
    }

    [Fact]
    public void What_the_mask_hides_can_be_neither_clicked_nor_seen()
    {
        using var ui = new UiFixture();
        var s = new ScrollScene(ui);
        var below = Rect(s.Below);
        Assert.True(below.min.Y + below.size.Y < 100); // under the view's bottom edge
        var spot = below.min + below.size * 0.5f;

        Assert.Null(ui.Events.Raycast(spot));
        ui.Swipe(spot, spot);
        Assert.Equal(0, s.BelowClicks);

        var frame = new RenderFrame();
        RenderWorld.Of(ui.Runtime).Collect(frame, new Vector2(1280, 720));
        var drawn = frame.Quads.Where(q => q.Clip).ToList();
        Assert.All(drawn, q => Assert.Equal((100f, 100f, 200f, 200f), (q.ClipX, q.ClipY, q.ClipW, q.ClipH)));
        Assert.DoesNotContain(frame.Quads, q => q.Y + q.Height < 100); // the hidden button is not drawn at all
        // Assert.All accepts an empty list, so this check is also what shows that clipped quads
        // exist. Inside, at y = 220, is the one that meets it, as the view's own quad starts at
        // 100.
        Assert.Contains(frame.Quads, q => q.Clip && q.Y > 200);         // the visible one is, clipped

        // Scrolled into view, it takes clicks.
        s.Scroll.verticalNormalizedPosition = 0f;
        ui.Frame();
        // The earlier rectangle is out of date: the content has risen by 400 and Below now covers
        // 200 to 260, so its place is read again.
        var shown = Rect(s.Below);
        ui.Swipe(shown.min + shown.size * 0.5f, shown.min + shown.size * 0.5f);
        Assert.Equal(1, s.BelowClicks);
    }
}

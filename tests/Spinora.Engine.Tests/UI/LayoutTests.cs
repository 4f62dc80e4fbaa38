/*
 * Checks layout by comparing the rectangles that come out with positions worked out by hand, in
 * canvas pixels with y growing downwards. The first test places two visible boxes and a hidden one
 * in a row or a column. The second uses List to build a scroll view taller inside than outside,
 * then clicks, scrolls and drags it with injected input. Layout and input are both processed as
 * frames run, so a step comes before each check.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.UI;

/// <summary>Rows and columns laid out by their groups, and a scroll view that clips and moves its list.</summary>
[Collection("Engine")]
public sealed class LayoutTests
{
    static RectTransform Box(Transform parent, string name, Vector2 size)
    {
        var img = UIFactory.CreateImage(parent, name, Color.white);
        img.rectTransform.sizeDelta = size;
        return img.rectTransform;
    }

    [Theory]
    // group, alignment, control+expand across, expected rects of two children (canvas px)
    [InlineData("row", TextAnchor.UpperLeft, false, 110, 105, 40, 20, 160, 105, 30, 10)]
    [InlineData("row", TextAnchor.MiddleRight, false, 420, 142.5f, 40, 20, 470, 147.5f, 30, 10)]
    [InlineData("column", TextAnchor.UpperLeft, false, 110, 105, 40, 20, 110, 135, 30, 10)]
    [InlineData("column", TextAnchor.UpperCenter, true, 110, 105, 390, 20, 110, 135, 390, 10)]
    public void Groups_place_their_children_in_order(string kind, TextAnchor align, bool fillAcross,
        float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh)
    {
        using var host = Host.CreateHeadless();
        var canvas = UIFactory.CreateCanvas();
        var panel = UIFactory.CreateRect(canvas.transform, "Panel");
        panel.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 100));
        LayoutGroup g = kind == "row" ? panel.gameObject.AddComponent<HorizontalLayoutGroup>() : panel.gameObject.AddComponent<VerticalLayoutGroup>();
        // Left 10 and top 5, so the children start at (110, 105). Aligned middle right, the row is
        // 40 + 10 + 30 = 80 wide and starts at 500 - 80 = 420. A box 20 high is centred in the
        // remaining 95, at 105 + 37.5 = 142.5.
        g.padding = new RectOffset(10, 0, 5, 0);
        g.spacing = 10;
        g.childAlignment = align;
        // Each child then takes the full inner width, 400 - 10 = 390, in place of its own.
        if (fillAcross) { g.childControlWidth = true; g.childForceExpandWidth = true; }
        var a = Box(panel.transform, "A", new Vector2(40, 20));
        // Sits between the two and is large, so if inactive children were laid out, B would be
        // pushed 510 px further along.
        var hidden = Box(panel.transform, "Hidden", new Vector2(500, 500));
        hidden.gameObject.SetActive(false);
        var b = Box(panel.transform, "B", new Vector2(30, 10));
        host.Step();
        Assert.Equal(new Rect(ax, ay, aw, ah), a.GetCanvasRect());
        Assert.Equal(new Rect(bx, by, bw, bh), b.GetCanvasRect());
    }

    // A list of rows in a scroll view 100 px high: 10 rows of 30 px, 5 px apart.
    static (ScrollRect view, RectTransform content, List<Button> rows) List(int count = 10)
    {
        var canvas = UIFactory.CreateCanvas();
        var bg = UIFactory.CreateImage(canvas.transform, "History", Color.gray);
        bg.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 100));
        var scroll = bg.gameObject.AddComponent<ScrollRect>();
        var content = UIFactory.CreateRect(bg.transform, "Content");
        // Anchored to both sides of the view's top edge: the width follows the view, and the
        // height is left to the fitter.
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(1, 0);
        content.pivot = Vector2.Zero;
        content.sizeDelta = Vector2.Zero;
        var col = content.gameObject.AddComponent<VerticalLayoutGroup>();
        col.spacing = 5;
        col.childControlWidth = col.childForceExpandWidth = true;
        // Makes the content as high as its column asks for. For ten rows that is 10 × 30 + 9 × 5 =
        // 345.
        content.gameObject.AddComponent<ContentSizeFitter>();
        scroll.content = content;
        var rows = new List<Button>();
        for (var i = 0; i < count; i++)
        {
            var row = UIFactory.CreateButton(content.transform, "Row" + i, "Game " + i);
            // The width of 0 does not matter, as the column sets it. Only the height of 30 is
            // used.
            row.rectTransform.sizeDelta = new Vector2(0, 30);
            rows.Add(row);
        }
        return (scroll, content, rows);
    }

    [Fact]
    public void A_scroll_view_clips_its_rows_and_the_wheel_and_a_drag_move_them_within_range()
    {
        using var host = Host.CreateHeadless();
        var (view, content, rows) = List();
        var clicked = -1;
        // The copy n gives each listener its own number. A for loop has one variable for all its
        // passes, so capturing i would make every row report the final count.
        for (var i = 0; i < rows.Count; i++) { var n = i; rows[i].onClick.AddListener(() => clicked = n); }
        host.RunFrames(2);
        Assert.Equal(345, content.GetCanvasRect().height);
        Assert.Equal(1f, view.verticalNormalizedPosition);

        // Row 3 lies below the view: it is clipped away, so a click there does not reach it.
        var item = host.UI.BuildDrawList().First(i => i.graphic.gameObject == rows[3].gameObject);
        Assert.Equal(new Rect(100, 100, 300, 100), item.clip);
        var h = host.Headless!;
        // Row 3 starts at 100 + 3 × 35 = 205, and the view ends at 200.
        h.Click(rows[3].rectTransform.GetScreenRect().center);
        host.RunFrames(4);
        Assert.Equal(-1, clicked);

        // The wheel scrolls down, never past the end.
        h.MovePointer(new Vector2(250, 150));
        for (var i = 0; i < 20; i++) h.Inject(f => f.Scroll = -1);
        host.RunFrames(22);
        Assert.Equal(0f, view.verticalNormalizedPosition, 3);
        // The content can travel 345 - 100 = 245 px, so at the end its top is at 100 - 245 = -145
        // and its bottom meets the view's.
        Assert.Equal(200 - 345, content.GetCanvasRect().y, 3);
        // Scrolled to the end, row 9 spans 170 to 200 and is fully in view, so this click has to
        // arrive.
        h.ClickObject(rows[9].gameObject);
        host.RunFrames(4);
        Assert.Equal(9, clicked);

        // A drag there and back ends over the row it started on: a scroll, not a click.
        clicked = -1;
        // The press lands on row 8, which spans 135 to 165 here. The pointer comes back to the
        // same spot, so only the movement in between tells this from a click.
        h.PointerDown(new Vector2(250, 150));
        h.Inject(f => { f.MousePosition = new Vector2(250, 190); f.ButtonHeld[0] = true; });
        h.Inject(f => { f.MousePosition = new Vector2(250, 150); f.ButtonHeld[0] = true; });
        h.PointerUp(new Vector2(250, 150));
        host.RunFrames(5);
        Assert.Equal(0f, view.verticalNormalizedPosition, 3);
        Assert.Equal(-1, clicked);

        // Dragging down shows the top again.
        h.PointerDown(new Vector2(250, 110));
        h.Inject(f => { f.MousePosition = new Vector2(250, 190); f.ButtonHeld[0] = true; });
        // The pull adds up to 290 px, more than the 245 px there are, and ends outside the view.
        // The drag must carry on there and stop at the top.
        h.Inject(f => { f.MousePosition = new Vector2(250, 400); f.ButtonHeld[0] = true; });
        h.PointerUp(new Vector2(250, 400));
        host.RunFrames(5);
        Assert.Equal(1f, view.verticalNormalizedPosition, 3);
    }
}

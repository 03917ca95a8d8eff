/*
 * Checks how layout groups and ScrollRect place and move their children, by comparing screen rects
 * and anchored positions with numbers worked out by hand. A test builds its objects under a fresh
 * UIFixture canvas, steps the host so that layout runs, and only then reads positions. The canvas
 * is 1080x1920 at scale 1 with its centre at (540, 960) and y growing upwards, so canvas units
 * equal screen pixels. The scroll tests share BuildScroll and move the list with simulated pointer
 * drags and taps.
 */
namespace MissingPiece.Engine.Tests.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;

public class LayoutAndScrollTests
{
    /// <summary>
    /// The height goes in twice, as the rect's own size and as the LayoutElement preference that a
    /// layout group reads. The width of 50 is only a start value: under the padded group below it
    /// becomes 370.
    /// </summary>
    private static RectTransform Item(string name, Transform parent, float height)
    {
        var rt = UIFixture.Rect(name, parent, Vector2.zero, new Vector2(50, height));
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = height;
        return rt;
    }

    [Fact]
    public void Vertical_layout_stacks_active_children_with_padding_and_spacing()
    {
        using var ui = new UIFixture();
        var list = UIFixture.Rect("List", ui.Root, Vector2.zero, new Vector2(400, 600));
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 20, 30, 40);
        group.spacing = 5;
        // The rows need 300 units of the 600 available. With forced expansion off they keep their
        // preferred heights and the rest stays empty at the bottom.
        group.childForceExpandHeight = false;
        var a = Item("A", list, 100);
        var hidden = Item("Hidden", list, 100);
        hidden.gameObject.SetActive(false);
        var b = Item("B", list, 50);
        var c = Item("C", list, 70);
        ui.Host.Step();

        // list spans x 340..740, top at 1260
        float top = 960 + 300;
        var ra = a.GetScreenRect(); var rb = b.GetScreenRect(); var rc = c.GetScreenRect();
        // RectOffset takes left, right, top, bottom, so the width is 400 - 10 - 20 = 370 and the
        // rows start at y 1130, 1075 and 1000. B follows A after a single gap of 5, which shows
        // that the inactive row takes neither height nor spacing.
        Assert.Equal(new Rect(350, top - 30 - 100, 370, 100), ra);
        Assert.Equal(new Rect(350, top - 30 - 100 - 5 - 50, 370, 50), rb);
        Assert.Equal(new Rect(350, top - 30 - 100 - 5 - 50 - 5 - 70, 370, 70), rc);
        Assert.Equal(30 + 100 + 5 + 50 + 5 + 70 + 40, group.preferredHeight, 3);
    }

    [Fact]
    public void Grid_with_three_columns_fills_rows_from_the_top_left()
    {
        using var ui = new UIFixture();
        var board = UIFixture.Rect("Board", ui.Root, Vector2.zero, new Vector2(400, 400));
        var grid = board.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 80);
        grid.spacing = new Vector2(10, 20);
        grid.padding = new RectOffset(5, 0, 15, 0);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        var cells = new RectTransform[5];
        // The cells start at 1x1, so the 100-wide rects checked below can only come from the grid.
        for (int i = 0; i < cells.Length; i++) cells[i] = UIFixture.Rect("Cell" + i, board, Vector2.zero, new Vector2(1, 1));
        ui.Host.Step();

        float left = 540 - 200 + 5, top = 960 + 200 - 15;
        for (int i = 0; i < cells.Length; i++)
        {
            // The column step is 100 + 10 and the row step 80 + 20. Cell 4 has column 1 and row 1,
            // so it lies at x 345 + 110 = 455 and y 1145 - 100 - 80 = 965.
            int col = i % 3, row = i / 3;
            var r = cells[i].GetScreenRect();
            Assert.Equal(left + col * 110, r.x, 3);
            Assert.Equal(top - row * 100 - 80, r.y, 3);
            Assert.Equal(100, r.width, 3);
        }
        Assert.Equal(15 + 80 + 20 + 80, grid.preferredHeight, 3);
    }

    /// <summary>
    /// Has to be a class: the click listener made in BuildScroll raises Clicks on the same object
    /// that the test reads later.
    /// </summary>
    private sealed class ScrollScene
    {
        public ScrollRect Scroll = null!;
        public RectTransform Content = null!;
        public Button Button = null!;
        public int Clicks;
    }

    /// <summary>A 400x400 viewport in the screen centre over a 1000-tall list of 10 rows (one a button).</summary>
    private static ScrollScene BuildScroll(UIFixture ui)
    {
        var s = new ScrollScene();
        var view = UIFixture.MakeImage("View", ui.Root, Vector2.zero, new Vector2(400, 400));
        view.gameObject.AddComponent<RectMask2D>();
        s.Scroll = view.gameObject.AddComponent<ScrollRect>();
        s.Scroll.horizontal = false;
        s.Scroll.movementType = ScrollRect.MovementType.Clamped;
        s.Scroll.inertia = false;

        s.Content = UIFixture.Rect("Content", view.transform, Vector2.zero, Vector2.zero);
        // Stretched across the top edge with the pivot on top, the content grows downwards, and
        // anchoredPosition.y reads as the distance scrolled: 0 at the top and 1000 - 400 = 600 at
        // the end.
        s.Content.anchorMin = new Vector2(0, 1); s.Content.anchorMax = Vector2.one; s.Content.pivot = new Vector2(0.5f, 1);
        s.Content.anchoredPosition = Vector2.zero;
        s.Content.gameObject.AddComponent<VerticalLayoutGroup>().childForceExpandHeight = false;
        s.Content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        s.Scroll.content = s.Content;
        s.Scroll.viewport = (RectTransform)view.transform;
        for (int i = 0; i < 10; i++)
        {
            var row = Item("Row" + i, s.Content, 100);
            var img = row.gameObject.AddComponent<Image>();
            if (i == 0)
            {
                s.Button = row.gameObject.AddComponent<Button>();
                s.Button.onClick.AddListener(() => s.Clicks++);
            }
        }
        ui.Host.Step(2);
        return s;
    }

    [Fact]
    public void Scroll_rect_follows_a_drag_and_clamps_at_both_ends()
    {
        using var ui = new UIFixture();
        var s = BuildScroll(ui);
        Assert.Equal(1000, s.Content.rect.height, 3);
        Assert.Equal(1f, s.Scroll.verticalNormalizedPosition, 3);

        // dragging up by 200 pulls the list up with the finger, starting on the button
        ui.Host.Drag(new Vector2(540, 1100), new Vector2(540, 1300), 10);
        // The content moves the full 200 although the drag began on a button, so nothing is lost
        // before scrolling starts.
        Assert.Equal(200, s.Content.anchoredPosition.y, 2);
        Assert.Equal(0, s.Clicks); // a drag is not a click
        Assert.Equal(1f - 200f / 600f, s.Scroll.verticalNormalizedPosition, 3);

        // A drag of 1000 up from offset 200 would reach 1200; clamping stops it at 600. The next
        // one, 1000 down, stops at 0 in the same way.
        ui.Host.Drag(new Vector2(540, 800), new Vector2(540, 1800), 10);
        Assert.Equal(600, s.Content.anchoredPosition.y, 2);
        Assert.Equal(0f, s.Scroll.verticalNormalizedPosition, 3);

        ui.Host.Drag(new Vector2(540, 1100), new Vector2(540, 100), 10);
        Assert.Equal(0, s.Content.anchoredPosition.y, 2);

        // rows scrolled out of the viewport are clipped: no rays there
        var hits = new List<RaycastResult>();
        EventSystem.Raycast(new Vector2(540, 1200), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_tap_on_a_button_inside_a_scroll_list_still_clicks()
    {
        using var ui = new UIFixture();
        var s = BuildScroll(ui);
        // The viewport spans y 760 to 1160, so at rest the button row covers 1060 to 1160 and this
        // point is inside it.
        ui.Tap(new Vector2(540, 1110));
        Assert.Equal(1, s.Clicks);
        Assert.Equal(0, s.Content.anchoredPosition.y, 3);
    }

    [Fact]
    public void Elastic_scroll_springs_back_after_an_overscroll()
    {
        using var ui = new UIFixture();
        var s = BuildScroll(ui);
        s.Scroll.movementType = ScrollRect.MovementType.Elastic;
        // The pointer stays down, so the overscroll can be read before the spring-back starts. The
        // list is already at its top, so the whole 200 pulls past the end.
        ui.Host.Drag(new Vector2(540, 1100), new Vector2(540, 900), 10, release: false);
        float pulled = s.Content.anchoredPosition.y;
        Assert.True(pulled < 0f && pulled > -200f, $"rubber band should resist, got {pulled}");
        ui.Host.Release();
        ui.Host.Step(60);
        Assert.Equal(0f, s.Content.anchoredPosition.y, 1);
    }
}

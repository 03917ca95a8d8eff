/*
 * Checks which graphics a UI ray hits and in what order, and how canvas groups and masks change
 * hits and colour. Scenes are built with UIFixture and stepped once, so that layout, draw order
 * and clipping are up to date before EventSystem.Raycast or the draw lists are read. Rays go
 * mostly through the screen centre (540, 960), where the images overlap.
 */
namespace MissingPiece.Engine.Tests.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;

public class RaycastTests
{
    /// <summary>
    /// Each value but None names one way to stop the top image from taking the ray; None is the
    /// control case in which it does.
    /// </summary>
    public enum Blocker { None, RaycastTargetOff, GroupBlocksOff, ClippedByMask, Disabled }

    /// <summary>
    /// Keeps the order in which Raycast filled the list, so index 0 is the topmost hit.
    /// </summary>
    private static string[] NamesAt(Vector2 p)
    {
        var results = new List<RaycastResult>();
        EventSystem.Raycast(p, results);
        return results.Select(r => r.gameObject.name).ToArray();
    }

    [Fact]
    public void Hits_come_topmost_first_by_canvas_order_then_sibling_order()
    {
        using var ui = new UIFixture();
        UIFixture.MakeImage("Back", ui.Root, Vector2.zero, new Vector2(300, 300));
        var front = UIFixture.MakeImage("Front", ui.Root, Vector2.zero, new Vector2(200, 200));
        UIFixture.MakeImage("Child", front.transform, Vector2.zero, new Vector2(100, 100));

        Canvas popup = null!, under = null!;
        popup = UIFixture.MakeCanvas("Popup", 5);
        under = UIFixture.MakeCanvas("Under", -1);
        UIFixture.MakeImage("PopupImage", popup.transform, Vector2.zero, new Vector2(50, 50));
        UIFixture.MakeImage("UnderImage", under.transform, Vector2.zero, new Vector2(500, 500));

        // a nested canvas with its own sorting sits above its parent's later siblings
        var nestedGo = new GameObject("Nested", true);
        nestedGo.transform.SetParent(ui.Root, false);
        var nested = nestedGo.AddComponent<Canvas>();
        // Without its own sorting this canvas would draw with its parent, and as first sibling it
        // would lie below Back. Order 3 puts it above the whole main canvas (0) and below Popup
        // (5).
        nested.overrideSorting = true;
        nested.sortingOrder = 3;
        ((RectTransform)nestedGo.transform).sizeDelta = new Vector2(400, 400);
        nestedGo.transform.SetAsFirstSibling();
        UIFixture.MakeImage("NestedImage", nestedGo.transform, Vector2.zero, new Vector2(80, 80));
        ui.Host.Step();

        Assert.Equal(new[] { "PopupImage", "NestedImage", "Child", "Front", "Back", "UnderImage" }, NamesAt(new Vector2(540, 960)));
        // At x 660 only Back (390 to 690) and UnderImage (290 to 790) still reach the point; Front
        // ends at 640.
        Assert.Equal(new[] { "Back", "UnderImage" }, NamesAt(new Vector2(540 + 120, 960)));
        Assert.Empty(NamesAt(new Vector2(10, 10)));

        // draw lists back to front, depth is the index inside each
        var canvases = ui.Host.Runtime.GetSystem<UISystem>().Canvases;
        Assert.Equal(new[] { "Under", "Canvas", "Nested", "Popup" }, Enumerable.Range(0, canvases.Count).Select(i => canvases[i].name).ToArray());
        var main = ui.Canvas.GraphicsInDrawOrder;
        // NestedImage is missing here because it belongs to the nested canvas's own list, although
        // its object sits under this root.
        Assert.Equal(new[] { "Back", "Front", "Child" }, Enumerable.Range(0, main.Count).Select(i => main[i].name).ToArray());
        Assert.Equal(2, main[2].Depth);
    }

    [Theory]
    [InlineData(Blocker.None, "Top")]
    [InlineData(Blocker.RaycastTargetOff, "Bottom")]
    [InlineData(Blocker.GroupBlocksOff, "Bottom")]
    [InlineData(Blocker.ClippedByMask, "Bottom")]
    [InlineData(Blocker.Disabled, "Bottom")]
    public void The_top_image_gives_way_when_it_cannot_take_rays(Blocker blocker, string expectedTop)
    {
        using var ui = new UIFixture();
        UIFixture.MakeImage("Bottom", ui.Root, Vector2.zero, new Vector2(400, 400));
        // a small mask off to the side: the top image pokes out of it where we cast
        var mask = UIFixture.Rect("Mask", ui.Root, new Vector2(-150, 0), new Vector2(100, 400));
        // The mask spans x 340 to 440 and Top spans 440 to 640, so the ray at 540 meets Top but
        // lies outside the mask. Bottom covers the point too and is hit once Top drops out.
        var top = UIFixture.MakeImage("Top", mask, new Vector2(150, 0), new Vector2(200, 200));
        switch (blocker)
        {
            case Blocker.RaycastTargetOff: top.raycastTarget = false; break;
            // The group and the mask component go on the parent, so these two cases also show that
            // the effect reaches a child.
            case Blocker.GroupBlocksOff: mask.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Blocker.ClippedByMask: mask.gameObject.AddComponent<RectMask2D>(); break;
            case Blocker.Disabled: top.enabled = false; break;
        }
        ui.Host.Step();
        var hits = NamesAt(new Vector2(540, 960));
        Assert.Equal(expectedTop, hits[0]);
        if (blocker == Blocker.ClippedByMask)
        {
            Assert.True(top.hasClip);
            // The clip is the mask's screen rect: centre (390, 960), size 100x400.
            Assert.Equal(new Rect(340, 760, 100, 400), top.clipRect);
        }
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_into_the_draw_colour()
    {
        using var ui = new UIFixture();
        var panel = UIFixture.Rect("Panel", ui.Root, Vector2.zero, new Vector2(400, 400));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UIFixture.Rect("Inner", panel, Vector2.zero, new Vector2(400, 400));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = inner.gameObject.AddComponent<Image>();
        img.color = new Color(1, 0, 0, 0.8f);
        ui.Host.Step();
        // Both groups and the image's own alpha multiply: 0.5 * 0.5 * 0.8 = 0.2. The red channel
        // stays at 1.
        Assert.Equal(0.2f, img.drawColor.a, 4);
        Assert.Equal(1f, img.drawColor.r, 4);
    }
}

namespace MissingPiece.Engine.Tests.UI;

using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;

public class RectLayoutTests
{
    // parent rect (pivot-relative), anchors, pivot, sizeDelta -> expected local rect and anchor reference
    public static TheoryData<Rect, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> RectCases => new()
    {
        // centred point anchors: size is sizeDelta, pivot centred
        { new Rect(-100, -50, 200, 100), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(40, 20), new Rect(-20, -10, 40, 20), new(0, 0) },
        // full stretch with a 10-unit inset all round
        { new Rect(-100, -50, 200, 100), new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -20), new Rect(-90, -40, 180, 80), new(0, 0) },
        // top-left corner anchor, pivot top-left
        { new Rect(-100, -50, 200, 100), new(0, 1), new(0, 1), new(0, 1), new(30, 10), new Rect(0, -10, 30, 10), new(-100, 50) },
        // bottom-right corner, pivot bottom-left
        { new Rect(0, 0, 200, 100), new(1, 0), new(1, 0), new(0, 0), new(30, 10), new Rect(0, 0, 30, 10), new(200, 0) },
        // horizontal stretch along the top, pivot at the top
        { new Rect(-100, -50, 200, 100), new(0, 1), new(1, 1), new(0.5f, 1), new(0, 40), new Rect(-100, -40, 200, 40), new(0, 50) },
    };

    [Theory, MemberData(nameof(RectCases))]
    public void Rect_and_anchor_reference_follow_anchors_pivot_and_size(Rect parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 sizeDelta, Rect expectedRect, Vector2 expectedRef)
    {
        Assert.Equal(expectedRect, RectTransform.ComputeRect(parent, aMin, aMax, pivot, sizeDelta));
        Assert.True(expectedRef == RectTransform.AnchorReference(parent, aMin, aMax, pivot));
    }

    private static void AssertCorners(RectTransform rt, float x0, float y0, float x1, float y1)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(x0, c[0].x, 3); Assert.Equal(y0, c[0].y, 3);
        Assert.Equal(x1, c[2].x, 3); Assert.Equal(y1, c[2].y, 3);
    }

    [Fact]
    public void World_corners_include_nested_parents_scale_and_rotation()
    {
        using var ui = new UIFixture();
        // canvas is 1080x1920 at scale 1; a stretched panel inset by 40 on each side
        var panel = UIFixture.Rect("Panel", ui.Root, Vector2.zero, Vector2.zero);
        panel.anchorMin = Vector2.zero; panel.anchorMax = Vector2.one; panel.sizeDelta = new Vector2(-80, -80);
        AssertCorners(panel, 40, 40, 1040, 1880);

        // a child pinned to the panel's top-right corner, 100x50, pivot at its own top-right
        var corner = UIFixture.Rect("Corner", panel, new Vector2(-10, -10), new Vector2(100, 50));
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.one;
        corner.anchoredPosition = new Vector2(-10, -10);
        AssertCorners(corner, 930, 1820, 1030, 1870);

        // scaling the panel about its centre (540, 960) halves the child's offsets from it
        panel.localScale = new Vector3(0.5f, 0.5f, 1f);
        AssertCorners(corner, 540 + 390 / 2f, 960 + 860 / 2f, 540 + 490 / 2f, 960 + 910 / 2f);

        // a quarter turn about Z moves the bottom-left corner of a centred square to the bottom right
        panel.localScale = Vector3.one;
        var square = UIFixture.Rect("Square", panel, Vector2.zero, new Vector2(100, 100));
        square.localEulerAngles = new Vector3(0, 0, 90);
        var c = new Vector3[4];
        square.GetWorldCorners(c);
        Assert.Equal(590, c[0].x, 3); Assert.Equal(910, c[0].y, 3);
    }

    [Fact]
    public void Children_keep_their_anchored_place_when_the_parent_resizes()
    {
        using var ui = new UIFixture();
        var panel = UIFixture.Rect("Panel", ui.Root, Vector2.zero, new Vector2(400, 400));
        var child = UIFixture.Rect("Child", panel, new Vector2(10, -10), new Vector2(50, 50));
        child.anchorMin = child.anchorMax = new Vector2(0, 1);
        child.anchoredPosition = new Vector2(10, -10);
        panel.sizeDelta = new Vector2(600, 600);
        ui.Host.Step();
        Assert.True(new Vector2(10, -10) == child.anchoredPosition);
        // top-left of the panel is now (240, 1260); the child's pivot is 10 right and 10 down of it
        Assert.True(new Vector2(250, 1250) == (Vector2)child.position);
    }

    [Fact]
    public void Offsets_and_size_with_current_anchors_edit_a_stretched_rect()
    {
        using var ui = new UIFixture();
        var rt = UIFixture.Rect("Bar", ui.Root, Vector2.zero, Vector2.zero);
        rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(1, 0); rt.pivot = new Vector2(0.5f, 0);
        rt.offsetMin = new Vector2(20, 30);
        rt.offsetMax = new Vector2(-20, 130);
        Assert.Equal(new Rect(-520, 0, 1040, 100), rt.rect);
        AssertCorners(rt, 20, 30, 1060, 130);
        Assert.True(new Vector2(20, 30) == rt.offsetMin);
        Assert.True(new Vector2(-20, 130) == rt.offsetMax);

        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 500);
        Assert.Equal(500, rt.rect.width, 3);
        Assert.Equal(-580, rt.sizeDelta.x, 3);
    }

    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    public void Canvas_scaler_blends_width_and_height_in_log_space(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, CanvasScaler.ScaleWithScreenSize(new Vector2(w, h), new Vector2(1080, 1920), match), 4);

        using var ui = new UIFixture(w, h);
        ui.Canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = match;
        ui.Host.Step();
        Assert.Equal(expected, ui.Canvas.scaleFactor, 4);
        var rect = ((RectTransform)ui.Root).rect;
        Assert.Equal(w / expected, rect.width, 2);
        Assert.Equal(h / expected, rect.height, 2);
        // the canvas still covers the whole screen
        var screen = ((RectTransform)ui.Root).GetScreenRect();
        Assert.Equal(0, screen.x, 2); Assert.Equal(0, screen.y, 2);
        Assert.Equal(w, screen.width, 2); Assert.Equal(h, screen.height, 2);
    }
}

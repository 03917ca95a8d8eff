namespace MissingPiece.Desktop.Tests;

using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Rendering;

public class WorldViewTests
{
    // 540x960 window, exact fit; camera at the origin showing 5 units above and below.
    private static readonly PixelRect Portrait = new(0, 0, 540, 960);
    // 800x900 window: 507x900 viewport centred with bars left and right.
    private static readonly PixelRect Boxed = Letterbox.Fit(800, 900);

    [Theory]
    // world x, world y, camera x, camera y, ortho size, expected window x, y
    [InlineData(0f, 0f, 0f, 0f, 5f, 270f, 480f)]          // centre of the view
    [InlineData(0f, 5f, 0f, 0f, 5f, 270f, 0f)]            // top edge: y flips to the window's top
    [InlineData(0f, -5f, 0f, 0f, 5f, 270f, 960f)]
    [InlineData(-2.8125f, -5f, 0f, 0f, 5f, 0f, 960f)]     // bottom-left corner (aspect 9:16)
    [InlineData(1f, 1f, 1f, 1f, 5f, 270f, 480f)]          // camera position is the view centre
    [InlineData(1f, 0f, 0f, 0f, 2.5f, 270f + 192f, 480f)] // half the ortho size, double the pixels per unit
    public void Maps_world_to_window_pixels(float wx, float wy, float cx, float cy, float ortho, float sx, float sy)
    {
        var v = new WorldView(cx, cy, ortho, Portrait);
        var p = v.WorldToWindow(wx, wy);
        Assert.Equal(sx, p.X, 3);
        Assert.Equal(sy, p.Y, 3);
        var back = v.WindowToWorld(p.X, p.Y);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void Letterboxed_viewport_offsets_and_keeps_units_square()
    {
        Assert.Equal((146, 507), (Boxed.X, Boxed.Width));
        var v = new WorldView(0f, 0f, 5f, Boxed);
        Assert.Equal(Boxed.Height / 10f, v.PixelsPerUnit, 3);
        var centre = v.WorldToWindow(0f, 0f);
        Assert.Equal(400f, centre.X, 0);
        Assert.Equal(450f, centre.Y, 0);
        // The view's left edge lands on the bar, not on the window's edge.
        var left = v.WorldToWindow(-v.HalfWidth, 0f);
        Assert.Equal(Boxed.X, left.X, 2);
    }

    [Theory]
    // window size; window x, y -> game-view pixels with the origin bottom-left of the viewport
    [InlineData(800, 900, 146f, 900f, 0f, 0f)]    // bottom-left of the boxed viewport
    [InlineData(800, 900, 146f, 0f, 0f, 900f)]    // top-left
    [InlineData(800, 900, 400f, 450f, 254f, 450f)]
    [InlineData(800, 900, 10f, 450f, -136f, 450f)] // in the left bar: outside the game view
    // taller than 9:16: a 540x960 viewport under a 120-pixel bar
    [InlineData(540, 1200, 0f, 1080f, 0f, 0f)]     // bottom-left of the viewport, above the lower bar
    [InlineData(540, 1200, 0f, 120f, 0f, 960f)]    // top-left, just under the upper bar
    [InlineData(540, 1200, 270f, 600f, 270f, 480f)]
    [InlineData(540, 1200, 270f, 60f, 270f, 1020f)] // in the upper bar: above the game view
    public void Window_pixels_to_game_view_flip_y_inside_the_viewport(int ww, int wh, float sx, float sy, float gx, float gy)
    {
        var viewport = Letterbox.Fit(ww, wh);
        var g = WorldView.WindowToGameView(sx, sy, viewport);
        Assert.Equal(gx, g.X, 3);
        Assert.Equal(gy, g.Y, 3);
        var back = WorldView.GameViewToWindow(g.X, g.Y, viewport);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }
}

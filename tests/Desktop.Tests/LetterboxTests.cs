namespace MissingPiece.Desktop.Tests;

using MissingPiece.Desktop.Backend;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // design size: no bars
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]  // exact multiple
    [InlineData(1080, 960, 270, 0, 540, 960)]   // landscape: side bars
    [InlineData(540, 1200, 0, 120, 540, 960)]   // extra tall: top/bottom bars
    [InlineData(1000, 1000, 218, 0, 563, 1000)] // 562.5 rounds away from zero, bars split evenly
    [InlineData(541, 960, 0, 0, 540, 960)]      // odd leftover pixel goes to the right bar
    [InlineData(1, 1, 0, 0, 1, 1)]              // degenerate but never empty
    public void Fits_nine_by_sixteen_centred(int winW, int winH, int x, int y, int w, int h)
    {
        Assert.Equal(new PixelRect(x, y, w, h), Letterbox.Fit(winW, winH));
    }

    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, 0)]
    [InlineData(-5, 100)]
    public void Minimised_window_gives_empty_viewport(int winW, int winH)
    {
        Assert.True(Letterbox.Fit(winW, winH).IsEmpty);
    }

    public static IEnumerable<object[]> WindowSizes()
    {
        for (int w = 100; w <= 3000; w += 137)
            for (int h = 100; h <= 3000; h += 191)
                yield return new object[] { w, h };
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Always_inside_window_touching_two_edges_with_design_aspect(int winW, int winH)
    {
        var r = Letterbox.Fit(winW, winH);
        Assert.InRange(r.X, 0, winW - r.Width);
        Assert.InRange(r.Y, 0, winH - r.Height);
        Assert.True(r.Width == winW || r.Height == winH, $"{r} leaves bars on all sides of {winW}x{winH}");
        // Centred to the pixel, and the aspect error is below one pixel of width.
        Assert.InRange(winW - r.Width - 2 * r.X, 0, 1);
        Assert.InRange(winH - r.Height - 2 * r.Y, 0, 1);
        Assert.InRange(Math.Abs(r.Width - r.Height * 9.0 / 16.0), 0, 1.0);
    }
}

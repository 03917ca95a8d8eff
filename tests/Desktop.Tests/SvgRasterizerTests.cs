/*
 * Pins what SvgRasterizer returns: pixels, sizes, error messages and cached results. LoadString
 * covers markup held in memory, LoadFile adds the lookup by path and the cache, and Rasterize is
 * compared with TryMeasure, which must predict the same pixel size. Failures are expected as a
 * null or false result with an error text, not as an exception. Files go to a temporary folder
 * made afresh for each test case.
 */
namespace MissingPiece.Desktop.Tests;

using MissingPiece.Art;
using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Graphics;

public class SvgRasterizerTests : IDisposable
{
    // Left half opaque red, a half-transparent white square bottom-right, rest empty.
    private const string Sample = """
        <svg xmlns="http://www.w3.org/2000/svg" width="10" height="10" viewBox="0 0 10 10">
          <rect x="0" y="0" width="5" height="10" fill="#FF0000"/>
          <rect x="6" y="6" width="4" height="4" fill="#FFFFFF" fill-opacity="0.5"/>
        </svg>
        """;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "mp-svg-tests-" + Guid.NewGuid().ToString("N"));

    public SvgRasterizerTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The natural size stays 10 by 10 whatever the scale; the image's side is 10 times the scale.
    /// The probe column must lie wholly inside the red half: at scale 0.5 the red ends at x = 2.5,
    /// so column 2 is just half covered and column 0 is used.
    /// </summary>
    [Theory]
    [InlineData(1f, 10, 1)]
    [InlineData(2f, 20, 2)]
    [InlineData(0.5f, 5, 0)]
    public void Rasterises_to_straight_alpha_pixels_at_scale(float scale, int side, int probe)
    {
        var r = new SvgRasterizer().LoadString(Sample, scale, out var error);

        Assert.Null(error);
        Assert.NotNull(r);
        Assert.Equal((10f, 10f), (r.NaturalWidth, r.NaturalHeight));
        Assert.Equal((side, side), (r.Image.Width, r.Image.Height));
        Assert.Equal(new Rgba32(255, 0, 0, 255), r.Image.GetPixel(probe, side / 2));
        // Column 8, 16 or 4 for the three sizes, in the top row: right of the red half and above
        // the white square, so nothing may be drawn there.
        Assert.Equal(0, r.Image.GetAlpha(side * 8 / 10, 0)); // empty top-right
    }

    [Fact]
    public void Translucent_fill_keeps_its_colour_not_premultiplied()
    {
        var r = new SvgRasterizer().LoadString(Sample, 1f, out _)!;
        var p = r.Image.GetPixel(8, 8);
        Assert.InRange(p.A, 120, 135);
        // Premultiplied data would read ~128 here and draw as a grey smudge.
        Assert.InRange(p.R, 250, 255);
        Assert.Equal(p.R, p.G);
    }

    [Fact]
    public void Natural_size_comes_from_viewbox_when_width_and_height_are_absent()
    {
        const string Svg = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 30 20"><rect width="30" height="20"/></svg>""";
        var r = new SvgRasterizer().LoadString(Svg, 1f, out var error);
        Assert.True(r != null, error);
        Assert.Equal((30f, 20f), (r.NaturalWidth, r.NaturalHeight));
        Assert.Equal((30, 20), (r.Image.Width, r.Image.Height));
    }

    /// <summary>
    /// Truncated markup, plain text and empty text, then good markup with unusable scales. NaN
    /// needs a case of its own because comparisons such as NaN &lt;= 0 are false, so a plain range
    /// check can let it pass.
    /// </summary>
    public static IEnumerable<object[]> BadInputs() => new[]
    {
        new object[] { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\"><rect", 1f },
        new object[] { "this is not xml", 1f },
        new object[] { "", 1f },
        new object[] { Sample, 0f },
        new object[] { Sample, float.NaN },
        new object[] { Sample, 10000f }, // 100000 px square: refused, not allocated
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_returns_null_with_a_message(string svg, float scale)
    {
        var r = new SvgRasterizer().LoadString(svg, scale, out var error);
        Assert.Null(r);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.StartsWith("SvgRasterizer", error);
    }

    // Sizing from the markup alone must agree with the drawing for every way a size can be written.
    [Theory]
    [InlineData("width=\"12\" height=\"7\"", 2f, 24, 14)]
    [InlineData("width=\"12px\" height=\" 7.5 \"", 1f, 12, 8)]
    [InlineData("width=\"12\" height=\"7\" viewBox=\"30 40 6 14\"", 1f, 12, 7)]
    [InlineData("viewBox=\"0 0 30 20\"", 1f, 30, 20)]
    [InlineData("width=\"50%\" height=\"10\" viewBox=\"0 0 30 20\"", 1f, -1, -1)] // left to the drawing to decide
    [InlineData("width=\"1e1\" height=\"10\"", 0.5f, 5, 5)]
    public void Measure_gives_the_size_the_raster_has(string sizeAttributes, float scale, int expectWidth, int expectHeight)
    {
        var path = Path.Combine(dir, "sized.svg");
        File.WriteAllText(path, $"<?xml version=\"1.0\"?><!-- art --><svg xmlns=\"http://www.w3.org/2000/svg\" {sizeAttributes}><rect width=\"4\" height=\"4\"/></svg>");
        var r = new SvgRasterizer();
        var image = r.Rasterize(path, scale, out _, out _, out var drawError);
        bool measured = r.TryMeasure(path, scale, out int w, out int h, out var measureError);

        Assert.True(image != null, drawError);
        Assert.True(measured, measureError);
        Assert.Equal((image.Width, image.Height), (w, h));
        // A height of 7.5 becomes 8 pixels, and a width of 1e1 at scale 0.5 becomes 5. The
        // percentage case passes -1, which skips this check and leaves the agreement above as the
        // sole size requirement.
        if (expectWidth > 0) Assert.Equal((expectWidth, expectHeight), (w, h));
    }

    /// <summary>
    /// The root tag is whole and gives a size; the break comes later, inside the rect. Measuring
    /// must therefore look beyond the root tag, or it would report a size for a picture that cannot
    /// be drawn.
    /// </summary>
    [Fact]
    public void Measure_refuses_a_file_whose_body_is_broken()
    {
        var path = Path.Combine(dir, "broken.svg");
        File.WriteAllText(path, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><rect width=\"8\"");
        Assert.False(new SvgRasterizer().TryMeasure(path, 1f, out _, out _, out var error));
        Assert.StartsWith("SvgRasterizer", error);
    }

    [Fact]
    public void Every_shipped_picture_measures_as_it_draws()
    {
        var root = ContentPaths.FindContentRoot();
        Assert.NotNull(root);
        var r = new SvgRasterizer();
        foreach (var path in Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories))
        {
            // A scale of 0.37 turns whole sizes into fractions, such as 10 into 3.7, so a
            // difference in rounding between the two methods would show.
            Assert.True(r.TryMeasure(path, 0.37f, out int w, out int h, out var error), error);
            var image = r.Rasterize(path, 0.37f, out _, out _, out _);
            Assert.Equal((image!.Width, image.Height, path), (w, h, path));
        }
    }

    [Fact]
    public void Missing_file_names_the_path()
    {
        var path = Path.Combine(dir, "nope.svg");
        var r = new SvgRasterizer().LoadFile(path, 1f, out var error);
        Assert.Null(r);
        Assert.Contains("not found", error);
        Assert.Contains(path, error);
    }

    [Fact]
    public void File_cache_hits_on_same_key_and_refreshes_when_the_file_changes()
    {
        var path = Path.Combine(dir, "art.svg");
        File.WriteAllText(path, Sample);
        // The write times are set by hand because two quick writes could get the same stamp. The
        // later edit keeps the file's length, as both colours have seven characters, so the size
        // alone cannot reveal it.
        File.SetLastWriteTimeUtc(path, new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var raster = new SvgRasterizer();

        var first = raster.LoadFile(path, 1f, out _);
        Assert.NotNull(first);
        Assert.Same(first, raster.LoadFile(Path.Combine(dir, ".", "art.svg"), 1f, out _)); // same full path
        Assert.NotSame(first, raster.LoadFile(path, 2f, out _));                           // scale is part of the key

        File.WriteAllText(path, Sample.Replace("#FF0000", "#0000FF"));
        File.SetLastWriteTimeUtc(path, new DateTime(2024, 1, 2, 0, 0, 0, DateTimeKind.Utc));
        // Same path and scale as the first load, so a stale cache entry would give red here
        // instead of blue.
        var edited = raster.LoadFile(path, 1f, out _);
        Assert.NotNull(edited);
        Assert.Equal(new Rgba32(0, 0, 255, 255), edited.Image.GetPixel(1, 5));
    }
}

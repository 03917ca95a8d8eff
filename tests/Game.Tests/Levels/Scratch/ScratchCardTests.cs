/*
 * Checks the scratch card and the sprite-to-texture converter pixel by pixel. The card tests build
 * a small scene in a headless host through Card, drive strokes, mask fills or pointer input, then
 * read back the mask, the surface alpha, the erased fraction and the upload count. World positions
 * turn into pixels at 100 per unit from the surface centre, so the expected coordinates can be
 * worked out by hand. The converter tests need no host: they convert generated sprites and compare
 * sizes and colours.
 */
namespace MissingPiece.Game.Tests.Levels.Scratch;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Levels.Scratch;
using MissingPiece.Headless;

public class ScratchCardTests
{
    /// <summary>A card over a sprite of the given pixels at 100 px per unit, centred on the origin.</summary>
    private static ScratchCard Card(HeadlessHost host, Texture2D surface, float cutOff = 0f, float brushWorld = 0.1f)
    {
        // Filled in by the scene callback below, so the return relies on LoadScene having run it
        // by then.
        ScratchCard card = null!;
        host.LoadScene("Card", _ =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.AddComponent<Camera>();
            var target = new GameObject("Surface");
            target.AddComponent<SpriteRenderer>().sprite = Sprite.Create(surface, new Rect(0, 0, surface.width, surface.height), new Vector2(0.5f, 0.5f), 100f);
            var go = new GameObject("Card");
            card = go.AddComponent<ScratchCard>();
            go.AddComponent<EraseProgress>();
            card.ScratchSurface = new Material(null) { mainTexture = surface };
            card.Surface = target.transform;
            card.brushWorldSize = brushWorld; // 10 px brush at scale 1
            // Without a cut-off the Progress material stays unset, which is the case the 0f row of
            // the fraction test covers.
            if (cutOff > 0f)
            {
                card.Progress = new Material(null);
                card.Progress.SetFloat(Eraser.MaskProgressCutOffField, cutOff);
            }
        });
        return card;
    }

    private static Texture2D Filled(int w, int h, Func<int, int, float> alpha)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, new Color(0.2f, 0.6f, 0.9f, alpha(x, y)));
        return t;
    }

    /// <summary>
    /// World x -0.9 to 0.9 on a 200 px surface is pixel 10 to 190, along the middle row 20. A 10 px
    /// brush reaches about 5 px either side, so rows 17 to 22 must be solid while row 30 stays
    /// untouched.
    /// </summary>
    [Fact]
    public void A_fast_stroke_leaves_no_gaps()
    {
        using var host = new HeadlessHost();
        var card = Card(host, Filled(200, 40, (_, _) => 1f));
        // the whole card in one frame: 1.8 world units = 180 px with a 10 px brush
        card.BeginStroke(new Vector2(-0.9f, 0f));
        card.ContinueStroke(new Vector2(0.9f, 0f));
        for (int x = 10; x <= 190; x++)
            for (int y = 17; y <= 22; y++)
                Assert.True(card.MaskAt(x, y) == 255, $"gap at ({x}, {y})");
        Assert.Equal(0, card.MaskAt(100, 30));
        Assert.Equal(0f, card.ScratchSurface!.mainTexture!.GetPixel(100, 20).a, 3);
        Assert.Equal(1f, card.ScratchSurface!.mainTexture!.GetPixel(100, 35).a, 3);
    }

    /// <summary>
    /// Of 800 pixels, 400 are opaque, 200 faint and 200 clear. With no cut-off 600 count, and
    /// erasing the left 400 gives 2/3. A cut-off of 0.33 drops alpha 0.2, leaving 400 counted and
    /// all of them erased.
    /// </summary>
    [Theory]
    [InlineData(0f, 600, 400f / 600f)]  // without a cut-off every visible pixel counts
    [InlineData(0.33f, 400, 1f)]        // with it the faint quarter doesn't
    public void Fraction_counts_only_the_pixels_that_show(float cutOff, int counted, float expected)
    {
        using var host = new HeadlessHost();
        // left half opaque, third quarter faint (alpha 0.2), right quarter transparent
        var card = Card(host, Filled(40, 20, (x, _) => x < 20 ? 1f : x < 30 ? 0.2f : 0f), cutOff);
        Assert.Equal(counted, card.CountedPixels);
        card.PaintMask(0, 0, 20, 20, 255);
        Assert.Equal(expected, card.ErasedFraction, 4);
        Assert.Equal(expected, card.ProgressMeter!.GetProgress(), 4);
        card.PaintMask(30, 0, 10, 20, 255); // rubbing the transparent part changes nothing
        Assert.Equal(expected, card.ErasedFraction, 4);
    }

    [Fact]
    public void Clear_resets_mask_pixels_and_fraction_and_uploads_only_on_change()
    {
        using var host = new HeadlessHost();
        var tex = Filled(50, 50, (_, _) => 1f);
        var card = Card(host, tex);
        card.BeginStroke(Vector2.zero);
        // appliedVersion stands in for texture uploads: it must stay put when the mask doesn't
        // change and rise by one when it does.
        int afterStamp = tex.appliedVersion;
        card.ContinueStroke(Vector2.zero); // same spot: the mask doesn't change, no upload
        Assert.Equal(afterStamp, tex.appliedVersion);
        Assert.True(card.ErasedFraction > 0f);

        card.ClearInstantly();
        Assert.Equal(0f, card.ErasedFraction);
        Assert.Equal(0, card.MaskAt(25, 25));
        Assert.Equal(1f, tex.GetPixel(25, 25).a, 3);
        Assert.Equal(afterStamp + 1, tex.appliedVersion);
        card.ClearInstantly(); // nothing to clear
        Assert.Equal(afterStamp + 1, tex.appliedVersion);
    }

    [Fact]
    public void Restore_mode_paints_the_surface_back()
    {
        using var host = new HeadlessHost();
        var card = Card(host, Filled(50, 50, (_, _) => 1f));
        card.PaintMask(0, 0, 50, 50, 255);
        Assert.Equal(1f, card.ErasedFraction, 4);
        card.Mode = ScratchMode.Restore;
        // One 10 px print restores roughly 80 to 100 of 2500 pixels, so the fraction drops only
        // slightly below 1.
        card.BeginStroke(Vector2.zero);
        Assert.Equal(0, card.MaskAt(25, 25));
        Assert.True(card.ErasedFraction < 1f && card.ErasedFraction > 0.9f);
    }

    [Fact]
    public void Brush_offset_and_scale_move_and_size_the_print()
    {
        using var host = new HeadlessHost();
        var card = Card(host, Filled(100, 100, (_, _) => 1f));
        card.BrushScale = new Vector2(2f, 2f); // 20 px
        card.BrushOffset = new Vector2(0.3f, 0f);
        // The press lands on pixel 50, but the 0.3 offset moves the print 30 px right to centre
        // 80. At 20 px wide it ends near 90: 88 is inside, 92 outside.
        host.PressWorld(Vector2.zero);
        host.Step();
        Assert.Equal(0, card.MaskAt(50, 50));
        Assert.Equal(255, card.MaskAt(80, 50));
        Assert.Equal(255, card.MaskAt(88, 50));
        Assert.Equal(0, card.MaskAt(92, 50));
        card.InputEnabled = false;
        // With the offset this pointer position would print at (-0.2, -0.3), which is pixel (30,
        // 20), the one checked below.
        host.MovePointerWorld(new Vector2(-0.5f, -0.3f));
        host.Step();
        Assert.Equal(0, card.MaskAt(30, 20));
    }
}

public class TextureConverterTests
{
    /// <summary>
    /// Red rises with x and green with y, so a pixel's colour tells where in the texture it came
    /// from.
    /// </summary>
    private static Sprite Quadrants(Rect rect, int texSize = 16)
    {
        var tex = new Texture2D(texSize, texSize);
        for (int y = 0; y < texSize; y++)
            for (int x = 0; x < texSize; x++)
                tex.SetPixel(x, y, new Color(x / (float)(texSize - 1), y / (float)(texSize - 1), 0f, 1f));
        return Sprite.Create(tex, rect, new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Rounding comes before scaling: 11.5 becomes 12 and then 36 at scale 3, whereas scaling first
    /// would give 34.5.
    /// </summary>
    [Theory]
    [InlineData(10.5f, 11.5f, 1, 10, 12)]
    [InlineData(10.5f, 11.5f, 3, 30, 36)]
    [InlineData(9.5f, 12.49f, 0, 10, 12)]  // 0 counts as 1
    [InlineData(4f, 4f, 2, 8, 8)]
    public void Rectangle_is_rounded_half_to_even_and_upscaled(float w, float h, int scale, int expectW, int expectH)
    {
        var result = TextureConverter.GetTextureFrom(Quadrants(new Rect(0, 0, w, h)), scale)!;
        Assert.Equal(expectW, result.width);
        Assert.Equal(expectH, result.height);
    }

    [Fact]
    public void Copies_the_sprite_block_and_upscaling_keeps_its_pixels_in_place()
    {
        var sprite = Quadrants(new Rect(2, 3, 4, 4));
        var copy = TextureConverter.GetTextureFrom(sprite, 1)!;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(sprite.texture.GetPixel(2 + x, 3 + y), copy.GetPixel(x, y));

        var big = TextureConverter.GetTextureFrom(sprite, 4)!;
        // outer corners hold the block's corner pixels; the middle lies between them
        Assert.Equal(copy.GetPixel(0, 0), big.GetPixel(0, 0));
        Assert.Equal(copy.GetPixel(3, 3), big.GetPixel(15, 15));
        Assert.Equal(copy.GetPixel(3, 0), big.GetPixel(15, 0));
        // Pixel 8 of 16 falls between source pixels 1 and 2, so its red must lie between theirs.
        var mid = big.GetPixel(8, 8);
        Assert.InRange(mid.r, copy.GetPixel(1, 1).r, copy.GetPixel(2, 2).r);
    }

    [Fact]
    public void Transparent_texels_do_not_darken_upscaled_edges()
    {
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, new Color(1f, 1f, 1f, 1f));
        tex.SetPixel(1, 0, Color.clear);
        var big = TextureConverter.GetTextureFrom(Sprite.Create(tex, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f)), 4)!;
        // Pixel 4 is the first one of the right half, where both texels blend. Its alpha is
        // partial, yet red stays 1: the black stored in the clear texel must not leak into the
        // colour.
        var edge = big.GetPixel(4, 0);
        Assert.InRange(edge.a, 0.2f, 0.8f);
        Assert.Equal(1f, edge.r, 2);
    }

    /// <summary>
    /// The rectangle runs from 10 to 22 in a 16 px texture. The result still has the requested
    /// width, and the warning reports the misfit.
    /// </summary>
    [Fact]
    public void Rectangle_outside_the_texture_falls_back_with_a_warning()
    {
        using var log = Log.Capture();
        var result = TextureConverter.GetTextureFrom(Quadrants(new Rect(10, 10, 12, 12)), 1)!;
        Assert.Equal(12, result.width);
        Assert.True(log.Has(LogLevel.Warning, "outside its 16x16 texture"));
    }
}

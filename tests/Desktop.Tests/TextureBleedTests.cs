/*
 * Checks how TextureStore.PrepareForUpload fills the colour of fully transparent texels from their
 * neighbours, working from the source image into a separate byte buffer, with a scratch array of
 * one byte per pixel.
 */
namespace MissingPiece.Desktop.Tests;

using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Graphics;

public class TextureBleedTests
{
    [Fact]
    public void Transparent_texels_next_to_art_take_its_colour_but_stay_transparent()
    {
        // Row: red | empty | empty | empty | blue ; bilinear samples between neighbours.
        var img = new PixelImage(5, 1);
        img.SetPixel(0, 0, new Rgba32(200, 0, 0, 255));
        img.SetPixel(4, 0, new Rgba32(0, 0, 200, 128));
        var dst = new byte[img.Rgba.Length];
        TextureStore.PrepareForUpload(img, dst, new byte[5]);

        var up = new PixelImage(5, 1, dst);
        Assert.Equal(new Rgba32(200, 0, 0, 255), up.GetPixel(0, 0)); // art untouched
        Assert.Equal(new Rgba32(0, 0, 200, 128), up.GetPixel(4, 0));
        Assert.Equal(new Rgba32(200, 0, 0, 0), up.GetPixel(1, 0));   // first ring
        Assert.Equal(new Rgba32(0, 0, 200, 0), up.GetPixel(3, 0));
        // Texels 1 and 3 have taken (200, 0, 0) and (0, 0, 200), so the middle one gets 200 / 2 =
        // 100 in each. Blue's alpha of 128 doesn't weaken its part.
        Assert.Equal(new Rgba32(100, 0, 100, 0), up.GetPixel(2, 0)); // second ring averages both sides
        Assert.Equal(0, img.GetPixel(1, 0).R);                        // caller's image not modified
    }

    [Fact]
    public void Fully_empty_image_stays_empty()
    {
        var img = new PixelImage(3, 3);
        var dst = new byte[img.Rgba.Length];
        TextureStore.PrepareForUpload(img, dst, new byte[9]);
        Assert.All(dst, b => Assert.Equal(0, b));
    }
}

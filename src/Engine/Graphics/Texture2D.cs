namespace MissingPiece.Engine.Graphics;

using MissingPiece.Engine.Math;
using Math = System.Math;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A texture with CPU-readable pixels. Coordinates follow the engine's convention: (0, 0) is the
/// bottom-left pixel. <see cref="Apply"/> tells the renderer the pixels changed.
/// </summary>
public sealed class Texture2D
{
    public string name;
    private PixelImage? pixels;
    private Func<PixelImage>? load;
    private readonly int givenWidth, givenHeight;
    public FilterMode filterMode = FilterMode.Bilinear;
    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it differs from what it has.</summary>
    public int appliedVersion { get; private set; }

    public Texture2D(int width, int height, string name = "")
    {
        image = new PixelImage(width, height);
        this.name = name;
    }

    public Texture2D(PixelImage image, string name = "")
    {
        pixels = image;
        this.name = name;
    }

    /// <summary>
    /// A texture whose pixels are made the first time someone reads them. Art drawn from its own
    /// file at screen density never needs them, so most level art costs no memory here at all.
    /// <paramref name="load"/> must give a <paramref name="width"/>×<paramref name="height"/> image.
    /// </summary>
    public Texture2D(int width, int height, Func<PixelImage> load, string name = "")
    {
        givenWidth = width;
        givenHeight = height;
        this.load = load;
        this.name = name;
    }

    /// <summary>The pixels (made now when the texture was created lazily and nothing read them yet).</summary>
    public PixelImage image
    {
        get
        {
            if (pixels != null) return pixels;
            var made = load!();
            // a loader that breaks its promise must not change the texture's size under its sprites
            pixels = made.Width == givenWidth && made.Height == givenHeight ? made : new PixelImage(givenWidth, givenHeight);
            load = null;
            return pixels;
        }
        set { pixels = value; load = null; }
    }

    /// <summary>False while a lazily created texture's pixels have not been made.</summary>
    public bool pixelsLoaded => pixels != null;

    public int width => pixels?.Width ?? givenWidth;
    public int height => pixels?.Height ?? givenHeight;
    public bool isReadable => true;

    public Color GetPixel(int x, int y)
    {
        var p = image.GetPixel(x, image.Height - 1 - y);
        return new Color(p.R / 255f, p.G / 255f, p.B / 255f, p.A / 255f);
    }

    public byte GetAlpha(int x, int y) => image.GetAlpha(x, image.Height - 1 - y);

    public void SetPixel(int x, int y, Color c)
    {
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        image.SetPixel(x, image.Height - 1 - y, new Rgba32(B(c.r), B(c.g), B(c.b), B(c.a)));
    }

    public void Apply() => appliedVersion++;
}

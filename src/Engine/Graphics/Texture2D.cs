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
    public PixelImage image;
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
        this.image = image;
        this.name = name;
    }

    public int width => image.Width;
    public int height => image.Height;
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

namespace MissingPiece.Engine.Graphics;

using Math = System.Math;

/// <summary>One RGBA8 pixel, straight (non-premultiplied) alpha.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba32 Transparent = new(0, 0, 0, 0);
}

/// <summary>
/// CPU-readable RGBA8 image with straight alpha, rows top to bottom, 4 bytes per pixel.
/// Both the headless engine (hit tests, scratch masks) and the desktop renderer read it,
/// so it lives here rather than in a graphics backend.
/// </summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Bumped by writers so texture owners can tell the pixels changed.</summary>
    public int Version { get; private set; }

    public PixelImage(int width, int height)
        : this(width, height, new byte[checked(Math.Max(width, 0) * Math.Max(height, 0) * 4)])
    {
    }

    public PixelImage(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    /// <summary>Pixel at (x, y); transparent outside the image so callers can probe freely.</summary>
    public Rgba32 GetPixel(int x, int y)
    {
        if (!Contains(x, y)) return Rgba32.Transparent;
        int i = (y * Width + x) * 4;
        return new Rgba32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Alpha at (x, y); 0 outside the image.</summary>
    public byte GetAlpha(int x, int y) => Contains(x, y) ? Rgba[(y * Width + x) * 4 + 3] : (byte)0;

    public void SetPixel(int x, int y, Rgba32 color)
    {
        if (!Contains(x, y)) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = color.R;
        Rgba[i + 1] = color.G;
        Rgba[i + 2] = color.B;
        Rgba[i + 3] = color.A;
        Version++;
    }

    public void SetAlpha(int x, int y, byte alpha)
    {
        if (!Contains(x, y)) return;
        Rgba[(y * Width + x) * 4 + 3] = alpha;
        Version++;
    }

    /// <summary>Call after writing <see cref="Rgba"/> directly.</summary>
    public void MarkChanged() => Version++;

    public PixelImage Clone() => new(Width, Height, (byte[])Rgba.Clone());
}

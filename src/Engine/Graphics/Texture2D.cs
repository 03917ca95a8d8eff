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
    private PixelImage? _image;
    private Func<PixelImage>? _load;
    private readonly int _width, _height;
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
        _image = image;
        this.name = name;
    }

    /// <summary>
    /// A texture whose pixels are made the first time someone reads them. Art drawn from its own
    /// file at screen density never needs them, so most level art costs no memory here at all.
    /// <paramref name="load"/> must give a <paramref name="width"/>×<paramref name="height"/> image.
    /// </summary>
    public Texture2D(int width, int height, Func<PixelImage> load, string name = "")
    {
        _width = width;
        _height = height;
        _load = load;
        this.name = name;
    }

    /// <summary>The pixels (made now when the texture was created lazily and nothing read them yet).</summary>
    public PixelImage image
    {
        get
        {
            if (_image != null) return _image;
            var made = _load!();
            // a loader that breaks its promise must not change the texture's size under its sprites
            _image = made.Width == _width && made.Height == _height ? made : new PixelImage(_width, _height);
            _load = null;
            return _image;
        }
        set { _image = value; _load = null; }
    }

    /// <summary>False while a lazily created texture's pixels have not been made.</summary>
    public bool pixelsLoaded => _image != null;

    public int width => _image?.Width ?? _width;
    public int height => _image?.Height ?? _height;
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

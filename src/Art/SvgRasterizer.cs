namespace MissingPiece.Art;

using System.Globalization;
using System.Xml;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Services;
using SkiaSharp;
using Svg.Skia;

/// <summary>
/// Turns SVG art into straight-alpha RGBA pixels with Svg.Skia. Skia needs no display,
/// so this also runs in tests and headless tools. File results are cached by
/// (full path, last write time, scale) so re-requesting art is free and edits on disk are picked up.
/// </summary>
public sealed class SvgRasterizer : IArtRasterizer
{
    /// <summary>Largest side we will allocate; protects against a typo'd scale eating memory.</summary>
    public const int MaxSide = 8192;

    private readonly Dictionary<(string Path, DateTime Written, float Scale), SvgRaster> cache = new();
    private readonly object gate = new();

    /// <param name="allowedRoot">
    /// Art may reference files only inside this folder (the content folder); null allows only the
    /// art file's own folder, and nothing for text from memory.
    /// </param>
    /// <param name="strictReferences">Refuse art with outside references (the content checker) instead of drawing it without them.</param>
    public SvgRasterizer(string? allowedRoot = null, bool strictReferences = false)
    {
        AllowedRoot = allowedRoot != null ? Path.GetFullPath(allowedRoot) : null;
        StrictReferences = strictReferences;
    }

    public string? AllowedRoot { get; }
    public bool StrictReferences { get; }

    public int CachedCount { get { lock (gate) return cache.Count; } }

    public void ClearCache() { lock (gate) cache.Clear(); }

    /// <summary>Rasterises an SVG file; null plus <paramref name="error"/> when it cannot.</summary>
    public SvgRaster? LoadFile(string path, float scale, out string? error)
    {
        error = null;
        string fullPath;
        DateTime written;
        try
        {
            fullPath = Path.GetFullPath(path);
            if (!File.Exists(fullPath))
            {
                error = $"SvgRasterizer.LoadFile: file not found: {fullPath}";
                return null;
            }
            written = File.GetLastWriteTimeUtc(fullPath);
        }
        catch (Exception e)
        {
            error = $"SvgRasterizer.LoadFile: bad path '{path}': {e.Message}";
            return null;
        }

        if (!ValidScale(scale, "LoadFile", out error)) return null;

        var key = (fullPath, written, scale);
        lock (gate)
        {
            if (cache.TryGetValue(key, out var hit)) return hit;
        }

        string text;
        try
        {
            text = File.ReadAllText(fullPath);
        }
        catch (Exception e)
        {
            error = $"SvgRasterizer.LoadFile: cannot read {fullPath}: {e.Message}";
            return null;
        }

        var result = Rasterize(text, scale, fullPath, Path.GetDirectoryName(fullPath), out error);
        if (result == null) return null;
        lock (gate) cache[key] = result;
        return result;
    }

    /// <summary>
    /// The engine's view of this rasteriser: a file in, pixels and natural size out. Not cached here:
    /// the asset database keeps what it loads, and a second copy would outlive it.
    /// </summary>
    public PixelImage? Rasterize(string fullPath, float scale, out float naturalWidth, out float naturalHeight, out string? error)
    {
        naturalWidth = naturalHeight = 0f;
        if (!ReadSource(fullPath, scale, out var text, out var source, out error)) return null;
        var r = Rasterize(text!, scale, source!, Path.GetDirectoryName(source), out error);
        naturalWidth = r?.NaturalWidth ?? 0f;
        naturalHeight = r?.NaturalHeight ?? 0f;
        return r?.Image;
    }

    /// <summary>The size <see cref="Rasterize(string, float, out float, out float, out string?)"/> would give, from the parsed document alone.</summary>
    public bool TryMeasure(string fullPath, float scale, out int width, out int height, out string? error)
    {
        width = height = 0;
        if (!ReadSource(fullPath, scale, out var text, out var source, out error)) return false;
        // the same pre-scan as drawing: nothing the guard refuses is sized, parsed or fetched
        if (!Guard(ref text!, source!, Path.GetDirectoryName(source), warn: false, out error)) return false;
        // Most art states its size in plain pixels: reading the markup is enough, and is many times
        // cheaper than building the drawing (which happens when the pixels are first needed).
        if (TryHeaderSize(text!, out float headerWidth, out float headerHeight))
            return PixelSize(new SKRect(0, 0, headerWidth, headerHeight), scale, source!, out width, out height, out error);
        try
        {
            using var svg = new SKSvg();
            var picture = svg.FromSvg(text!);
            if (picture == null) { error = $"SvgRasterizer: could not parse SVG from {source}"; return false; }
            return PixelSize(picture.CullRect, scale, source!, out width, out height, out error);
        }
        catch (Exception e)
        {
            error = $"SvgRasterizer: invalid SVG in {source}: {e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// The root element's width and height when both are plain numbers (or pixels) and the markup is
    /// well-formed; anything else (percentages, other units, only a viewBox) is left to the full parse.
    /// </summary>
    private static bool TryHeaderSize(string text, out float width, out float height)
    {
        width = height = 0f;
        string? w = null, h = null;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            bool root = false;
            while (reader.Read())
            {
                if (root || reader.NodeType != XmlNodeType.Element) continue;
                root = true;
                if (reader.LocalName != "svg") return false;
                w = reader.GetAttribute("width");
                h = reader.GetAttribute("height");
            }
        }
        catch (XmlException) { return false; }
        return PlainLength(w, out width) && PlainLength(h, out height);
    }

    private static bool PlainLength(string? value, out float length)
    {
        length = 0f;
        if (value == null) return false;
        var v = value.AsSpan().Trim();
        if (v.EndsWith("px", StringComparison.Ordinal)) v = v[..^2];
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out length) && length > 0f && float.IsFinite(length);
    }

    private static bool ReadSource(string path, float scale, out string? text, out string? fullPath, out string? error)
    {
        text = null;
        fullPath = null;
        if (!ValidScale(scale, "Rasterize", out error)) return false;
        try
        {
            fullPath = Path.GetFullPath(path);
            if (!File.Exists(fullPath)) { error = $"SvgRasterizer.LoadFile: file not found: {fullPath}"; return false; }
            text = File.ReadAllText(fullPath);
            return true;
        }
        catch (Exception e)
        {
            error = $"SvgRasterizer.LoadFile: cannot read {path}: {e.Message}";
            return false;
        }
    }

    private static bool PixelSize(SKRect box, float scale, string source, out int w, out int h, out string? error)
    {
        w = h = 0;
        error = null;
        if (!(float.IsFinite(box.Width) && float.IsFinite(box.Height) && box.Width > 0 && box.Height > 0))
        {
            error = $"SvgRasterizer: SVG from {source} has no size (set width/height or viewBox)";
            return false;
        }
        // compared as floats: a huge size cast to int first would wrap and slip past the limit
        float fw = MathF.Ceiling(box.Width * scale - 0.001f), fh = MathF.Ceiling(box.Height * scale - 0.001f);
        if (!(fw <= MaxSide && fh <= MaxSide))
        {
            error = $"SvgRasterizer: {source} at scale {scale} would be {fw}x{fh}, over the {MaxSide} limit";
            return false;
        }
        w = Math.Max(1, (int)fw);
        h = Math.Max(1, (int)fh);
        return true;
    }

    /// <summary>Rasterises SVG markup held in memory (not cached).</summary>
    public SvgRaster? LoadString(string svgText, float scale, out string? error)
    {
        if (string.IsNullOrWhiteSpace(svgText))
        {
            error = "SvgRasterizer.LoadString: empty SVG text";
            return null;
        }
        if (!ValidScale(scale, "LoadString", out error)) return null;
        return Rasterize(svgText, scale, "<string>", null, out error);
    }

    private static bool ValidScale(float scale, string call, out string? error)
    {
        if (float.IsFinite(scale) && scale > 0f)
        {
            error = null;
            return true;
        }
        error = $"SvgRasterizer.{call}: scale must be a positive number, got {scale}";
        return false;
    }

    /// <summary>
    /// The pre-scan every file passes before the SVG library sees it: too deep or too big is refused;
    /// outside references are dropped (and never fetched), or refused when references are strict.
    /// </summary>
    private bool Guard(ref string svgText, string source, string? baseFolder, bool warn, out string? error)
    {
        error = null;
        var refused = new List<string>();
        string? safe = SvgGuard.Prepare(svgText, baseFolder, AllowedRoot ?? baseFolder, refused, out string? guardError);
        if (safe == null)
        {
            error = $"SvgRasterizer: {source} is refused: {guardError}";
            return false;
        }
        if (refused.Count > 0)
        {
            string list = string.Join(", ", refused.Select(r => "'" + (r.Length > 80 ? r[..80] + "…" : r) + "'"));
            if (StrictReferences)
            {
                error = $"SvgRasterizer: {source} references outside resources ({list}); art may use only embedded data and files under the content folder";
                return false;
            }
            if (warn) Log.Warning($"SvgRasterizer: {source}: outside references refused and not fetched: {list}");
            svgText = safe;
        }
        return true;
    }

    private SvgRaster? Rasterize(string svgText, float scale, string source, string? baseFolder, out string? error)
    {
        if (!Guard(ref svgText, source, baseFolder, warn: true, out error)) return null;
        try
        {
            using var svg = new SKSvg();
            var picture = svg.FromSvg(svgText);
            if (picture == null)
            {
                error = $"SvgRasterizer: could not parse SVG from {source}";
                return null;
            }

            // CullRect is the document box Svg.Skia derived from width/height/viewBox.
            var box = picture.CullRect;
            if (!PixelSize(box, scale, source, out int w, out int h, out error)) return null;

            // Skia draws premultiplied; ReadPixels into an unpremul buffer converts for us.
            var drawInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(drawInfo);
            if (surface == null)
            {
                error = $"SvgRasterizer: could not create a {w}x{h} drawing surface for {source}";
                return null;
            }
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-box.Left, -box.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();

            var pixels = new byte[w * h * 4];
            var readInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            unsafe
            {
                fixed (byte* p = pixels)
                {
                    if (!surface.ReadPixels(readInfo, (IntPtr)p, w * 4, 0, 0))
                    {
                        error = $"SvgRasterizer: reading back pixels failed for {source}";
                        return null;
                    }
                }
            }
            return new SvgRaster(new PixelImage(w, h, pixels), box.Width, box.Height, scale);
        }
        catch (Exception e)
        {
            error = $"SvgRasterizer: invalid SVG in {source}: {e.GetType().Name}: {e.Message}";
            return null;
        }
    }
}

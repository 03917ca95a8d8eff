namespace MissingPiece.Desktop.Rendering;

using MissingPiece.Art;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using EngineTexture = MissingPiece.Engine.Graphics.Texture2D;

/// <summary>
/// Makes an engine <see cref="Sprite"/> straight from an SVG file. Art is authored in reference
/// pixels (<see cref="ReferenceScreen.PixelsPerUnit"/> to a world unit). The sprite remembers its
/// file, so the renderer can re-rasterise it crisply.
/// </summary>
public static class SvgSprites
{
    private static readonly SvgRasterizer Rasterizer = new();

    /// <summary>
    /// Loads Skia's native library and compiles the SVG parse and draw paths by rasterising a tiny
    /// picture. The first real SVG otherwise pays ~200 ms for that; the host runs this on a worker
    /// while the window opens, which takes about as long.
    /// </summary>
    public static void Warm()
    {
        try
        {
            new SvgRasterizer().LoadString(WarmSvg, 1f, out _);
        }
        catch (Exception e)
        {
            // Only a head start; the real load reports its own errors.
            Log.Warning($"SvgSprites.Warm: {e.Message}");
        }
    }

    // Uses the features the art uses (clip paths, arcs, strokes, opacity, transforms) so their code is compiled too.
    private const string WarmSvg =
        "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8' viewBox='0 0 8 8'>" +
        "<defs><clipPath id='c'><rect x='0' y='0' width='8' height='8' rx='2'/></clipPath></defs>" +
        "<g clip-path='url(#c)' stroke='#2B2D42' stroke-width='1' stroke-linejoin='round' stroke-linecap='round'>" +
        "<path d='M1 1 H6 A1 1 0 1 1 6 4 Z' fill='#FF6B6B'/><circle cx='4' cy='4' r='2' fill='#06D6A0' opacity='0.5'/>" +
        "<rect x='1' y='1' width='3' height='3' rx='1' transform='rotate(20 4 4)' fill='#FFD166'/>" +
        "</g></svg>";

    /// <param name="path">The SVG file.</param>
    /// <param name="scale">Raster scale of the CPU copy (1 = reference pixels).</param>
    /// <param name="normalizedPivot">Pivot as a fraction of the picture, (0.5, 0.5) = centre.</param>
    public static Sprite? Load(string path, float scale = 1f, Vector2? normalizedPivot = null)
    {
        var raster = Rasterizer.LoadFile(path, scale, out var error);
        if (raster == null)
        {
            Log.Error($"SvgSprites.Load: {error}");
            return null;
        }
        string name = Path.GetFileNameWithoutExtension(path);
        var texture = new EngineTexture(raster.Image, name);
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height),
                                   normalizedPivot ?? new Vector2(0.5f, 0.5f), ReferenceScreen.PixelsPerUnit * scale);
        sprite.name = name;
        sprite.sourcePath = Path.GetFullPath(path);
        sprite.rasterScale = scale;
        return sprite;
    }
}

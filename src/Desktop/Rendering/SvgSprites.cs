using MissingPiece.Art;
using MissingPiece.Engine;
using EngineTexture = MissingPiece.Engine.Texture2D;

namespace MissingPiece.Desktop;

/// <summary>
/// Makes an engine <see cref="Sprite"/> straight from an SVG file. Art is authored in reference
/// pixels of a 1080x1920 screen that shows 10 world units top to bottom, so 192 reference
/// pixels make one unit. The sprite remembers its file, so the renderer can re-rasterise it crisply.
/// </summary>
public static class SvgSprites
{
    public const float ReferencePixelsPerUnit = 192f;

    private static readonly SvgRasterizer Rasterizer = new();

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
                                   normalizedPivot ?? new Vector2(0.5f, 0.5f), ReferencePixelsPerUnit * scale);
        sprite.name = name;
        sprite.sourcePath = Path.GetFullPath(path);
        sprite.rasterScale = scale;
        return sprite;
    }
}

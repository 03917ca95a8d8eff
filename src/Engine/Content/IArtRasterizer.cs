namespace MissingPiece.Engine.Content;

using MissingPiece.Engine.Graphics;

/// <summary>
/// Turns an art file into pixels. The engine has no drawing library of its own; the host hands
/// <see cref="Assets"/> one of these (the SVG rasteriser in MissingPiece.Art).
/// </summary>
public interface IArtRasterizer
{
    /// <param name="fullPath">Absolute path of the art file.</param>
    /// <param name="scale">Output pixels per art unit (1 = the file's own pixel size).</param>
    /// <param name="naturalWidth">The art's own width in its units, before scaling.</param>
    /// <param name="naturalHeight">The art's own height in its units, before scaling.</param>
    /// <param name="error">Why the file gave no pixels; null on success.</param>
    /// <returns>The pixels, or null with <paramref name="error"/> set.</returns>
    PixelImage? Rasterize(string fullPath, float scale, out float naturalWidth, out float naturalHeight, out string? error);

    /// <summary>
    /// The pixel size <see cref="Rasterize"/> would give, without making the pixels (art is sized when
    /// it loads and drawn when it is first needed). False with <paramref name="error"/> when the file
    /// would not rasterise.
    /// </summary>
    bool TryMeasure(string fullPath, float scale, out int width, out int height, out string? error)
    {
        var image = Rasterize(fullPath, scale, out _, out _, out error);
        width = image?.Width ?? 0;
        height = image?.Height ?? 0;
        return image != null;
    }
}

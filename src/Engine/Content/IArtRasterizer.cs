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
    /// <returns>The pixels, or null with <paramref name="error"/> set.</returns>
    PixelImage? Rasterize(string fullPath, float scale, out float naturalWidth, out float naturalHeight, out string? error);
}

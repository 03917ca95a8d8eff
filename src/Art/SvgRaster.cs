namespace MissingPiece.Art;

using MissingPiece.Engine.Graphics;

/// <summary>A rasterised SVG: pixels plus the document's own size in SVG user units.</summary>
public sealed class SvgRaster
{
    public SvgRaster(PixelImage image, float naturalWidth, float naturalHeight, float scale)
    {
        Image = image;
        NaturalWidth = naturalWidth;
        NaturalHeight = naturalHeight;
        Scale = scale;
    }

    public PixelImage Image { get; }
    /// <summary>Width from the SVG's width/viewBox, before scaling.</summary>
    public float NaturalWidth { get; }
    public float NaturalHeight { get; }
    public float Scale { get; }
}

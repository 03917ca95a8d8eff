namespace MissingPiece.Engine;

/// <summary>Anything drawn with a colour that gameplay may change (sprite renderers, UI images, text).</summary>
public interface ITintable
{
    Color color { get; set; }
}

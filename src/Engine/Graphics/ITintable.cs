namespace MissingPiece.Engine.Graphics;

using MissingPiece.Engine.Math;

/// <summary>Anything with a tint colour that tweens and animation clips can fade.</summary>
public interface ITintable
{
    Color color { get; set; }
}

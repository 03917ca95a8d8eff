namespace MissingPiece.Game.Content;

using MissingPiece.Engine.Math;

/// <summary>One scripted finger stroke: press at the first point, glide through the rest, lift.</summary>
public sealed class ScriptStroke
{
    /// <summary>World positions, in order; at least one.</summary>
    public List<Vector2> points = new();
    /// <summary>Frames spent gliding from one point to the next (at least 1).</summary>
    public int framesPerSegment = 6;
    /// <summary>Frames the finger rests on the last point before lifting.</summary>
    public int holdFrames = 2;
}

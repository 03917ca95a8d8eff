namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Math;

/// <summary>
/// Anchor points of a rect inside its parent, (0, 0) bottom left to (1, 1) top right, for laying
/// out widgets in code (<c>using static</c> keeps the layout lines short).
/// </summary>
public static class Anchors
{
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}

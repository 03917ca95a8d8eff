namespace MissingPiece.Engine.Graphics;

using MissingPiece.Engine.Math;

/// <summary>
/// Lines and circles in world units for the debug overlay (F2 on desktop). The backend implements
/// it; nothing is drawn in release play unless the overlay is open.
/// </summary>
public interface IDebugDraw
{
    void Line(Vector2 a, Vector2 b, Color c);
    void Circle(Vector2 center, float radius, Color c, bool filled);
}

/// <summary>
/// A behaviour that shows its own shapes in the debug overlay (a level's play area, checkpoints).
/// Called only while it is enabled and the overlay is open.
/// </summary>
public interface IDebugDrawable
{
    void DrawDebug(IDebugDraw d);
}

namespace MissingPiece.Game.Levels;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Physics2D;

/// <summary>
/// Gives a piece something to be picked by. A collider authored in the level wins (its shape follows
/// the art better); otherwise the piece gets one sized to its sprite, as the editor would have fitted it.
/// </summary>
internal static class PieceColliders
{
    public static void EnsureBox(GameObject piece)
    {
        if (piece.GetComponent<Collider2D>() != null) return;
        var box = piece.AddComponent<BoxCollider2D>();
        if (TryGetSpriteBounds(piece, out var r))
        {
            box.size = new Vector2(r.width, r.height);
            box.offset = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        }
    }

    public static void EnsurePolygon(GameObject piece)
    {
        if (piece.GetComponent<Collider2D>() != null) return;
        var poly = piece.AddComponent<PolygonCollider2D>();
        if (TryGetSpriteBounds(piece, out var r))
        {
            poly.points = new[]
            {
                new Vector2(r.x, r.y), new Vector2(r.x + r.width, r.y),
                new Vector2(r.x + r.width, r.y + r.height), new Vector2(r.x, r.y + r.height),
            };
        }
    }

    private static bool TryGetSpriteBounds(GameObject piece, out Rect bounds)
    {
        var sr = piece.GetComponent<SpriteRenderer>();
        if (sr != null && sr.sprite != null)
        {
            bounds = sr.sprite.localBounds;
            return bounds.width > 0f && bounds.height > 0f;
        }
        bounds = default;
        return false;
    }
}

namespace MissingPiece.Desktop.Rendering;

using MissingPiece.Desktop.Backend;
using Vector2 = System.Numerics.Vector2;

/// <summary>
/// How the main camera maps world units onto the letterboxed viewport. Window pixels are
/// y-down (Raylib); world and game-view pixels are y-up, so every mapping flips y once here.
/// Pure maths, so it can be tested without a window.
/// </summary>
public readonly struct WorldView
{
    public readonly float CameraX, CameraY;
    public readonly float HalfWidth, HalfHeight;
    public readonly PixelRect Viewport;

    public WorldView(float cameraX, float cameraY, float orthographicSize, PixelRect viewport)
    {
        CameraX = cameraX;
        CameraY = cameraY;
        Viewport = viewport;
        HalfHeight = orthographicSize > 0f ? orthographicSize : 5f;
        float aspect = viewport.Height > 0 ? viewport.Width / (float)viewport.Height : 9f / 16f;
        HalfWidth = HalfHeight * aspect;
    }

    /// <summary>Window pixels per world unit (the same on both axes: the camera aspect follows the viewport).</summary>
    public float PixelsPerUnit => Viewport.Height / (2f * HalfHeight);

    /// <summary>World point to window pixels (origin top-left of the window).</summary>
    public Vector2 WorldToWindow(float wx, float wy)
    {
        float ppu = PixelsPerUnit;
        float sx = Viewport.X + (wx - CameraX + HalfWidth) * ppu;
        float sy = Viewport.Y + (CameraY + HalfHeight - wy) * ppu;
        return new Vector2(sx, sy);
    }

    /// <summary>Window pixels back to world units.</summary>
    public Vector2 WindowToWorld(float sx, float sy)
    {
        float ppu = PixelsPerUnit;
        if (!(ppu > 0f)) return new Vector2(CameraX, CameraY);
        return new Vector2(CameraX - HalfWidth + (sx - Viewport.X) / ppu, CameraY + HalfHeight - (sy - Viewport.Y) / ppu);
    }

    /// <summary>
    /// Window pixels (y-down) to game-view pixels (origin bottom-left of the viewport), the space
    /// the engine's Input and Camera use. Points in the bars come out negative or past the size.
    /// </summary>
    public static Vector2 WindowToGameView(float sx, float sy, PixelRect viewport)
        => new(sx - viewport.X, viewport.Height - (sy - viewport.Y));
}

namespace MissingPiece.Desktop.Rendering;

using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Core;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Vector2 = System.Numerics.Vector2;

/// <summary>What a drawing pass gets each frame: the view, the window's viewport and shared GPU resources.</summary>
public sealed class DrawContext
{
    private readonly DesktopRenderer renderer;
    private Vector2[] scratch = new Vector2[16];

    internal DrawContext(DesktopRenderer renderer) => this.renderer = renderer;

    public WorldView View { get; internal set; }
    public PixelRect Viewport => View.Viewport;
    /// <summary>Framebuffer pixels per window pixel (1 unless the desktop scales).</summary>
    public float DpiScale { get; internal set; } = 1f;
    /// <summary>Viewport height relative to the reference screen, times DPI: how big a reference pixel is.</summary>
    public float ReferenceScale => Viewport.Height / (float)ReferenceScreen.Height * DpiScale;
    public int Frame { get; internal set; }
    /// <summary>Null until a font is loaded.</summary>
    public FontStore? Fonts => renderer.Fonts;
    public MaskRenderer Masks => renderer.MaskRenderer;

    /// <summary>The GPU copy of an engine texture, uploaded or refreshed as needed.</summary>
    public bool TryGetTexture(MissingPiece.Engine.Graphics.Texture2D texture, out Texture2D gpu) => renderer.TryGetTexture(texture, out gpu);

    /// <summary>
    /// The texture and source rectangle (texture pixels, y down) for a sprite drawn at
    /// <paramref name="screenPixelsPerTexel"/> window pixels per sprite pixel. SVG sprites come from
    /// a raster made for that density, so UI art stays as crisp as world art.
    /// </summary>
    public bool TryGetSpriteTexture(MissingPiece.Engine.Graphics.Sprite sprite, float screenPixelsPerTexel, out Texture2D gpu, out Rectangle source)
        => renderer.ResolveTexture(sprite, screenPixelsPerTexel * sprite.pixelsPerUnit * DpiScale, out gpu, out source);

    /// <summary>Game-view pixels (origin bottom-left of the viewport, the UI's space) to window pixels.</summary>
    public Vector2 ScreenToWindow(float sx, float sy) => new(Viewport.X + sx, Viewport.Y + Viewport.Height - sy);

    public Vector2 WorldToWindow(MissingPiece.Engine.Math.Vector2 world) => View.WorldToWindow(world.x, world.y);

    /// <summary>Outline through world points, <paramref name="widthPixels"/> wide on screen.</summary>
    public void DrawWorldPolyline(ReadOnlySpan<MissingPiece.Engine.Math.Vector2> world, float widthPixels, Color color, bool closed = false)
    {
        int n = world.Length + (closed && world.Length > 2 ? 1 : 0);
        if (n == 0) return;
        if (scratch.Length < n) scratch = new Vector2[Math.Max(n, scratch.Length * 2)];
        for (int i = 0; i < world.Length; i++) scratch[i] = View.WorldToWindow(world[i].x, world[i].y);
        if (n > world.Length) scratch[n - 1] = scratch[0];
        LineDrawer.DrawPolyline(new ReadOnlySpan<Vector2>(scratch, 0, n), widthPixels, color);
    }

    public void DrawWorldCircleOutline(MissingPiece.Engine.Math.Vector2 centre, float radiusWorld, float widthPixels, Color color)
    {
        var c = View.WorldToWindow(centre.x, centre.y);
        float r = radiusWorld * View.PixelsPerUnit;
        Gfx.DrawRing(c, MathF.Max(0f, r - widthPixels * 0.5f), r + widthPixels * 0.5f, 0f, 360f, LineDrawer.CircleSegments(r), color);
    }
}

/// <summary>Drawn after the world's sprites and lines, still in the world's viewport (particles go here).</summary>
public interface IWorldOverlayPass
{
    void Draw(DrawContext ctx);
}

/// <summary>The UI (canvases, images, text, buttons): drawn last, above everything in the world.</summary>
public interface IUIPass
{
    void Draw(DrawContext ctx);
}

/// <summary>Collider outlines for the F2 debug overlay; physics implements this.</summary>
public interface IDebugShapes
{
    void DrawShapes(DrawContext ctx);
}

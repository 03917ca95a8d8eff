namespace MissingPiece.Desktop.Host;

using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Rendering;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;

/// <summary>The F2 overlay: collider and level shapes, the pointer in world units and the frame's timings.</summary>
internal sealed class DebugOverlay
{
    private readonly DesktopRenderer renderer;
    private readonly FontStore fonts;
    private string text = "";
    private float lastFrameMs;
    private float lastWorkMs;

    public DebugOverlay(DesktopRenderer renderer, FontStore fonts, bool open)
    {
        this.renderer = renderer;
        this.fonts = fonts;
        Open = open;
    }

    public bool Open { get; set; }

    /// <summary>The last frame's whole time and the part of it the game itself took.</summary>
    public void NoteFrame(float frameMs, float workMs)
    {
        lastFrameMs = frameMs;
        lastWorkMs = workMs;
    }

    public void Draw(PixelRect viewport)
    {
        renderer.DrawDebugShapes();
        // Refreshing the text a few times a second keeps the overlay from allocating every frame.
        if (Time.frameCount % 10 == 0 || text.Length == 0)
        {
            var cam = Camera.main;
            var world = cam != null ? (Engine.Math.Vector2)cam.ScreenToWorldPoint(Input.mousePosition) : default;
            // The whole frame includes the wait for the display (16.7 ms at 60 Hz whatever the load),
            // so the frame's own work (update and draw) is shown beside it.
            text = $"pointer {world.x:F2}, {world.y:F2}   work {lastWorkMs:F1} ms, frame {lastFrameMs:F1} ms";
        }
        float size = MathF.Max(14f, viewport.Height / 48f);
        var at = new Vector2(viewport.X + 8, viewport.Y + 8);
        Gfx.DrawRectangle((int)at.X - 4, (int)at.Y - 2, (int)(viewport.Width - 8), (int)(size * 1.3f), new Color(0x2B, 0x2D, 0x42, 0xB0));
        fonts.Draw(text, at, size, Color.White);
    }
}

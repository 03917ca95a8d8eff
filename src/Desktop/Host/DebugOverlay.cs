namespace MissingPiece.Desktop.Host;

using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Rendering;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Services;
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;

/// <summary>The F2 overlay: collider and level shapes, the pointer in world units and the frame's timings.</summary>
internal sealed class DebugOverlay
{
    private readonly DesktopRenderer renderer;
    private readonly FontStore fonts;
    private string text = "";
    private string facts = "";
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

    /// <summary>
    /// The strip's lower edge in reference pixels from the top: just above the level's picture card,
    /// below the level number and caption, so the buttons along the top stay in sight.
    /// </summary>
    public const float StripBottom = 530f;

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
            facts = DebugFacts.Line;
        }
        float size = MathF.Max(14f, viewport.Height / 56f);
        float step = size * 1.25f;
        int lines = facts.Length > 0 ? 2 : 1;
        float bottom = viewport.Y + viewport.Height * (StripBottom / ReferenceScreen.Height);
        float top = bottom - lines * step - 6f;
        Gfx.DrawRectangle(viewport.X + 4, (int)top, viewport.Width - 8, (int)(bottom - top), new Color(0x2B, 0x2D, 0x42, 0xB0));
        var at = new Vector2(viewport.X + 10, top + 3f);
        if (facts.Length > 0)
        {
            fonts.Draw(facts, at, size, Color.White);
            at.Y += step;
        }
        fonts.Draw(text, at, size, Color.White);
    }
}

/*
 * Draws the UI once a frame by walking the canvases and their graphics in list order and sending
 * each image or text to its own routine. Layout arrives in y-up game-view pixels, and
 * ScreenToWindow turns it into Raylib's y-down window pixels just before drawing. Draw, SetClip
 * and DrawCarets share the scissor and clipped fields, which must match what was last sent to
 * Raylib. SetClip therefore runs before the drawing it governs, and the viewport scissor is
 * restored after the carets.
 */
namespace MissingPiece.Desktop.Rendering;

using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = MissingPiece.Engine.UI.Image;
using Rect = MissingPiece.Engine.Math.Rect;
using Vector2 = System.Numerics.Vector2;

/// <summary>
/// Draws every canvas the UI system lists, back to front: images (sprite or plain colour, rounded
/// corners, filled types), texts with the baked font, and the caret of focused input fields.
/// Clip rects become scissor boxes; the scissor only changes when the clip does, because every
/// change flushes Raylib's batch.
/// </summary>
public sealed class UIPass : IUIPass
{
    /// <summary>Input fields are not graphics, so they are found by a scene scan this often.</summary>
    public const int FieldScanEveryFrames = 30;
    /// <summary>Degrees per triangle of a radial fill.</summary>
    private const float RadialStepDegrees = 3f;

    private readonly List<InputField> fields = new();
    private int fieldsScannedAt = int.MinValue;
    /// <summary>
    /// The scissor box last set, in window pixels; SetClip compares against it to avoid a needless
    /// change.
    /// </summary>
    private PixelRect scissor;
    /// <summary>
    /// True while the current scissor is smaller than the viewport, so Draw knows whether it has to
    /// restore it.
    /// </summary>
    private bool clipped;

    /// <summary>
    /// Graphics that passed the visibility and clip tests in the last Draw. One whose draw routine
    /// returns early, for example for lack of a texture, still counts.
    /// </summary>
    public int GraphicsDrawn { get; private set; }

    public void Draw(DrawContext ctx)
    {
        GraphicsDrawn = 0;
        var rt = Runtime.Current;
        var ui = rt?.FindSystem<UISystem>();
        if (ui == null) return;
        clipped = false;
        // Nothing is sent to Raylib here: the pass relies on the viewport scissor being in force
        // already when it is called.
        scissor = ctx.Viewport;

        var canvases = ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas == null || !canvas.isActiveAndEnabled) continue;
            var list = canvas.GraphicsInDrawOrder;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (g == null || !g.isActiveAndEnabled || !g.isVisible) continue;
                if (!SetClip(ctx, g.hasClip, g.clipRect)) continue;
                if (g is Image img) DrawImage(ctx, img);
                else if (g is Text t) DrawText(ctx, t);
                GraphicsDrawn++;
                RenderProfile.CountFlushes(RenderProfile.Section.UI);
            }
        }
        // Carets come after all the canvases, so they lie on top, and before the restore below,
        // because they can change the scissor too.
        DrawCarets(ctx, rt!);
        // Hand the viewport scissor back to the renderer as it was.
        if (clipped) SetScissor(ctx.Viewport);
    }

    // ---- clipping ----

    /// <returns>False when the clip leaves nothing to draw.</returns>
    private bool SetClip(DrawContext ctx, bool hasClip, Rect clip)
    {
        var vp = ctx.Viewport;
        var want = vp;
        if (hasClip)
        {
            // Whole pixels, rounded outward so a clip on a pixel edge never eats a row.
            var tl = ctx.ScreenToWindow(clip.xMin, clip.yMax);
            var br = ctx.ScreenToWindow(clip.xMax, clip.yMin);
            // The edges are limited to the viewport, so a clip can't spill into the letterbox
            // bars. For example, a clip from x 10.4 to 20.2 becomes 10 to 21, which is 11 pixels
            // wide.
            int x0 = Math.Max(vp.X, (int)MathF.Floor(tl.X)), y0 = Math.Max(vp.Y, (int)MathF.Floor(tl.Y));
            int x1 = Math.Min(vp.X + vp.Width, (int)MathF.Ceiling(br.X)), y1 = Math.Min(vp.Y + vp.Height, (int)MathF.Ceiling(br.Y));
            // Leaves before touching scissor or clipped, so both still describe the box that is
            // really set.
            if (x1 <= x0 || y1 <= y0) return false;
            want = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }
        if (!SameRect(want, scissor)) SetScissor(want);
        clipped = !SameRect(want, vp);
        return true;
    }

    private void SetScissor(PixelRect r)
    {
        Gfx.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
        scissor = r;
    }

    private static bool SameRect(PixelRect a, PixelRect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    // ---- images ----

    private static void DrawImage(DrawContext ctx, Image img)
    {
        var color = DesktopRenderer.ToRaylib(img.drawColor);
        var full = img.screenRect;
        // The comparison relies on the enum listing the radial methods from Radial90 onwards,
        // after the straight ones.
        bool radial = img.type == Image.Type.Filled && img.fillMethod >= Image.FillMethod.Radial90;
        Rect part;
        Rect uv;
        // A radial fill keeps the whole rect and picture, and DrawRadial cuts the pie. Other
        // images get a rect and uv already trimmed to match each other.
        if (radial) { part = img.GetDrawRect(); uv = new Rect(0f, 0f, 1f, 1f); }
        else img.GetFilledRect(out part, out uv);
        if (part.width <= 0f || part.height <= 0f) return;

        uint texId;
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f; // texture coords of the sprite rect: (u0,v0) top-left
        var sprite = img.sprite;
        if (sprite != null)
        {
            // Window pixels per sprite pixel. Dividing by uv.width undoes the fill's trimming, so
            // a bar keeps one raster density as it fills: a part 50 wide with uv.width 0.5 and a
            // sprite 200 wide gives 50 / 0.5 / 200 = 0.5.
            float perTexel = sprite.rect.width > 0f ? part.width / Math.Max(1e-3f, uv.width) / sprite.rect.width : 1f;
            if (!ctx.TryGetSpriteTexture(sprite, perTexel, out var tex, out var src)) return;
            texId = tex.Id;
            float tw = Math.Max(1, tex.Width), th = Math.Max(1, tex.Height);
            // Source rectangles are y-down; uv is y-up inside the sprite rect.
            u0 = (src.X + uv.x * src.Width) / tw;
            u1 = (src.X + uv.xMax * src.Width) / tw;
            // The top edge comes from yMax. With a source 100 high at y 0 in a texture 100 high,
            // uv y from 0 to 0.5 gives v0 = 0.5 and v1 = 1, the lower half of the picture.
            v0 = (src.Y + (1f - uv.yMax) * src.Height) / th;
            v1 = (src.Y + (1f - uv.y) * src.Height) / th;
        }
        else
        {
            // Raylib's default texture is plain white, so the vertex colour comes out unchanged.
            texId = Rlgl.GetTextureIdDefault();
            float radius = img.screenCornerRadius;
            // DrawRounded only handles upright rects, so a rotated image falls through to the
            // plain quad, as does a radius under half a pixel.
            if (!radial && radius >= 0.5f && MathF.Abs(img.screenRotation) < 0.01f)
            {
                DrawRounded(ctx, part, radius, color);
                return;
            }
        }

        // Where the part sits inside the full rect, as fractions (the corners carry any rotation).
        float fw = Math.Max(1e-3f, full.width), fh = Math.Max(1e-3f, full.height);
        // For example, a full rect at x 100, 200 wide, with a part from 100 to 150 gives 0 and
        // 0.25.
        float nx0 = (part.x - full.x) / fw, nx1 = (part.xMax - full.x) / fw;
        float ny0 = (part.y - full.y) / fh, ny1 = (part.yMax - full.y) / fh;
        // Three corners fix the mapping: bottom left, top left and bottom right. The fourth
        // follows from them.
        var c0 = img.GetScreenCorner(0); var c1 = img.GetScreenCorner(1); var c3 = img.GetScreenCorner(3);
        var corners = new Corners(ctx, c0, c1, c3);

        if (radial)
        {
            img.GetRadialFill(out float start, out float sweep);
            DrawRadial(corners, nx0, ny0, nx1, ny1, u0, v0, u1, v1, start, sweep, texId, color);
            return;
        }
        Gfx.SetTexture(texId);
        Gfx.Begin(DrawMode.Quads);
        Gfx.Color4ub(color.R, color.G, color.B, color.A);
        Gfx.Normal3f(0f, 0f, 1f);
        // Raylib's own order for a front-facing quad: top-left, bottom-left, bottom-right, top-right.
        Vertex(corners.At(nx0, ny1), u0, v0);
        Vertex(corners.At(nx0, ny0), u0, v1);
        Vertex(corners.At(nx1, ny0), u1, v1);
        Vertex(corners.At(nx1, ny1), u1, v0);
        Gfx.End();
        // Unbinds the texture so that later shapes don't pick it up.
        Gfx.SetTexture(0);
    }

    private static void Vertex(Vector2 p, float u, float v)
    {
        // The texture coordinate has to be set first, because the vertex call takes whichever one
        // is current.
        Gfx.TexCoord2f(u, v);
        Gfx.Vertex2f(p.X, p.Y);
    }

    /// <summary>Maps fractions of a UI rect (0..1, y up) to window pixels through its screen corners.</summary>
    private readonly struct Corners
    {
        /// <summary>
        /// Window position of the bottom-left corner and the two edge vectors leading from it;
        /// rotation and the y flip are contained in the vectors.
        /// </summary>
        private readonly Vector2 origin, right, up;

        public Corners(DrawContext ctx, Engine.Math.Vector3 bottomLeft, Engine.Math.Vector3 topLeft, Engine.Math.Vector3 bottomRight)
        {
            origin = ctx.ScreenToWindow(bottomLeft.x, bottomLeft.y);
            right = ctx.ScreenToWindow(bottomRight.x, bottomRight.y) - origin;
            up = ctx.ScreenToWindow(topLeft.x, topLeft.y) - origin;
        }

        public Vector2 At(float nx, float ny) => origin + right * nx + up * ny;
    }

    /// <summary>
    /// Raylib takes roundness as a fraction of half the shorter side, not as pixels. Radius 10 on a
    /// 100 by 40 rect gives 20 / 40 = 0.5; a radius over half the shorter side is capped at 1, and
    /// an empty rect gives 0.
    /// </summary>
    internal static float Roundness(float radius, float width, float height)
    {
        float shorter = MathF.Min(width, height);
        return shorter > 0f ? Math.Clamp(2f * radius / shorter, 0f, 1f) : 0f;
    }

    private static void DrawRounded(DrawContext ctx, Rect r, float radius, Color color)
    {
        var tl = ctx.ScreenToWindow(r.xMin, r.yMax);
        var rect = new Rectangle(tl.X, tl.Y, r.width, r.height);
        // Segments are per corner, hence a quarter of a full circle's count, kept between 4 and
        // 24.
        int segments = Math.Clamp(LineDrawer.CircleSegments(radius) / 4, 4, 24);
        Gfx.DrawRectangleRounded(rect, Roundness(radius, r.width, r.height), segments, color);
    }

    /// <summary>A pie of the rect from <paramref name="start"/> sweeping <paramref name="sweep"/> degrees (anticlockwise, y up), as a triangle fan.</summary>
    private static void DrawRadial(in Corners corners, float nx0, float ny0, float nx1, float ny1,
                                   float u0, float v0, float u1, float v1, float start, float sweep, uint texId, Color color)
    {
        if (MathF.Abs(sweep) < 0.01f) return;
        // A sweep of 90 degrees takes 30 triangles. The sign of sweep is dropped here only; the
        // loop keeps it and so can run either way round.
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / RadialStepDegrees));
        float cx = (nx0 + nx1) * 0.5f, cy = (ny0 + ny1) * 0.5f;
        float hw = (nx1 - nx0) * 0.5f, hh = (ny1 - ny0) * 0.5f;
        var centre = corners.At(cx, cy);
        float cu = (u0 + u1) * 0.5f, cv = (v0 + v1) * 0.5f;

        Gfx.SetTexture(texId);
        Gfx.Begin(DrawMode.Triangles);
        Gfx.Color4ub(color.R, color.G, color.B, color.A);
        Edge(start, out float px, out float py);
        for (int i = 1; i <= steps; i++)
        {
            Edge(start + sweep * i / steps, out float qx, out float qy);
            var a = corners.At(cx + px * hw, cy + py * hh);
            var b = corners.At(cx + qx * hw, cy + qy * hh);
            // The rim point's -1..1 position also picks its texel, so the picture stays in place
            // as the pie opens. V is subtracted because it grows downwards while py grows upwards.
            float au = cu + px * (u1 - u0) * 0.5f, av = cv - py * (v1 - v0) * 0.5f;
            float bu = cu + qx * (u1 - u0) * 0.5f, bv = cv - qy * (v1 - v0) * 0.5f;
            // Raylib culls back faces: keep every triangle anticlockwise on screen.
            float cross = (a.X - centre.X) * (b.Y - centre.Y) - (a.Y - centre.Y) * (b.X - centre.X);
            Vertex(centre, cu, cv);
            // With y down, a negative cross product means centre, a, b already run anticlockwise
            // on screen: a to the right (1, 0) and b above (0, -1) give -1. Otherwise a and b
            // swap, which covers negative sweeps.
            if (cross < 0f) { Vertex(a, au, av); Vertex(b, bu, bv); }
            else { Vertex(b, bu, bv); Vertex(a, au, av); }
            // The end of this slice starts the next, so neighbours share an edge exactly.
            px = qx; py = qy;
        }
        Gfx.End();
        Gfx.SetTexture(0);
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the unit square (-1..1).</summary>
    internal static void Edge(float degrees, out float x, out float y)
    {
        float a = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // Scales the direction until its larger component is 1: 0 degrees gives (1, 0) and 45
        // degrees gives (1, 1). The larger of the two is at least about 0.707, so this can't
        // divide by zero. Callers stretch the square to the rect, so 45 degrees points at the
        // corner whatever the rect's shape.
        float t = 1f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        x = c * t;
        y = s * t;
    }

    // ---- text ----

    private static void DrawText(DrawContext ctx, Text t)
    {
        var fonts = ctx.Fonts;
        if (fonts == null) return;
        float size = t.screenFontSize;
        // Written as a negation so that NaN is rejected along with sizes below one pixel.
        if (!(size >= 1f)) return;
        var color = DesktopRenderer.ToRaylib(t.drawColor);
        var lines = t.lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Skipped lines still use up their index, so the lines below keep their positions.
            if (string.IsNullOrEmpty(line.text)) continue;
            var p = t.GetLineScreenPosition(i);
            if (t.supportRichText && line.text.Contains('<')) DrawRich(fonts, line.text, ctx.ScreenToWindow(p.x, p.y), size, color);
            else fonts.Draw(line.text, ctx.ScreenToWindow(p.x, p.y), size, color);
        }
    }

    /// <summary>A line with <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> spans: each span in its colour, the tags not drawn.</summary>
    private static void DrawRich(FontStore fonts, string text, System.Numerics.Vector2 at, float size, Color baseColor)
    {
        var color = baseColor;
        int i = 0;
        while (i < text.Length)
        {
            int tag = text.IndexOf('<', i);
            int end = tag >= 0 ? text.IndexOf('>', tag) : -1;
            // Without a complete tag ahead, the rest of the line is drawn as it stands, including
            // a stray '<'.
            string run = tag < 0 || end < 0 ? text[i..] : text[i..tag];
            if (run.Length > 0)
            {
                fonts.Draw(run, at, size, color);
                // Moves the pen past the run, so the next span continues where this one ended.
                at.X += fonts.MeasureWidth(run.AsSpan(), size);
            }
            if (tag < 0 || end < 0) break;
            string t = text[(tag + 1)..end];
            // Seven characters of prefix and six hex digits make 13. "color=#FF8000" gives 255,
            // 128, 0; further digits are ignored and alpha stays that of the base colour. Tags not
            // recognised here or below are dropped without changing the colour.
            if (t.StartsWith("color=#", StringComparison.Ordinal) && t.Length >= 13
                && uint.TryParse(t.AsSpan(7, 6), System.Globalization.NumberStyles.HexNumber, null, out uint rgb))
                color = new Color((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, baseColor.A);
            else if (t == "/color") color = baseColor;
            i = end + 1;
        }
    }

    // ---- carets ----

    private void DrawCarets(DrawContext ctx, Runtime rt)
    {
        if (ctx.Frame - fieldsScannedAt >= FieldScanEveryFrames || ctx.Frame < fieldsScannedAt)
        {
            fields.Clear();
            rt.Scenes.FindAll(fields, false);
            fieldsScannedAt = ctx.Frame;
        }
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            if (!f || !f.isActiveAndEnabled || !f.caretVisible) continue;
            var t = f.textComponent;
            // A caret is cut by the same clip as its text, so it disappears when the text is
            // scrolled out of view.
            if (t != null && !SetClip(ctx, t.hasClip, t.clipRect)) continue;
            var r = f.GetCaretScreenRect();
            if (r.width <= 0f || r.height <= 0f) continue;
            var tl = ctx.ScreenToWindow(r.xMin, r.yMax);
            // At least one pixel wide, so a thin caret doesn't vanish at small scales.
            Gfx.DrawRectangleRec(new Rectangle(tl.X, tl.Y, MathF.Max(1f, r.width), r.height), DesktopRenderer.ToRaylib(f.caretColor));
        }
    }
}

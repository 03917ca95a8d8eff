/*
 * Draws two debug layers over the game view, each through DrawShapes with the frame's DrawContext.
 * ColliderShapes reads the physics world's collider list afresh on each call and outlines the
 * shapes in world space. DebugDrawableShapes instead keeps a cached list of drawables and passes
 * itself to each one as the drawing surface, so their Line and Circle calls come back here. Those
 * calls depend on the context held only while DrawShapes runs.
 */
namespace MissingPiece.Desktop.Rendering;

using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Physics2D;
using MissingPiece.Engine.Services;
using Color = Raylib_cs.Color;
using EngineColor = MissingPiece.Engine.Math.Color;
using EngineVector2 = MissingPiece.Engine.Math.Vector2;

/// <summary>Outlines of every enabled 2D collider for the F2 overlay: solid ones green, triggers yellow.</summary>
public sealed class ColliderShapes : IDebugShapes
{
    public static readonly Color Solid = new(0x06, 0xD6, 0x3C, 0xE0);
    public static readonly Color Trigger = new(0xFF, 0xD1, 0x20, 0xE0);
    public const float LineWidth = 2f;

    public int ShapesDrawn { get; private set; }

    public void DrawShapes(DrawContext ctx)
    {
        // Reset before the early return, so the count reads 0 when there is no physics world.
        ShapesDrawn = 0;
        var world = Runtime.Current?.FindSystem<Physics2DWorld>();
        if (world == null) return;
        var list = world.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !c.isActiveAndEnabled || !c.shapeValid) continue;
            var color = c.isTrigger ? Trigger : Solid;
            if (c.isCircle)
            {
                ctx.DrawWorldCircleOutline(c.wCenter, c.wRadius, LineWidth, color);
            }
            else if (c is PolygonCollider2D poly)
            {
                // The real outlines (concave ones too), not the convex hull contacts use.
                for (int p = 0; p < poly.WorldPathCount; p++)
                    ctx.DrawWorldPolyline(poly.WorldPath(p), LineWidth, color, closed: true);
            }
            else
            {
                // Only the first wCount entries of wVerts are taken as the shape; closing the line
                // joins the last of them to the first.
                ctx.DrawWorldPolyline(new ReadOnlySpan<EngineVector2>(c.wVerts, 0, c.wCount), LineWidth, color, closed: true);
            }
            // Counts colliders, not outlines: a polygon with three paths adds one.
            ShapesDrawn++;
        }
    }
}

/// <summary>
/// Lets game behaviours draw into the overlay through <see cref="IDebugDrawable"/>. The scene scan
/// is cached and redone every <see cref="RescanEveryFrames"/> frames or when the render world changes.
/// </summary>
public sealed class DebugDrawableShapes : IDebugShapes, IDebugDraw
{
    public const int RescanEveryFrames = 30;
    public const float LineWidth = 2f;

    private readonly List<IDebugDrawable> drawables = new();
    private int scannedAt = int.MinValue;
    /// <summary>
    /// Differs from the 0 used when there is no render world, so the first DrawShapes call then
    /// still scans.
    /// </summary>
    private int worldVersion = -1;
    private DrawContext? ctx;

    public int Count => drawables.Count;

    public void DrawShapes(DrawContext ctx)
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        int version = rt.FindSystem<RenderWorld>()?.version ?? 0;
        // A scan made at frame 100 is repeated at frame 130, or sooner if the version changes. The
        // last test covers a frame counter that went backwards, where the age would be negative.
        if (version != worldVersion || ctx.Frame - scannedAt >= RescanEveryFrames || ctx.Frame < scannedAt)
        {
            drawables.Clear();
            rt.Scenes.FindAll(drawables, false);
            scannedAt = ctx.Frame;
            worldVersion = version;
        }
        this.ctx = ctx;
        for (int i = 0; i < drawables.Count; i++)
        {
            var d = drawables[i];
            // The cached list can be up to 29 frames old, so behaviours are checked again here;
            // drawables that aren't a Behaviour skip this test.
            if (d is Behaviour b && (!b || !b.isActiveAndEnabled)) continue;
            // Caught per drawable, so one that throws is logged while the rest still draw and the
            // context is still cleared below.
            try { d.DrawDebug(this); }
            catch (Exception e) { Log.Exception(e, $"DebugDrawableShapes: {d.GetType().Name}.DrawDebug"); }
        }
        // From here until the next pass, Line and Circle do nothing.
        this.ctx = null;
    }

    public void Line(EngineVector2 a, EngineVector2 b, EngineColor c)
    {
        if (ctx == null) return;
        Gfx.DrawLineEx(ctx.WorldToWindow(a), ctx.WorldToWindow(b), LineWidth, DesktopRenderer.ToRaylib(c));
    }

    public void Circle(EngineVector2 center, float radius, EngineColor c, bool filled)
    {
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // radii.
        if (ctx == null || !(radius > 0f)) return;
        if (!filled)
        {
            ctx.DrawWorldCircleOutline(center, radius, LineWidth, DesktopRenderer.ToRaylib(c));
            return;
        }
        // The sector is drawn in window pixels, so the radius is scaled first: 0.5 units at 100
        // pixels per unit gives 50. The segment count follows that on-screen size.
        float r = radius * ctx.View.PixelsPerUnit;
        Gfx.DrawCircleSector(ctx.WorldToWindow(center), r, 0f, 360f, LineDrawer.CircleSegments(r), DesktopRenderer.ToRaylib(c));
    }
}

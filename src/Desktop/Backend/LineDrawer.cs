namespace MissingPiece.Desktop.Backend;

using System.Numerics;
using Raylib_cs;

public static class LineDrawer
{
    /// <summary>
    /// Texture and texel the lines sample (any opaque white texel). Pointing this into the sprite
    /// atlas lets lines and atlas sprites share one draw call; 0 means Raylib's default white texture.
    /// </summary>
    public static uint WhiteTexture;
    public static Vector2 WhiteTexel = new(0.5f, 0.5f);

    /// <summary>
    /// Thick polyline with round caps and joints, all as quads in the current batch: a quad per
    /// segment, a fan over the outer wedge of each joint (the only part the quads leave open) and a
    /// half disc at either end. The same outline as a disc at every vertex, with far fewer
    /// triangles. Inner corners still overlap, so pass an opaque colour; for a translucent line draw
    /// it opaque into a render texture and tint that.
    /// </summary>
    public static void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color)
    {
        if (points.Length == 0 || !(width > 0f)) return;
        float r = width * 0.5f;
        int segments = CircleSegments(r);
        uint tex = WhiteTexture != 0 ? WhiteTexture : Rlgl.GetTextureIdDefault();
        Gfx.SetTexture(tex);
        Gfx.Begin(DrawMode.Quads);
        Gfx.Color4ub(color.R, color.G, color.B, color.A);
        Gfx.TexCoord2f(WhiteTexel.X, WhiteTexel.Y);

        // Directions of the segments that have a length; zero-length steps add nothing.
        Vector2 first = default, prev = default, prevDir = default;
        bool haveDir = false;
        int start = 0;
        for (int i = 1; i < points.Length; i++)
        {
            var d = points[i] - points[start];
            float len = d.Length();
            if (!(len > 1e-4f)) continue;
            d /= len;
            var a = points[start];
            var b = points[i];
            if (!haveDir)
            {
                first = d;
                haveDir = true;
            }
            else
            {
                Joint(a, prevDir, d, r, segments);
            }
            var n = new Vector2(-d.Y, d.X) * r;
            Quad(a + n, a - n, b - n, b + n);
            prevDir = d;
            prev = b;
            start = i;
        }

        if (!haveDir)
        {
            // A single point (or all points equal): a disc.
            Fan(points[0], new Vector2(r, 0f), MathF.PI, Math.Max(2, segments / 2));
            Fan(points[0], new Vector2(-r, 0f), MathF.PI, Math.Max(2, segments / 2));
        }
        else
        {
            int half = Math.Max(2, (segments + 1) / 2);
            // Start cap turns from the left normal round the back; end cap from the right normal round the front.
            Fan(points[0], new Vector2(-first.Y, first.X) * r, MathF.PI, half);
            Fan(prev, new Vector2(prevDir.Y, -prevDir.X) * r, MathF.PI, half);
        }
        Gfx.End();
        Gfx.SetTexture(0);
    }

    /// <summary>Fills the gap on the outside of a turn from <paramref name="d0"/> to <paramref name="d1"/> at <paramref name="p"/>.</summary>
    private static void Joint(Vector2 p, Vector2 d0, Vector2 d1, float r, int segments)
    {
        float cross = d0.X * d1.Y - d0.Y * d1.X;
        float dot = Vector2.Dot(d0, d1);
        float turn = MathF.Atan2(cross, dot);
        if (MathF.Abs(turn) < 1e-4f) return;
        float s = cross > 0f ? -1f : 1f;
        var o0 = new Vector2(-d0.Y, d0.X) * (s * r);
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(turn) / (2f * MathF.PI) * segments));
        Fan(p, o0, turn, steps);
    }

    /// <summary>Triangle fan round <paramref name="c"/> from offset <paramref name="from"/> through <paramref name="sweep"/> radians, two steps per quad.</summary>
    private static void Fan(Vector2 c, Vector2 from, float sweep, int steps)
    {
        float step = sweep / steps;
        float cs = MathF.Cos(step), sn = MathF.Sin(step);
        var o = from;
        var q0 = c + o;
        for (int k = 0; k < steps; k += 2)
        {
            o = Rotate(o, cs, sn);
            var q1 = c + o;
            Vector2 q2 = q1;
            if (k + 1 < steps)
            {
                o = Rotate(o, cs, sn);
                q2 = c + o;
            }
            Quad(c, q0, q1, q2);
            q0 = q2;
        }
    }

    private static Vector2 Rotate(Vector2 v, float cs, float sn) => new(v.X * cs - v.Y * sn, v.X * sn + v.Y * cs);

    /// <summary>One quad; flips the order when needed so it faces the viewer (Raylib culls back faces).</summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) (b, d) = (d, b);
        Gfx.Vertex2f(a.X, a.Y);
        Gfx.Vertex2f(b.X, b.Y);
        Gfx.Vertex2f(c.X, c.Y);
        Gfx.Vertex2f(d.X, d.Y);
    }

    // Enough sides that the cap outline stays within ~0.25 px of a true circle.
    internal static int CircleSegments(float radius)
    {
        if (radius <= 1f) return 8;
        double step = 2.0 * Math.Acos(Math.Max(-1.0, 1.0 - 0.25 / radius));
        int n = (int)Math.Ceiling(2.0 * Math.PI / step);
        return Math.Clamp(n, 8, 96);
    }
}

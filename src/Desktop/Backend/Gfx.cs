/*
 * Packs drawing calls shaped like Raylib's and rlgl's into commands of a DrawList, each an op code
 * plus a flat set of fields whose meaning depends on the op. Coordinates go into the F fields, and
 * whole numbers and the indices handed out by the list into A to D, so code that reads a command
 * back must unpack it exactly as the method here packed it. The choice between recording and
 * drawing at once hangs on one shared static field, looked at anew in each call. State changes and
 * Begin/End pairs are commands like the draws, so their place in the call order decides which
 * draws they affect.
 */
using System.Numerics;
using Raylib_cs;

namespace MissingPiece.Desktop.Backend;

/// <summary>
/// The draw calls the desktop renderer makes. With a list set (<see cref="Recording"/>) each call is
/// recorded for later; without one it goes straight to Raylib (tools that draw one frame by hand).
/// Texture uploads are never recorded: they happen at once, and <see cref="ContentChanged"/> says so.
/// </summary>
public static class Gfx
{
    /// <summary>
    /// Change this only between complete Begin/End pairs. Set to null halfway through, it would
    /// leave the begin in the list while the matching end went straight to Raylib.
    /// </summary>
    public static DrawList? Recording;

    /// <summary>Set whenever pixels on the GPU changed outside the list (uploads); the next frame must be drawn.</summary>
    public static bool ContentChanged;

    /// <summary>
    /// The command keeps the Texture2D handle, not its pixels, so a recorded texture has to stay
    /// loaded until the list has been replayed.
    /// </summary>
    public static void DrawTexturePro(Texture2D tex, Rectangle src, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        if (Recording == null) { Raylib.DrawTexturePro(tex, src, dest, origin, rotation, tint); return; }
        // Add returns a reference to the stored command, and the ref local keeps it one. With a
        // plain var the fields below would fill a copy and the list would never see them.
        ref var c = ref Recording.Add(DrawList.Op.TexturePro);
        c.Texture = tex;
        c.F0 = src.X; c.F1 = src.Y; c.F2 = src.Width; c.F3 = src.Height;
        c.F4 = dest.X; c.F5 = dest.Y; c.F6 = dest.Width; c.F7 = dest.Height;
        c.F8 = origin.X; c.F9 = origin.Y;
        // F0 to F9 already hold both rectangles and the origin, so the rotation travels bit for
        // bit in the integer A. It has to be read back with Int32BitsToSingle: 90f is stored as
        // 1119092736, which an ordinary cast would take for a huge angle.
        c.A = BitConverter.SingleToInt32Bits(rotation);
        c.Color = tint;
    }

    public static void DrawRectangle(int x, int y, int w, int h, Color color)
    {
        if (Recording == null) { Raylib.DrawRectangle(x, y, w, h, color); return; }
        ref var c = ref Recording.Add(DrawList.Op.Rectangle);
        // Position and size are whole pixels here, so they go into the integer fields; the other
        // rectangle ops keep theirs in F0 to F3.
        c.A = x; c.B = y; c.C = w; c.D = h; c.Color = color;
    }

    /// <summary>
    /// Makes no test of Recording itself, since DrawRectanglePro does that. In a list this call
    /// therefore shows up as a RectanglePro op.
    /// </summary>
    public static void DrawRectangleRec(Rectangle r, Color color)
    {
        // Raylib draws a Rec as a Pro with no origin or turn
        DrawRectanglePro(r, Vector2.Zero, 0f, color);
    }

    public static void DrawRectanglePro(Rectangle r, Vector2 origin, float rotation, Color color)
    {
        if (Recording == null) { Raylib.DrawRectanglePro(r, origin, rotation, color); return; }
        ref var c = ref Recording.Add(DrawList.Op.RectanglePro);
        c.F0 = r.X; c.F1 = r.Y; c.F2 = r.Width; c.F3 = r.Height; c.F4 = origin.X; c.F5 = origin.Y; c.F6 = rotation; c.Color = color;
    }

    public static void DrawRectangleRounded(Rectangle r, float roundness, int segments, Color color)
    {
        if (Recording == null) { Raylib.DrawRectangleRounded(r, roundness, segments, color); return; }
        ref var c = ref Recording.Add(DrawList.Op.RectangleRounded);
        c.F0 = r.X; c.F1 = r.Y; c.F2 = r.Width; c.F3 = r.Height; c.F4 = roundness; c.A = segments; c.Color = color;
    }

    public static void DrawRectangleLinesEx(Rectangle r, float thick, Color color)
    {
        if (Recording == null) { Raylib.DrawRectangleLinesEx(r, thick, color); return; }
        ref var c = ref Recording.Add(DrawList.Op.RectangleLines);
        c.F0 = r.X; c.F1 = r.Y; c.F2 = r.Width; c.F3 = r.Height; c.F4 = thick; c.Color = color;
    }

    public static void DrawRing(Vector2 center, float inner, float outer, float start, float end, int segments, Color color)
    {
        if (Recording == null) { Raylib.DrawRing(center, inner, outer, start, end, segments, color); return; }
        ref var c = ref Recording.Add(DrawList.Op.Ring);
        // Angles are in degrees, as Raylib takes them, and stay floats; only the segment count
        // goes into A.
        c.F0 = center.X; c.F1 = center.Y; c.F2 = inner; c.F3 = outer; c.F4 = start; c.F5 = end; c.A = segments; c.Color = color;
    }

    public static void DrawCircleSector(Vector2 center, float radius, float start, float end, int segments, Color color)
    {
        if (Recording == null) { Raylib.DrawCircleSector(center, radius, start, end, segments, color); return; }
        ref var c = ref Recording.Add(DrawList.Op.CircleSector);
        // There is one radius instead of the ring's two, so the angles sit one field lower, in F3
        // and F4.
        c.F0 = center.X; c.F1 = center.Y; c.F2 = radius; c.F3 = start; c.F4 = end; c.A = segments; c.Color = color;
    }

    public static void DrawCircleV(Vector2 center, float radius, Color color)
    {
        if (Recording == null) { Raylib.DrawCircleV(center, radius, color); return; }
        ref var c = ref Recording.Add(DrawList.Op.CircleV);
        c.F0 = center.X; c.F1 = center.Y; c.F2 = radius; c.Color = color;
    }

    public static void DrawLineEx(Vector2 a, Vector2 b, float thick, Color color)
    {
        if (Recording == null) { Raylib.DrawLineEx(a, b, thick, color); return; }
        ref var c = ref Recording.Add(DrawList.Op.LineEx);
        c.F0 = a.X; c.F1 = a.Y; c.F2 = b.X; c.F3 = b.Y; c.F4 = thick; c.Color = color;
    }

    public static void DrawTextEx(Font font, string text, Vector2 at, float size, float spacing, Color color)
    {
        if (Recording == null) { Raylib.DrawTextEx(font, text, at, size, spacing, color); return; }
        var list = Recording;
        // The font and the string don't go into the command itself: the list takes them and gives
        // back integers. Both are fetched before Add, so nothing else touches the list between
        // taking the reference and filling it.
        int f = list.Font(font), t = list.Text(text);
        ref var c = ref list.Add(DrawList.Op.Text);
        c.A = f; c.B = t; c.F0 = at.X; c.F1 = at.Y; c.F2 = size; c.F3 = spacing; c.Color = color;
    }

    public static void ClearBackground(Color color)
    {
        if (Recording == null) { Raylib.ClearBackground(color); return; }
        Recording.Add(DrawList.Op.Clear).Color = color;
    }

    public static void BeginScissorMode(int x, int y, int w, int h)
    {
        if (Recording == null) { Raylib.BeginScissorMode(x, y, w, h); return; }
        ref var c = ref Recording.Add(DrawList.Op.ScissorBegin);
        c.A = x; c.B = y; c.C = w; c.D = h;
    }

    public static void EndScissorMode()
    {
        if (Recording == null) { Raylib.EndScissorMode(); return; }
        Recording.Add(DrawList.Op.ScissorEnd);
    }

    public static void BeginTextureMode(RenderTexture2D target)
    {
        if (Recording == null) { Raylib.BeginTextureMode(target); return; }
        var list = Recording;
        int t = list.Target(target);
        // Holds the number from list.Target, not the render texture's own id. Draws recorded from
        // here to TextureModeEnd belong to that target.
        list.Add(DrawList.Op.TextureModeBegin).A = t;
    }

    public static void EndTextureMode()
    {
        if (Recording == null) { Raylib.EndTextureMode(); return; }
        Recording.Add(DrawList.Op.TextureModeEnd);
    }

    public static void BeginBlendMode(BlendMode mode)
    {
        if (Recording == null) { Raylib.BeginBlendMode(mode); return; }
        Recording.Add(DrawList.Op.BlendBegin).A = (int)mode;
    }

    public static void EndBlendMode()
    {
        if (Recording == null) { Raylib.EndBlendMode(); return; }
        Recording.Add(DrawList.Op.BlendEnd);
    }

    public static void BeginShaderMode(Shader shader)
    {
        if (Recording == null) { Raylib.BeginShaderMode(shader); return; }
        var list = Recording;
        int s = list.Shader(shader);
        list.Add(DrawList.Op.ShaderBegin).A = s;
    }

    public static void EndShaderMode()
    {
        if (Recording == null) { Raylib.EndShaderMode(); return; }
        Recording.Add(DrawList.Op.ShaderEnd);
    }

    /// <summary>
    /// The C# type of the value picks the overload and with it the uniform type: a Vector2 is sent
    /// as Vec2, an int as Int. When recording, the uniform changes only on replay, in its turn
    /// among the draws.
    /// </summary>
    public static void SetShaderValue(Shader shader, int location, Vector2 value)
    {
        if (Recording == null) { Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec2); return; }
        var list = Recording;
        int s = list.Shader(shader);
        ref var c = ref list.Add(DrawList.Op.ShaderVec2);
        c.A = s; c.B = location; c.F0 = value.X; c.F1 = value.Y;
    }

    public static void SetShaderValue(Shader shader, int location, int value)
    {
        if (Recording == null) { Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Int); return; }
        var list = Recording;
        int s = list.Shader(shader);
        ref var c = ref list.Add(DrawList.Op.ShaderInt);
        c.A = s; c.B = location; c.C = value;
    }

    public static void SetShaderValueTexture(Shader shader, int location, Texture2D texture)
    {
        if (Recording == null) { Raylib.SetShaderValueTexture(shader, location, texture); return; }
        var list = Recording;
        int s = list.Shader(shader);
        ref var c = ref list.Add(DrawList.Op.ShaderTexture);
        c.A = s; c.B = location; c.Texture = texture;
    }

    public static void DrawRenderBatchActive()
    {
        if (Recording == null) { Rlgl.DrawRenderBatchActive(); return; }
        // rlgl gathers vertices and sends them later, so the flush must keep its place in the
        // list: draws queued before it go out with the state of that moment, not with what later
        // commands set.
        Recording.Add(DrawList.Op.FlushBatch);
    }

    public static void SetTexture(uint id)
    {
        if (Recording == null) { Rlgl.SetTexture(id); return; }
        // The cast keeps the bits, so an id above int.MaxValue turns negative and comes back whole
        // when cast to uint.
        Recording.Add(DrawList.Op.SetTexture).A = (int)id;
    }

    public static void Begin(DrawMode mode)
    {
        if (Recording == null) { Rlgl.Begin(mode); return; }
        Recording.Add(DrawList.Op.VerticesBegin).A = (int)mode;
    }

    public static void End()
    {
        if (Recording == null) { Rlgl.End(); return; }
        Recording.Add(DrawList.Op.VerticesEnd);
    }

    public static void Color4ub(byte r, byte g, byte b, byte a)
    {
        if (Recording == null) { Rlgl.Color4ub(r, g, b, a); return; }
        // Sets the colour for the vertices that follow, until the next Color4ub.
        // LineDrawer.DrawPolyline relies on this and sets colour and texel once for a whole line.
        Recording.Add(DrawList.Op.Color4).Color = new Color(r, g, b, a);
    }

    public static void TexCoord2f(float u, float v)
    {
        if (Recording == null) { Rlgl.TexCoord2f(u, v); return; }
        ref var c = ref Recording.Add(DrawList.Op.TexCoord);
        c.F0 = u; c.F1 = v;
    }

    public static void Normal3f(float x, float y, float z)
    {
        if (Recording == null) { Rlgl.Normal3f(x, y, z); return; }
        ref var c = ref Recording.Add(DrawList.Op.Normal);
        c.F0 = x; c.F1 = y; c.F2 = z;
    }

    public static void Vertex2f(float x, float y)
    {
        if (Recording == null) { Rlgl.Vertex2f(x, y); return; }
        ref var c = ref Recording.Add(DrawList.Op.Vertex);
        // Every corner is a command of its own. A single point drawn by DrawPolyline with width 2
        // has 8 segments, so two fans of 4 steps, 4 quads and 16 of these commands.
        c.F0 = x; c.F1 = y;
    }

    /// <summary>A pass boundary; replaying calls the list's marker callback here (bench split by pass).</summary>
    public static void Marker(int section)
    {
        // Raylib has nothing that matches a marker, so without a list the call does nothing.
        if (Recording != null) Recording.Add(DrawList.Op.Marker).A = section;
    }
}

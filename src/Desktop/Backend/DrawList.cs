using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace MissingPiece.Desktop.Backend;

/// <summary>
/// One frame's draw calls, exactly as they go to Raylib. The renderer records into a list instead of
/// drawing straight away, so the host can see that a frame is the same as the one on screen and skip
/// it (a still screen then costs almost nothing), and a bench can replay the list with no engine in
/// between. Commands are plain unmanaged structs, so two lists compare as two byte spans.
/// </summary>
public sealed class DrawList
{
    /// <summary>
    /// A new value needs both a Gfx method that records it and a case in Execute; the switch there
    /// has no default, so an unhandled op is skipped without a sign.
    /// </summary>
    public enum Op
    {
        TexturePro, Rectangle, RectanglePro, RectangleRounded, RectangleLines, Ring, CircleSector, CircleV, LineEx, Text,
        Clear, ScissorBegin, ScissorEnd, TextureModeBegin, TextureModeEnd, BlendBegin, BlendEnd,
        ShaderBegin, ShaderEnd, ShaderVec2, ShaderInt, ShaderTexture, FlushBatch,
        SetTexture, VerticesBegin, VerticesEnd, Color4, TexCoord, Normal, Vertex,
        Marker,
    }

    /// <summary>
    /// One call. Every field is 4 bytes wide, so the struct has no padding and byte comparison is exact.
    /// References (fonts, texts, shaders, targets) are indexes into the list's side tables.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Command
    {
        /// <summary>
        /// Decides which of the fields below carry meaning. An enum without a stated base type is
        /// an int, which keeps this field at 4 bytes.
        /// </summary>
        public Op Op;
        /// <summary>
        /// Hold whole numbers: coordinates, segment counts, enum values, uniform locations and side
        /// table indexes. For TexturePro, A holds the bits of a float instead.
        /// </summary>
        public int A, B, C, D;
        /// <summary>
        /// Ten floats are just enough for TexturePro's source (4), destination (4) and origin (2).
        /// </summary>
        public float F0, F1, F2, F3, F4, F5, F6, F7, F8, F9;
        public Color Color;
        /// <summary>
        /// Kept by value, since it is a small struct of 4-byte fields with no references, so
        /// textures need no side table.
        /// </summary>
        public Texture2D Texture;
    }

    /// <summary>
    /// Grows by doubling and never shrinks, so a reused list soon stops allocating. Slots from
    /// count onwards may still hold commands of an earlier frame and must not be read.
    /// </summary>
    private Command[] commands = new Command[1024];
    private int count;
    /// <summary>
    /// The side tables get one entry per use, with no search for duplicates. Indexes therefore
    /// depend only on recording order, and two identical frames get identical indexes.
    /// </summary>
    private readonly List<string> texts = new();
    private readonly List<Font> fonts = new();
    private readonly List<Shader> shaders = new();
    private readonly List<RenderTexture2D> targets = new();

    public int Count => count;
    /// <summary>
    /// A view of the live array, not a copy: Clear followed by new recording overwrites what it
    /// shows, and growth leaves it on the old array.
    /// </summary>
    public ReadOnlySpan<Command> Commands => new(commands, 0, count);

    /// <summary>
    /// Leaves the old commands in the array, because Add zeroes each slot before reuse. The tables
    /// are emptied so that indexes start from 0 again.
    /// </summary>
    public void Clear()
    {
        count = 0;
        texts.Clear();
        fonts.Clear();
        shaders.Clear();
        targets.Clear();
    }

    /// <summary>
    /// Returns a reference into the array for the caller to fill in. Finish with it before the next
    /// Add: if that one grows the array, writes through the old reference go to the abandoned copy.
    /// </summary>
    internal ref Command Add(Op op)
    {
        if (count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[count++];
        // Without this reset, fields the new op does not use would keep values from an earlier
        // frame, and SameAs would report a difference that has no effect on screen.
        c = default;
        c.Op = op;
        return ref c;
    }

    /// <summary>
    /// These four append and return the new entry's index, so the first text recorded after Clear
    /// gets 0.
    /// </summary>
    internal int Text(string s) { texts.Add(s); return texts.Count - 1; }
    internal int Font(Font f) { fonts.Add(f); return fonts.Count - 1; }
    internal int Shader(Shader s) { shaders.Add(s); return shaders.Count - 1; }
    internal int Target(RenderTexture2D t) { targets.Add(t); return targets.Count - 1; }

    /// <summary>True when both lists would put the same calls to Raylib.</summary>
    public bool SameAs(DrawList other)
    {
        // Cheap counts come first. Their equality also lets the loops below index the other list's
        // tables without a range check.
        if (count != other.count || texts.Count != other.texts.Count || fonts.Count != other.fonts.Count
            || shaders.Count != other.shaders.Count || targets.Count != other.targets.Count) return false;
        // Floats are compared by their bits, so 0 and -0 count as different; the cost is at most a
        // redraw.
        if (!MemoryMarshal.AsBytes(Commands).SequenceEqual(MemoryMarshal.AsBytes(other.Commands))) return false;
        // Equal commands only prove equal indexes: "A" for B = 0 in one list may face "B" in the
        // other, so the table entries must be compared too.
        for (int i = 0; i < texts.Count; i++) if (!string.Equals(texts[i], other.texts[i], StringComparison.Ordinal)) return false;
        // A font is identified by its atlas texture and base size; its glyph tables are not
        // compared.
        for (int i = 0; i < fonts.Count; i++) if (fonts[i].Texture.Id != other.fonts[i].Texture.Id || fonts[i].BaseSize != other.fonts[i].BaseSize) return false;
        for (int i = 0; i < shaders.Count; i++) if (shaders[i].Id != other.shaders[i].Id) return false;
        // Ids say nothing about pixels. An upload into an existing texture leaves the lists equal,
        // which is why Gfx.ContentChanged exists.
        for (int i = 0; i < targets.Count; i++) if (targets[i].Id != other.targets[i].Id) return false;
        return true;
    }

    /// <summary>Makes this list a copy of <paramref name="other"/> (the frame now on screen).</summary>
    public void CopyFrom(DrawList other)
    {
        // The other list must not be this one, because this call would empty it before the copy.
        Clear();
        // A plain new array instead of a resize, since the old commands are about to be
        // overwritten. Taking the other's full capacity avoids growing again soon.
        if (commands.Length < other.count) commands = new Command[other.commands.Length];
        // Commands are structs, so this copies their values, and later recording into the other
        // list does not change this one.
        Array.Copy(other.commands, commands, other.count);
        count = other.count;
        // Appending in the same order to an empty table keeps the copied commands' indexes valid.
        texts.AddRange(other.texts);
        fonts.AddRange(other.fonts);
        shaders.AddRange(other.shaders);
        targets.AddRange(other.targets);
    }

    /// <summary>Issues every call to Raylib, in order. <paramref name="markers"/> gets the time at each marker (bench split).</summary>
    public void Execute(Action<int>? markers = null)
    {
        // Replay calls Raylib directly and not through Gfx, so it records nothing even while
        // Recording is set. The list is left unchanged and can be run again, as long as its
        // textures, fonts, shaders and targets are still loaded.
        var cmds = commands;
        for (int i = 0; i < count; i++)
        {
            // A read-only reference avoids copying the whole struct for each command.
            ref readonly var c = ref cmds[i];
            switch (c.Op)
            {
                case Op.TexturePro:
                    // The rotation comes out of A as raw float bits, the reverse of what
                    // Gfx.DrawTexturePro stores.
                    Raylib.DrawTexturePro(c.Texture, new Rectangle(c.F0, c.F1, c.F2, c.F3), new Rectangle(c.F4, c.F5, c.F6, c.F7), new Vector2(c.F8, c.F9), BitConverter.Int32BitsToSingle(c.A), c.Color);
                    break;
                case Op.Rectangle: Raylib.DrawRectangle(c.A, c.B, c.C, c.D, c.Color); break;
                case Op.RectanglePro: Raylib.DrawRectanglePro(new Rectangle(c.F0, c.F1, c.F2, c.F3), new Vector2(c.F4, c.F5), c.F6, c.Color); break;
                case Op.RectangleRounded: Raylib.DrawRectangleRounded(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.F4, c.A, c.Color); break;
                case Op.RectangleLines: Raylib.DrawRectangleLinesEx(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.F4, c.Color); break;
                case Op.Ring: Raylib.DrawRing(new Vector2(c.F0, c.F1), c.F2, c.F3, c.F4, c.F5, c.A, c.Color); break;
                case Op.CircleSector: Raylib.DrawCircleSector(new Vector2(c.F0, c.F1), c.F2, c.F3, c.F4, c.A, c.Color); break;
                case Op.CircleV: Raylib.DrawCircleV(new Vector2(c.F0, c.F1), c.F2, c.Color); break;
                case Op.LineEx: Raylib.DrawLineEx(new Vector2(c.F0, c.F1), new Vector2(c.F2, c.F3), c.F4, c.Color); break;
                // A is the index into fonts and B the index into texts.
                case Op.Text: Raylib.DrawTextEx(fonts[c.A], texts[c.B], new Vector2(c.F0, c.F1), c.F2, c.F3, c.Color); break;
                case Op.Clear: Raylib.ClearBackground(c.Color); break;
                case Op.ScissorBegin: Raylib.BeginScissorMode(c.A, c.B, c.C, c.D); break;
                case Op.ScissorEnd: Raylib.EndScissorMode(); break;
                case Op.TextureModeBegin: Raylib.BeginTextureMode(targets[c.A]); break;
                case Op.TextureModeEnd: Raylib.EndTextureMode(); break;
                case Op.BlendBegin: Raylib.BeginBlendMode((BlendMode)c.A); break;
                case Op.BlendEnd: Raylib.EndBlendMode(); break;
                case Op.ShaderBegin: Raylib.BeginShaderMode(shaders[c.A]); break;
                case Op.ShaderEnd: Raylib.EndShaderMode(); break;
                // For the shader value ops, A is the index into shaders and B the uniform's
                // location.
                case Op.ShaderVec2: Raylib.SetShaderValue(shaders[c.A], c.B, new Vector2(c.F0, c.F1), ShaderUniformDataType.Vec2); break;
                case Op.ShaderInt: Raylib.SetShaderValue(shaders[c.A], c.B, c.C, ShaderUniformDataType.Int); break;
                case Op.ShaderTexture: Raylib.SetShaderValueTexture(shaders[c.A], c.B, c.Texture); break;
                // Sends the vertices batched so far to the GPU, so its place among the commands
                // matters: state set afterwards must not affect them.
                case Op.FlushBatch: Rlgl.DrawRenderBatchActive(); break;
                case Op.SetTexture: Rlgl.SetTexture((uint)c.A); break;
                case Op.VerticesBegin: Rlgl.Begin((DrawMode)c.A); break;
                case Op.VerticesEnd: Rlgl.End(); break;
                case Op.Color4: Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A); break;
                case Op.TexCoord: Rlgl.TexCoord2f(c.F0, c.F1); break;
                case Op.Normal: Rlgl.Normal3f(c.F0, c.F1, c.F2); break;
                case Op.Vertex: Rlgl.Vertex2f(c.F0, c.F1); break;
                // Draws nothing; without a callback it is skipped.
                case Op.Marker: markers?.Invoke(c.A); break;
            }
        }
    }
}

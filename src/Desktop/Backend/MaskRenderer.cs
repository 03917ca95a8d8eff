namespace MissingPiece.Desktop.Backend;

using System.Numerics;
using Raylib_cs;

#pragma warning disable RS0030 // the backend's GL and device faults are plain stderr lines, without the log's prefix

/// <summary>
/// Sprite masking without a stencil buffer (Raylib gives us none on the default framebuffer):
/// mask sprites are drawn into an offscreen alpha target the size of the framebuffer, then masked
/// sprites go through a small shader that multiplies their alpha by the mask alpha at the same
/// screen pixel (or by 1 - alpha for "outside").
///
/// Per frame:
///   BeginMask(); draw mask sprites (same camera as the scene); EndMask();
///   BeginMasked(MaskInteraction.VisibleInsideMask); draw sprites; EndMasked();
/// Call BeginMask/EndMask while no Camera2D/texture mode is active: EndMask restores the
/// screen target and its default projection.
/// </summary>
public sealed class MaskRenderer : IDisposable
{
    // Raylib's default vertex shader feeds fragTexCoord/fragColor; texture0/colDiffuse are its names too.
    private const string FragmentShader330 = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D mask;
        uniform vec2 screenSize;
        uniform int mode;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            // The mask target was rendered with the same y-down projection into a GL texture,
            // so window-space gl_FragCoord maps onto it without flipping.
            float m = texture(mask, gl_FragCoord.xy / screenSize).a;
            if (mode == 2) m = 1.0 - m;
            finalColor = vec4(c.rgb, c.a * m);
        }
        """;

    private Shader shader;
    private RenderTexture2D target;
    // A plain-texture copy of the target. Sampling a texture that is also a render target makes
    // Mesa flush and wait for everything queued so far (about 1.5 ms a frame under llvmpipe);
    // a plain copy costs nothing to sample, so a mask that stays put is copied once and read from here.
    private Texture2D copy;
    private bool copyValid;
    private int locMask = -1, locScreen = -1, locMode = -1;
    private bool inMask, inMasked;
    private MaskInteraction mode;

    public bool IsReady { get; private set; }
    /// <summary>Changes whenever the target is recreated (its old contents are gone).</summary>
    public int TargetVersion { get; private set; }

    /// <summary>Whether the target still has the framebuffer's size (false means the next BeginMask recreates it).</summary>
    public bool TargetMatchesScreen() =>
        target.Id != 0 && target.Texture.Width == Math.Max(1, Raylib.GetRenderWidth()) && target.Texture.Height == Math.Max(1, Raylib.GetRenderHeight());

    /// <summary>The texture masked sprites sample: the plain copy once the mask has settled, else the target.</summary>
    public Texture2D MaskTexture => copyValid ? copy : target.Texture;

    public bool Init()
    {
        if (IsReady) return true;
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("MaskRenderer.Init: no window/GL context yet");
            return false;
        }
        shader = Raylib.LoadShaderFromMemory(null, FragmentShader330);
        if (shader.Id == 0 || !Raylib.IsShaderValid(shader))
        {
            Console.Error.WriteLine("MaskRenderer.Init: mask shader failed to compile; masked sprites will draw unmasked");
            return false;
        }
        locMask = Raylib.GetShaderLocation(shader, "mask");
        locScreen = Raylib.GetShaderLocation(shader, "screenSize");
        locMode = Raylib.GetShaderLocation(shader, "mode");
        IsReady = EnsureTarget();
        return IsReady;
    }

    // The mask must match the framebuffer pixel for pixel; recreate it when the window resizes.
    private bool EnsureTarget()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth());
        int h = Math.Max(1, Raylib.GetRenderHeight());
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return true;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (copy.Id != 0) Raylib.UnloadTexture(copy);
        copy = default;
        copyValid = false;
        target = Raylib.LoadRenderTexture(w, h);
        TargetVersion++;
        Gfx.ContentChanged = true;
        if (target.Id == 0)
        {
            Console.Error.WriteLine($"MaskRenderer: could not create a {w}x{h} mask target");
            return false;
        }
        // Point sampling: one mask texel per screen pixel, no blur between neighbours.
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        return true;
    }

    /// <summary>Starts drawing mask shapes. Only their alpha matters.</summary>
    public void BeginMask()
    {
        if (!IsReady || inMask) return;
        if (!EnsureTarget()) return;
        Gfx.BeginTextureMode(target);
        Gfx.ClearBackground(new Color(0, 0, 0, 0));
        // Default alpha blending would square the alpha of soft edges (a*a + 0); this mode
        // accumulates coverage as a + dst*(1-a), which is what a mask needs.
        Gfx.BeginBlendMode(BlendMode.AlphaPremultiply);
        inMask = true;
    }

    public void EndMask()
    {
        if (!inMask) return;
        Gfx.EndBlendMode();
        Gfx.EndTextureMode();
        inMask = false;
        copyValid = false;
    }

    /// <summary>
    /// Call on a frame where the mask was not redrawn: copies the target into a plain texture
    /// once, so later frames sample the copy. A mask redrawn every frame keeps sampling the target.
    /// </summary>
    public void Settle()
    {
        if (!IsReady || copyValid || inMask || target.Id == 0) return;
        var image = Raylib.LoadImageFromTexture(target.Texture);
        unsafe
        {
            if (image.Data == null) return;
        }
        if (copy.Id == 0 || copy.Width != image.Width || copy.Height != image.Height)
        {
            if (copy.Id != 0) Raylib.UnloadTexture(copy);
            copy = Raylib.LoadTextureFromImage(image);
            if (copy.Id != 0) Raylib.SetTextureFilter(copy, TextureFilter.Point);
        }
        else
        {
            unsafe { Raylib.UpdateTexture(copy, image.Data); }
        }
        Raylib.UnloadImage(image);
        copyValid = copy.Id != 0;
    }

    /// <summary>Everything drawn until <see cref="EndMasked"/> is clipped by the current mask.</summary>
    public void BeginMasked(MaskInteraction interaction)
    {
        if (!IsReady || inMasked || interaction == MaskInteraction.None) return;
        Gfx.BeginShaderMode(shader);
        var size = new Vector2(target.Texture.Width, target.Texture.Height);
        Gfx.SetShaderValue(shader, locScreen, size);
        Gfx.SetShaderValue(shader, locMode, (int)interaction);
        Gfx.SetShaderValueTexture(shader, locMask, MaskTexture);
        mode = interaction;
        inMasked = true;
    }

    public void EndMasked()
    {
        if (!inMasked) return;
        Gfx.EndShaderMode();
        inMasked = false;
    }

    /// <summary>
    /// One masked sprite. Re-binds the mask per draw because Raylib drops extra sampler
    /// bindings whenever its batch flushes mid-way.
    /// </summary>
    public void DrawMasked(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation,
                           Color tint, MaskInteraction interaction)
    {
        if (interaction == MaskInteraction.None || !IsReady)
        {
            Gfx.DrawTexturePro(texture, source, dest, origin, rotation, tint);
            return;
        }
        bool opened = !inMasked;
        if (opened) BeginMasked(interaction);
        else
        {
            if (interaction != mode)
            {
                // Uniforms apply when the batch is drawn, so earlier sprites must go out with the old mode.
                Gfx.DrawRenderBatchActive();
                Gfx.SetShaderValue(shader, locMode, (int)interaction);
                mode = interaction;
            }
            Gfx.SetShaderValueTexture(shader, locMask, MaskTexture);
        }
        Gfx.DrawTexturePro(texture, source, dest, origin, rotation, tint);
        if (opened) EndMasked();
    }

    public void Dispose()
    {
        EndMasked();
        EndMask();
        if (Raylib.IsWindowReady())
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            if (copy.Id != 0) Raylib.UnloadTexture(copy);
            if (shader.Id != 0) Raylib.UnloadShader(shader);
        }
        target = default;
        copy = default;
        copyValid = false;
        shader = default;
        IsReady = false;
    }
}

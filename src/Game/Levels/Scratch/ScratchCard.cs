namespace MissingPiece.Game.Levels.Scratch;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// A scratch card over one sprite: while its input is enabled it follows the finger and rubs the
/// surface sprite away with the brush. The erased area lives in a CPU mask (one byte per surface
/// pixel, 255 = gone); the surface texture's alpha is the source alpha scaled by what is left, so
/// the renderer just draws the sprite. The erased fraction is kept as a running sum, so reading
/// it costs nothing.
/// </summary>
public sealed class ScratchCard : Behaviour
{
    /// <summary>Stamps are laid this fraction of the brush apart, so a fast stroke leaves no gaps.</summary>
    private const float StampSpacing = 0.25f;

    public Camera? MainCamera;
    /// <summary>Its main texture is the surface that gets rubbed away.</summary>
    public Material? ScratchSurface;
    /// <summary>Its main texture's alpha is the brush shape.</summary>
    public Material? Eraser;
    public Vector2 BrushScale = Vector2.one;
    public ScratchMode Mode;
    /// <summary>Says which pixels count towards the erased fraction ("_CutOff" = least alpha that counts).</summary>
    public Material? Progress;
    /// <summary>The object whose sprite is the surface; its transform maps the finger onto pixels.</summary>
    public Transform? Surface;
    public bool InputEnabled = true;
    /// <summary>The erasing point sits this far (world units) from the finger.</summary>
    public Vector2 BrushOffset;
    /// <summary>World size of the brush at scale 1; a level's brush scale multiplies it.</summary>
    public float brushWorldSize = 0.1f;

    // surface state, rebuilt when the surface texture changes
    [NonSerialized] private Texture2D? surfaceTexture;
    [NonSerialized] private Sprite? surfaceSprite;
    [NonSerialized] private SpriteRenderer? surfaceRenderer;
    [NonSerialized] private byte[] sourceAlpha = Array.Empty<byte>();
    [NonSerialized] private byte[] mask = Array.Empty<byte>();
    [NonSerialized] private bool[] counted = Array.Empty<bool>();
    [NonSerialized] private int countedTotal;
    [NonSerialized] private long erasedSum;
    [NonSerialized] private bool maskTouched;
    [NonSerialized] private bool warnedNoSurface;

    // brush stamp resampled to surface pixels, rebuilt when the brush or its size changes
    [NonSerialized] private byte[] stamp = Array.Empty<byte>();
    [NonSerialized] private int stampW, stampH;
    [NonSerialized] private Texture2D? stampSource;
    [NonSerialized] private Vector2 stampSize;

    [NonSerialized] private bool stroking;
    [NonSerialized] private Vector2 lastPixel;
    [NonSerialized] private bool changedThisFrame;
    [NonSerialized] private EraseProgress? progress;

    /// <summary>Erased share of the counted surface pixels, 0 to 1.</summary>
    public float ErasedFraction => countedTotal == 0 ? 0f : (float)(erasedSum / (255.0 * countedTotal));

    /// <summary>How many surface pixels count towards the fraction (after the alpha cut-off).</summary>
    public int CountedPixels { get { Prepare(); return countedTotal; } }

    /// <summary>The erased amount of one surface pixel (0 = intact, 255 = gone); x, y from the bottom left.</summary>
    public byte MaskAt(int x, int y)
    {
        if (!Prepare() || (uint)x >= (uint)surfaceTexture!.width || (uint)y >= (uint)surfaceTexture.height) return 0;
        return mask[(surfaceTexture.height - 1 - y) * surfaceTexture.width + x];
    }

    public EraseProgress? ProgressMeter => progress ??= GetComponent<EraseProgress>();

    protected override void Update()
    {
        if (!InputEnabled || !Input.GetMouseButton(0))
        {
            stroking = false;
            return;
        }
        var cam = MainCamera ? MainCamera! : Camera.main;
        if (cam == null) return;
        Vector2 world = cam.ScreenToWorldPoint(Input.mousePosition);
        world += BrushOffset;
        if (!stroking) BeginStroke(world);
        else ContinueStroke(world);
    }

    /// <summary>Puts the brush down at a world point (one stamp).</summary>
    public void BeginStroke(Vector2 world)
    {
        stroking = false;
        if (!Prepare() || !PrepareStamp()) return;
        lastPixel = WorldToPixel(world);
        stroking = true;
        Stamp(lastPixel);
        Commit();
    }

    /// <summary>Drags the brush to a world point, stamping all along the way from the last one.</summary>
    public void ContinueStroke(Vector2 world)
    {
        if (!stroking) { BeginStroke(world); return; }
        if (!Prepare() || !PrepareStamp()) return;
        var to = WorldToPixel(world);
        var d = to - lastPixel;
        float len = MathF.Sqrt(d.x * d.x + d.y * d.y);
        float spacing = MathF.Max(1f, MathF.Min(stampW, stampH) * StampSpacing);
        int steps = (int)MathF.Ceiling(len / spacing);
        for (int k = 1; k <= steps; k++)
            Stamp(lastPixel + d * ((float)k / steps));
        lastPixel = to;
        Commit();
    }

    public void EndStroke() => stroking = false;

    /// <summary>Shows the whole surface again at once.</summary>
    public void ClearInstantly()
    {
        stroking = false;
        if (!Prepare() || !maskTouched) return;
        Array.Clear(mask);
        erasedSum = 0;
        maskTouched = false;
        var rgba = surfaceTexture!.image.Rgba;
        for (int i = 0; i < sourceAlpha.Length; i++) rgba[i * 4 + 3] = sourceAlpha[i];
        changedThisFrame = true;
        Commit();
    }

    /// <summary>Sets a block of mask pixels directly (x, y from the bottom left); used for exact set-ups.</summary>
    internal void PaintMask(int x0, int y0, int w, int h, byte value)
    {
        if (!Prepare()) return;
        int tw = surfaceTexture!.width, th = surfaceTexture.height;
        for (int y = Math.Max(0, y0); y < Math.Min(th, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(tw, x0 + w); x++)
                SetMask((th - 1 - y) * tw + x, value, surfaceTexture.image.Rgba);
        Commit();
    }

    // ---- surface ----

    /// <summary>Builds the mask for the current surface texture; false when there is nothing to scratch.</summary>
    private bool Prepare()
    {
        var tex = ScratchSurface?.mainTexture;
        if (tex != null && ReferenceEquals(tex, surfaceTexture) && surfaceSprite != null && surfaceRenderer && ReferenceEquals(surfaceRenderer!.sprite, surfaceSprite))
            return true;
        var renderer = Surface ? Surface!.GetComponent<SpriteRenderer>() : null;
        if (tex == null || renderer == null || renderer.sprite == null)
        {
            if (!warnedNoSurface)
            {
                Log.Warning($"ScratchCard '{name}': no surface to scratch (surface texture {(tex == null ? "missing" : "set")}, sprite renderer {(renderer == null ? "missing" : renderer.sprite == null ? "without a sprite" : "set")})");
                warnedNoSurface = true;
            }
            surfaceTexture = null;
            return false;
        }
        bool sameTexture = ReferenceEquals(tex, surfaceTexture);
        surfaceRenderer = renderer;
        surfaceSprite = renderer.sprite;
        if (sameTexture) return true;

        surfaceTexture = tex;
        int n = tex.width * tex.height;
        var rgba = tex.image.Rgba;
        sourceAlpha = new byte[n];
        mask = new byte[n];
        counted = new bool[n];
        float cutOff = Progress != null && Progress.HasProperty(Eraser_CutOff) ? Progress.GetFloat(Eraser_CutOff) : 0f;
        countedTotal = 0;
        for (int i = 0; i < n; i++)
        {
            byte a = rgba[i * 4 + 3];
            sourceAlpha[i] = a;
            // only pixels you can see count: any alpha, or at least the cut-off for pictures with soft holes
            bool c = cutOff > 0f ? a / 255f >= cutOff : a > 0;
            counted[i] = c;
            if (c) countedTotal++;
        }
        erasedSum = 0;
        maskTouched = false;
        stroking = false;
        warnedNoSurface = false;
        return true;
    }

    private const string Eraser_CutOff = MissingPiece.Game.Levels.Eraser.MaskProgressCutOffField;

    /// <summary>World point → surface pixel (x right, y down from the top row, continuous).</summary>
    private Vector2 WorldToPixel(Vector2 world)
    {
        var sprite = surfaceSprite!;
        Vector2 local = surfaceRenderer!.transform.InverseTransformPoint(world);
        if (surfaceRenderer.flipX) local.x = -local.x;
        if (surfaceRenderer.flipY) local.y = -local.y;
        float px = local.x * sprite.pixelsPerUnit + sprite.pivot.x + sprite.rect.x;
        float py = local.y * sprite.pixelsPerUnit + sprite.pivot.y + sprite.rect.y;
        return new Vector2(px, surfaceTexture!.height - py);
    }

    /// <summary>Resamples the brush texture to its size in surface pixels.</summary>
    private bool PrepareStamp()
    {
        var scale = surfaceRenderer!.transform.lossyScale;
        float ppu = surfaceSprite!.pixelsPerUnit;
        float sx = MathF.Abs(scale.x) > 1e-6f ? MathF.Abs(scale.x) : 1f;
        float sy = MathF.Abs(scale.y) > 1e-6f ? MathF.Abs(scale.y) : 1f;
        var size = new Vector2(BrushScale.x * brushWorldSize / sx * ppu, BrushScale.y * brushWorldSize / sy * ppu);
        var brush = Eraser?.mainTexture;
        if (stamp.Length > 0 && ReferenceEquals(brush, stampSource) && size.x == stampSize.x && size.y == stampSize.y) return true;

        stampSource = brush;
        stampSize = size;
        stampW = Math.Max(1, (int)MathF.Round(MathF.Abs(size.x)));
        stampH = Math.Max(1, (int)MathF.Round(MathF.Abs(size.y)));
        stamp = new byte[stampW * stampH];
        for (int j = 0; j < stampH; j++)
        {
            for (int i = 0; i < stampW; i++)
            {
                float u = (i + 0.5f) / stampW, v = (j + 0.5f) / stampH;
                byte a;
                if (brush != null && brush.width > 0 && brush.height > 0)
                {
                    // stamp rows run top-down like the mask; the brush texture's image rows do too
                    int bx = Math.Min(brush.width - 1, (int)(u * brush.width));
                    int by = Math.Min(brush.height - 1, (int)(v * brush.height));
                    a = brush.image.Rgba[(by * brush.width + bx) * 4 + 3];
                }
                else
                {
                    // no brush texture: a hard round tip
                    float dx = u - 0.5f, dy = v - 0.5f;
                    a = dx * dx + dy * dy <= 0.25f ? (byte)255 : (byte)0;
                }
                stamp[j * stampW + i] = a;
            }
        }
        return true;
    }

    /// <summary>One brush print centred on a surface pixel position.</summary>
    private void Stamp(Vector2 centre)
    {
        var tex = surfaceTexture!;
        int tw = tex.width, th = tex.height;
        int x0 = (int)MathF.Floor(centre.x - stampW * 0.5f + 0.5f);
        int y0 = (int)MathF.Floor(centre.y - stampH * 0.5f + 0.5f);
        int i0 = Math.Max(0, -x0), i1 = Math.Min(stampW, tw - x0);
        int j0 = Math.Max(0, -y0), j1 = Math.Min(stampH, th - y0);
        if (i0 >= i1 || j0 >= j1) return;
        var rgba = tex.image.Rgba;
        var m = mask;
        var st = stamp;
        bool erase = Mode == ScratchMode.Erase;
        for (int j = j0; j < j1; j++)
        {
            int row = (y0 + j) * tw + x0;
            int srow = j * stampW;
            for (int i = i0; i < i1; i++)
            {
                byte a = st[srow + i];
                if (a == 0) continue;
                int idx = row + i;
                byte old = m[idx];
                // erasing keeps the deepest rub, restoring the strongest paint-back, so overlapping
                // prints don't depend on how fast the finger moved
                if (erase) { if (a > old) SetMask(idx, a, rgba); }
                else
                {
                    byte keep = (byte)(255 - a);
                    if (old > keep) SetMask(idx, keep, rgba);
                }
            }
        }
    }

    private void SetMask(int idx, byte value, byte[] rgba)
    {
        byte old = mask[idx];
        if (old == value) return;
        mask[idx] = value;
        if (counted[idx]) erasedSum += value - old;
        rgba[idx * 4 + 3] = (byte)((sourceAlpha[idx] * (255 - value) + 127) / 255);
        changedThisFrame = true;
        if (value != 0) maskTouched = true;
    }

    /// <summary>Hands changed pixels to the renderer and the new fraction to the meter.</summary>
    private void Commit()
    {
        if (!changedThisFrame) return;
        changedThisFrame = false;
        surfaceTexture!.image.MarkChanged();
        surfaceTexture.Apply();
        ProgressMeter?.UpdateProgress();
    }
}

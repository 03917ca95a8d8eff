namespace MissingPiece.Desktop.Rendering;

using MissingPiece.Desktop.Backend;
using MissingPiece.Art;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Services;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineColor = MissingPiece.Engine.Math.Color;
using EngineTexture = MissingPiece.Engine.Graphics.Texture2D;
using Texture2D = Raylib_cs.Texture2D;
using Transform = MissingPiece.Engine.Core.Transform;
using Vector2 = System.Numerics.Vector2;

/// <summary>
/// Draws the engine's world through the main camera into the letterboxed viewport:
/// masks first (offscreen), then the viewport background, sprites and lines in draw order,
/// world overlays (particles), and the UI pass on top.
///
/// GPU textures are cached per engine texture and refreshed when the game calls Apply().
/// Sprites that came from SVG art and were never edited are drawn from a copy rasterised at
/// the current screen density instead, so art stays crisp at any window size.
/// Call <see cref="Draw"/> between BeginDrawing and EndDrawing.
/// </summary>
public sealed class DesktopRenderer : IDisposable
{
    private sealed class GpuTexture
    {
        public Texture2D Gpu;
        public int Version;
        public PixelImage? Image;
        public bool Failed;
        public int LastUsed;
    }

    private sealed class CrispTexture
    {
        public Texture2D Gpu;
        /// <summary>Where the raster sits in <see cref="Gpu"/> (an atlas page, or all of its own texture).</summary>
        public float X, Y, Width, Height;
        public AtlasPage? Page;
        public bool Failed;
        public int LastUsed;
        /// <summary>Pixels being made on a worker; its place is already reserved and drawn from.</summary>
        public Task<(PixelImage? Image, string? Error)>? Pending;
        public string Path = "";
    }

    /// <summary>One atlas texture, shelf-packed. Its places are never reused; the whole page is freed once none of its rasters is shown.</summary>
    private sealed class AtlasPage
    {
        public Texture2D Gpu;
        public int X = AtlasPadding, Y = AtlasPadding, ShelfHeight;
        public readonly List<(string, int)> Keys = new();
    }

    // Small SVG rasters share atlas pages, so a screen of mixed sprites draws without a batch flush
    // per texture change. Pages are a quarter of what one big atlas would be: a level's art fits one
    // or two, and a page nothing on screen uses any more is given back.
    public const int AtlasSize = 1024;
    public const int AtlasMaxSide = 512;
    public const int MaxAtlasPages = 4;
    private const int AtlasPadding = 2;
    private readonly List<AtlasPage> pages = new();
    private bool atlasFailed;
    private byte[] atlasStaging = Array.Empty<byte>();
    private byte[] atlasBleed = Array.Empty<byte>();
    private readonly List<CrispTexture> pending = new();

    /// <summary>Frames a texture may go unused before its GPU copy is freed.</summary>
    public const int EvictAfterFrames = 300;
    private const int SweepEveryFrames = 120;
    /// <summary>Raster scales snap to steps of 2^(1/8) (~9%): small resizes reuse the raster, big ones redo it.</summary>
    private const float BucketsPerOctave = 8f;

    private readonly TextureStore store = new();
    private readonly MaskRenderer masks = new();
    private readonly SvgRasterizer svg = new();
    private readonly Dictionary<EngineTexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(string Path, int Bucket), CrispTexture> crisp = new();
    private readonly List<EngineTexture> evictTextures = new();
    private readonly List<(string, int)> evictCrisp = new();
    private readonly HashSet<string> warned = new();
    private readonly DrawContext ctx;
    private Vector2[] points = new Vector2[64];
    private int frame;
    private bool ready;
    private string? contentRoot;

    public DesktopRenderer()
    {
        ctx = new DrawContext(this);
    }

    /// <summary>Drawn after world sprites and lines, inside the viewport (particles).</summary>
    public List<IWorldOverlayPass> WorldOverlays { get; } = new();
    /// <summary>The UI, drawn above everything else.</summary>
    public IUIPass? UI { get; set; }
    /// <summary>Outlines for the debug overlay (physics colliders).</summary>
    public List<IDebugShapes> DebugShapes { get; } = new();
    public FontStore? Fonts { get; set; }
    public MaskRenderer MaskRenderer => masks;
    public DrawContext Context => ctx;

    public int SpritesDrawn { get; private set; }
    public int LinesDrawn { get; private set; }
    public int GpuTextureCount => textures.Count + pages.Count + crisp.Values.Count(c => c.Page == null && !c.Failed);
    /// <summary>Crisp rasters made so far and the time this thread spent making or waiting for them (for the bench's hitch lines).</summary>
    public int Rasters { get; private set; }
    /// <summary>Sweeps that gave textures back (the driver's copies are freed memory the allocator may keep).</summary>
    public int Releases { get; private set; }
    public double RasterMs { get; private set; }

    /// <summary>Texture memory this renderer holds on the GPU (under a software driver: in this process).</summary>
    public long GpuTextureBytes
    {
        get
        {
            long total = (long)pages.Count * AtlasSize * AtlasSize * 4;
            foreach (var t in textures.Values) if (!t.Failed) total += (long)t.Gpu.Width * t.Gpu.Height * 4;
            foreach (var c in crisp.Values) if (!c.Failed && c.Page == null) total += (long)c.Gpu.Width * c.Gpu.Height * 4;
            return total;
        }
    }

    /// <summary>Needs the window's GL context. False (with a log line) when masking is unavailable; drawing still works.</summary>
    public bool Init()
    {
        contentRoot = ContentPaths.FindContentRoot();
        ready = true;
        UseRotatingBatch();
        if (!masks.Init())
        {
            Log.Warning("DesktopRenderer.Init: masking unavailable, masked sprites draw unmasked");
            return false;
        }
        return true;
    }

    /// <summary>
    /// What the window shows beside the portrait view: the camera's backdrop (Paper, or a level's own
    /// tint) carried out to the edges, so a landscape window or fullscreen has no black bars.
    /// </summary>
    public static Color SideColour() => Camera.main is { } cam ? ToRaylib(cam.backgroundColor) with { A = 255 } : Color.Black;

    /// <summary>Draws one frame of the world into <paramref name="viewport"/> (window pixels).</summary>
    public void Draw(PixelRect viewport, float dpiScale)
    {
        frame++;
        SpritesDrawn = 0;
        LinesDrawn = 0;
        if (!ready || viewport.IsEmpty) return;

        var cam = Camera.main;
        if (cam == null)
        {
            WarnOnce("nocam", "DesktopRenderer.Draw: no enabled camera in the scene; drawing an empty viewport");
            Gfx.DrawRectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height, Color.Black);
            return;
        }
        var cp = cam.transform.position;
        var view = new WorldView(cp.x, cp.y, cam.orthographicSize, viewport);
        ctx.View = view;
        ctx.DpiScale = dpiScale > 0f ? dpiScale : 1f;
        ctx.Frame = frame;

        var world = Runtime.Current?.FindSystem<RenderWorld>();
        RenderProfile.BeginFrame();
        bool masking = world != null && DrawMaskPass(world, view);
        RenderProfile.Mark(RenderProfile.Section.Mask);
        Gfx.Marker((int)RenderProfile.Section.Mask);

        // Nothing from the world may spill into the bars. The clear honours the scissor box, and
        // a clear is far cheaper than a blended full-screen quad on software GL.
        Gfx.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        Gfx.ClearBackground(ToRaylib(cam.backgroundColor));
        if (world != null)
        {
            var list = world.InDrawOrder();
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var r = list[i];
                if (!r.isActiveAndEnabled) continue;
                if (r is SpriteRenderer sr) DrawSprite(sr, view, masking);
                else if (r is LineRenderer lr)
                {
                    masks.EndMasked();
                    DrawLine(lr, view);
                }
                RenderProfile.CountFlushes(RenderProfile.Section.World);
            }
            masks.EndMasked();
        }
        RenderProfile.Mark(RenderProfile.Section.World);
        Gfx.Marker((int)RenderProfile.Section.World);
        for (int i = 0; i < WorldOverlays.Count; i++)
        {
            try { WorldOverlays[i].Draw(ctx); }
            catch (Exception e) { Log.Exception(e, $"DesktopRenderer: world overlay {WorldOverlays[i].GetType().Name}"); }
        }
        RenderProfile.Mark(RenderProfile.Section.Overlays);
        Gfx.Marker((int)RenderProfile.Section.Overlays);
        if (UI != null)
        {
            try { UI.Draw(ctx); }
            catch (Exception e) { Log.Exception(e, $"DesktopRenderer: UI pass {UI.GetType().Name}"); }
        }
        Gfx.EndScissorMode();
        CompletePendingRasters();
        RenderProfile.Mark(RenderProfile.Section.UI);
        Gfx.Marker((int)RenderProfile.Section.UI);
        RenderProfile.EndFrame();

        if (frame % SweepEveryFrames == 0) Evict();
    }

    /// <summary>Collider outlines and renderer bounds, for the debug overlay.</summary>
    public void DrawDebugShapes()
    {
        if (!ready) return;
        var world = Runtime.Current?.FindSystem<RenderWorld>();
        var outline = new Color(0x11, 0x8A, 0xB2, 0xC0);
        if (world != null)
        {
            var list = world.InDrawOrder();
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i].worldBounds;
                var a = ctx.View.WorldToWindow(b.xMin, b.yMax);
                var c = ctx.View.WorldToWindow(b.xMax, b.yMin);
                Gfx.DrawRectangleLinesEx(new Rectangle(a.X, a.Y, c.X - a.X, c.Y - a.Y), 1f, outline);
            }
        }
        for (int i = 0; i < DebugShapes.Count; i++)
        {
            try { DebugShapes[i].DrawShapes(ctx); }
            catch (Exception e) { Log.Exception(e, $"DesktopRenderer: debug shapes {DebugShapes[i].GetType().Name}"); }
        }
    }

    // ---- masks ----

    private bool DrawMaskPass(RenderWorld world, in WorldView view)
    {
        if (!this.masks.IsReady) return false;
        var masks = world.Masks;
        bool any = false;
        for (int i = 0; i < masks.Count; i++)
        {
            var m = masks[i];
            if (m.isActiveAndEnabled && m.sprite != null) { any = true; break; }
        }
        if (!any) return false;
        // Sampling the mask costs a pipeline sync on some drivers; skip it when nothing is masked.
        var list = world.InDrawOrder();
        any = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is SpriteRenderer { maskInteraction: not SpriteMaskInteraction.None } sr && sr.isActiveAndEnabled) { any = true; break; }
        }
        if (!any) return false;

        // One shared mask target: every enabled mask shape affects every masked sprite. It is only
        // redrawn when what goes into it changed: rendering it costs two batch flushes and a clear
        // of a full-window target, and sampling a target drawn this frame makes the driver wait.
        int count = 0;
        for (int i = 0; i < masks.Count; i++)
        {
            var m = masks[i];
            if (!m.isActiveAndEnabled || m.sprite == null) continue;
            if (!Place(m.sprite, m.transform, false, false, view, out var tex, out var src, out var dest, out var origin, out float rot)) continue;
            if (count == maskShapes.Length) Array.Resize(ref maskShapes, count * 2);
            var shape = new MaskShape(tex, src, dest, origin, rot);
            if (count >= maskShapeCount || !maskShapes[count].Equals(shape)) maskDirty = true;
            maskShapes[count++] = shape;
        }
        if (count != maskShapeCount) maskDirty = true;
        maskShapeCount = count;
        if (this.masks.TargetVersion != maskTargetVersion || !this.masks.TargetMatchesScreen()) maskDirty = true;
        if (!maskDirty)
        {
            this.masks.Settle();
            return true;
        }

        this.masks.BeginMask();
        for (int i = 0; i < count; i++)
        {
            ref readonly var m = ref maskShapes[i];
            Gfx.DrawTexturePro(m.Texture, m.Source, m.Dest, m.Origin, m.Rotation, Color.White);
            RenderProfile.CountFlushes(RenderProfile.Section.Mask);
        }
        this.masks.EndMask();
        maskTargetVersion = this.masks.TargetVersion;
        maskDirty = false;
        MaskRedraws++;
        return true;
    }

    /// <summary>One mask sprite as it lands in the mask target; the target is reused while these stay the same.</summary>
    private readonly record struct MaskShape(Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation)
    {
        public bool Equals(MaskShape o) =>
            Texture.Id == o.Texture.Id && Same(Source, o.Source) && Same(Dest, o.Dest) && Origin == o.Origin && Rotation == o.Rotation;

        private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

        public override int GetHashCode() => HashCode.Combine(Texture.Id, Dest.X, Dest.Y, Rotation);
    }

    private MaskShape[] maskShapes = new MaskShape[4];
    private int maskShapeCount;
    private int maskTargetVersion = -1;
    private bool maskDirty = true;

    /// <summary>How often the mask target has been drawn (it is reused while the masks stand still).</summary>
    public int MaskRedraws { get; private set; }

    // ---- sprites ----

    private void DrawSprite(SpriteRenderer sr, in WorldView view, bool masking)
    {
        var sprite = sr.sprite;
        if (sprite == null) return;
        var tintF = sr.color;
        if (tintF.a <= 0f) return;
        var interaction = sr.maskInteraction;
        // Without any mask, "inside" shows nothing and "outside" shows everything.
        if (!masking && interaction == SpriteMaskInteraction.VisibleInsideMask) return;
        if (!Place(sprite, sr.transform, sr.flipX, sr.flipY, view, out var tex, out var src, out var dest, out var origin, out float rot)) return;

        var tint = ToRaylib(tintF);
        if (masking && interaction != SpriteMaskInteraction.None)
        {
            // The mask shader stays on across neighbouring masked sprites: each switch flushes the batch.
            masks.BeginMasked((MaskInteraction)(int)interaction);
            masks.DrawMasked(tex, src, dest, origin, rot, tint, (MaskInteraction)(int)interaction);
        }
        else
        {
            masks.EndMasked();
            Gfx.DrawTexturePro(tex, src, dest, origin, rot, tint);
        }
        SpritesDrawn++;
    }

    /// <summary>Where and how a sprite lands on screen, in DrawTexturePro's terms.</summary>
    private bool Place(Sprite sprite, Transform t, bool flipX, bool flipY, in WorldView view,
                       out Texture2D tex, out Rectangle src, out Rectangle dest, out Vector2 origin, out float rotation)
    {
        dest = default; origin = default; rotation = 0f; src = default;
        float ppu = view.PixelsPerUnit;
        if (!ResolveTexture(sprite, ppu * ctx.DpiScale, out tex, out src)) return false;

        var scale = t.lossyScale;
        float sx = flipX ? -scale.x : scale.x;
        float sy = flipY ? -scale.y : scale.y;
        if (sx == 0f || sy == 0f) return false;
        float unit = ppu / sprite.pixelsPerUnit;
        float kx = unit * MathF.Abs(sx), ky = unit * MathF.Abs(sy);
        var r = sprite.rect;
        var pivot = sprite.pivot;

        // A negative source size makes Raylib mirror the texture inside the same box,
        // so the pivot's distance is measured from the other edge.
        if (sx < 0f) src.Width = -src.Width;
        if (sy < 0f) src.Height = -src.Height;
        float ox = (sx < 0f ? r.width - pivot.x : pivot.x) * kx;
        float oy = (sy < 0f ? pivot.y : r.height - pivot.y) * ky;

        var p = t.position;
        var at = view.WorldToWindow(p.x, p.y);
        dest = new Rectangle(at.X, at.Y, r.width * kx, r.height * ky);
        origin = new Vector2(ox, oy);
        // Engine angles turn anticlockwise with y up; Raylib's turn clockwise with y down.
        rotation = -t.rotation.eulerAngles.z;
        return true;
    }

    internal bool ResolveTexture(Sprite sprite, float framebufferPixelsPerUnit, out Texture2D tex, out Rectangle src)
    {
        var engineTex = sprite.texture;
        src = default;
        tex = default;
        if (engineTex == null) return false;
        var r = sprite.rect;
        float fx = 1f, fy = 1f;
        int texHeight = engineTex.height;

        if (sprite.sourcePath != null && engineTex.appliedVersion == 0 &&
            TryCrisp(sprite, framebufferPixelsPerUnit, out var crisp))
        {
            // The crisp raster is the same picture at another size; scale the rectangle to match.
            tex = crisp.Gpu;
            fx = crisp.Width / Math.Max(1, engineTex.width);
            fy = crisp.Height / Math.Max(1, engineTex.height);
            src = new Rectangle(crisp.X + r.x * fx, crisp.Y + (texHeight - r.y - r.height) * fy, r.width * fx, r.height * fy);
            return true;
        }
        if (!TryGetTexture(engineTex, out tex)) return false;

        src = new Rectangle(r.x * fx, (texHeight - r.y - r.height) * fy, r.width * fx, r.height * fy);
        return true;
    }

    private bool TryCrisp(Sprite sprite, float framebufferPixelsPerUnit, out CrispTexture entry)
    {
        entry = null!;
        // Raster scale that puts one texel on one framebuffer pixel at the object's own scale of 1.
        float needed = framebufferPixelsPerUnit * sprite.rasterScale / sprite.pixelsPerUnit;
        if (!(needed > 0f) || !float.IsFinite(needed)) return false;
        int bucket = Math.Clamp((int)MathF.Ceiling(MathF.Log2(needed) * BucketsPerOctave - 0.05f), -40, 24);
        string path = sprite.sourcePath!;
        var key = (path, bucket);
        if (!crisp.TryGetValue(key, out entry!))
        {
            entry = new CrispTexture { Path = path };
            crisp[key] = entry;
            float scale = MathF.Pow(2f, bucket / BucketsPerOctave);
            string full = path;
            if (!Path.IsPathRooted(full) && contentRoot != null) full = Path.Combine(contentRoot, full);
            // A recorded frame is submitted after the whole of it is recorded, so the pixels can be
            // made on workers meanwhile (a new screen's art all at once) into places reserved now.
            if (Gfx.Recording != null && this.svg.TryMeasure(full, scale, out int w, out int h, out _) && Reserve(key, w, h, entry))
            {
                var svg = this.svg;
                entry.Pending = Task.Run(() => (svg.Rasterize(full, scale, out _, out _, out var failure), failure));
                pending.Add(entry);
                Rasters++;
            }
            else RasterNow(key, full, scale, entry, sprite.name);
        }
        entry.LastUsed = frame;
        return !entry.Failed;
    }

    private void RasterNow((string, int) key, string full, float scale, CrispTexture entry, string spriteName)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var image = svg.Rasterize(full, scale, out _, out _, out var error);
        if (image != null && Reserve(key, image.Width, image.Height, entry) && Fill(entry, image)) { }
        else
        {
            Fail(entry);
            WarnOnce("svg:" + entry.Path, $"DesktopRenderer: cannot rasterise '{entry.Path}' for sprite '{spriteName}' ({error ?? "upload failed"}); drawing its own texture");
        }
        Rasters++;
        RasterMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Waits for this frame's rasters and uploads them into their places, before the frame is submitted.</summary>
    private void CompletePendingRasters()
    {
        if (pending.Count == 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < pending.Count; i++)
        {
            var entry = pending[i];
            var (image, error) = entry.Pending!.GetAwaiter().GetResult();
            entry.Pending = null;
            bool fits = image != null && image.Width == (int)entry.Width && image.Height == (int)entry.Height;
            if (fits && Fill(entry, image!)) continue;
            // Its place stays empty this frame; from the next one the sprite draws its own texture.
            Fail(entry);
            Gfx.ContentChanged = true;
            WarnOnce("svg:" + entry.Path, $"DesktopRenderer: cannot rasterise '{entry.Path}' ({error ?? "size differs from its measure"}); drawing its own texture");
        }
        pending.Clear();
        RasterMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private void Fail(CrispTexture entry)
    {
        if (entry.Page == null && entry.Gpu.Id != 0) store.Unload(entry.Gpu);
        entry.Failed = true;
    }

    /// <summary>Gives the raster its place: in an atlas page when small enough and there is room, else a texture of its own.</summary>
    private bool Reserve((string, int) key, int w, int h, CrispTexture entry)
    {
        if (w <= 0 || h <= 0) return false;
        var page = atlasFailed || w > AtlasMaxSide || h > AtlasMaxSide ? null : PlaceInAtlas(w, h);
        if (page != null)
        {
            entry.Gpu = page.Gpu;
            entry.X = page.X;
            entry.Y = page.Y;
            entry.Page = page;
            page.Keys.Add(key);
            page.X += w + AtlasPadding;
            page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        }
        else
        {
            if (!store.TryCreate(w, h, out entry.Gpu, entry.Path)) return false;
            entry.X = entry.Y = 0;
        }
        entry.Width = w;
        entry.Height = h;
        return true;
    }

    /// <summary>A page with room for a w×h raster (its shelf advanced to fit), or null to use a texture of its own.</summary>
    private AtlasPage? PlaceInAtlas(int w, int h)
    {
        if (pages.Count > 0)
        {
            var last = pages[^1];
            if (last.X + w + AtlasPadding > AtlasSize)
            {
                last.X = AtlasPadding;
                last.Y += last.ShelfHeight + AtlasPadding;
                last.ShelfHeight = 0;
            }
            if (last.Y + h + AtlasPadding <= AtlasSize) return last;
        }
        // Full: a new page while there may be more, then rasters get their own textures.
        if (pages.Count >= MaxAtlasPages) return null;
        var blank = Raylib.GenImageColor(AtlasSize, AtlasSize, new Color(0, 0, 0, 0));
        var gpu = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        if (gpu.Id == 0) { atlasFailed = true; return null; }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        var page = new AtlasPage { Gpu = gpu };
        pages.Add(page);
        return page;
    }

    private bool Fill(CrispTexture entry, PixelImage image)
    {
        if (entry.Page == null) return store.Fill(entry.Gpu, image);
        int w = image.Width, h = image.Height, n = w * h;
        if (atlasStaging.Length < n * 4) { atlasStaging = new byte[n * 4]; atlasBleed = new byte[n]; }
        TextureStore.PrepareForUpload(image, atlasStaging, atlasBleed);
        Raylib.UpdateTextureRec(entry.Gpu, new Rectangle(entry.X, entry.Y, w, h), new ReadOnlySpan<byte>(atlasStaging, 0, n * 4));
        Gfx.ContentChanged = true;
        return true;
    }

    /// <summary>GPU copy of an engine texture, uploaded on first use and refreshed after Apply().</summary>
    public bool TryGetTexture(EngineTexture texture, out Texture2D gpu)
    {
        gpu = default;
        if (texture == null || !ready) return false;
        if (!textures.TryGetValue(texture, out var entry))
        {
            entry = new GpuTexture();
            textures[texture] = entry;
            Upload(texture, entry);
        }
        else if (entry.Version != texture.appliedVersion || !ReferenceEquals(entry.Image, texture.image))
        {
            bool sameSize = !entry.Failed && entry.Gpu.Width == texture.width && entry.Gpu.Height == texture.height;
            if (sameSize && store.Update(entry.Gpu, texture.image))
            {
                entry.Version = texture.appliedVersion;
                entry.Image = texture.image;
            }
            else
            {
                if (!entry.Failed) store.Unload(entry.Gpu);
                Upload(texture, entry);
            }
        }
        entry.LastUsed = frame;
        if (entry.Failed) return false;
        gpu = entry.Gpu;
        return true;
    }

    private void Upload(EngineTexture texture, GpuTexture entry)
    {
        entry.Version = texture.appliedVersion;
        entry.Image = texture.image;
        entry.Failed = !store.TryUpload(texture.image, out entry.Gpu, texture.name);
        if (entry.Failed)
            WarnOnce("tex:" + texture.name, $"DesktopRenderer: cannot upload texture '{texture.name}' ({texture.width}x{texture.height}); its sprites are skipped");
        else if (texture.filterMode == Engine.Graphics.FilterMode.Point)
            Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Point);
    }

    private void Evict()
    {
        int before = textures.Count + crisp.Count + pages.Count;
        EvictUnused();
        if (textures.Count + crisp.Count + pages.Count < before) Releases++;
    }

    private void EvictUnused()
    {
        int cutoff = frame - EvictAfterFrames;
        foreach (var kv in textures)
            if (kv.Value.LastUsed < cutoff) evictTextures.Add(kv.Key);
        for (int i = 0; i < evictTextures.Count; i++)
        {
            var e = textures[evictTextures[i]];
            if (!e.Failed) store.Unload(e.Gpu);
            textures.Remove(evictTextures[i]);
        }
        evictTextures.Clear();

        foreach (var kv in crisp)
            if (kv.Value.LastUsed < cutoff && kv.Value.Page == null) evictCrisp.Add(kv.Key);
        for (int i = 0; i < evictCrisp.Count; i++)
        {
            var e = crisp[evictCrisp[i]];
            if (!e.Failed) store.Unload(e.Gpu);
            crisp.Remove(evictCrisp[i]);
        }
        evictCrisp.Clear();

        // Atlas places are never reused: a page goes as a whole once nothing on it has been drawn for a while.
        for (int p = pages.Count - 1; p >= 0; p--)
        {
            var page = pages[p];
            bool unused = true;
            foreach (var key in page.Keys)
                if (crisp.TryGetValue(key, out var e) && ReferenceEquals(e.Page, page) && e.LastUsed >= cutoff) { unused = false; break; }
            if (!unused) continue;
            foreach (var key in page.Keys)
                if (crisp.TryGetValue(key, out var e) && ReferenceEquals(e.Page, page)) crisp.Remove(key);
            Raylib.UnloadTexture(page.Gpu);
            pages.RemoveAt(p);
        }
    }

    /// <summary>
    /// Drops the screen-density rasters of an SVG file that was edited, so its sprites are drawn
    /// from the new picture. Atlas places are not reused; live reload is a development aid.
    /// </summary>
    public void ForgetArt(string fullPath)
    {
        foreach (var kv in crisp)
            if (string.Equals(kv.Key.Path, fullPath, StringComparison.Ordinal)) evictCrisp.Add(kv.Key);
        for (int i = 0; i < evictCrisp.Count; i++)
        {
            var e = crisp[evictCrisp[i]];
            if (!e.Failed && e.Page == null && e.Pending == null) store.Unload(e.Gpu);
            crisp.Remove(evictCrisp[i]);
        }
        evictCrisp.Clear();
    }

    // ---- lines ----

    private void DrawLine(LineRenderer lr, in WorldView view)
    {
        int n = lr.positionCount;
        if (n == 0) return;
        bool closed = lr.loop && n > 2;
        int total = closed ? n + 1 : n;
        if (points.Length < total) points = new Vector2[Math.Max(total, points.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var w = lr.WorldPosition(i);
            points[i] = view.WorldToWindow(w.x, w.y);
        }
        if (closed) points[n] = points[0];

        float ppu = view.PixelsPerUnit;
        float w0 = lr.startWidth * lr.widthMultiplier * ppu;
        float w1 = lr.endWidth * lr.widthMultiplier * ppu;
        var c0 = lr.startColor;
        var c1 = lr.endColor;
        if ((MathF.Abs(w0 - w1) < 0.01f && c0 == c1) || total < 2)
        {
            LineDrawer.DrawPolyline(new ReadOnlySpan<Vector2>(points, 0, total), w0, ToRaylib(c0));
        }
        else
        {
            // Width and colour vary along the line: each segment gets its own blend of the ends.
            int segs = total - 1;
            for (int i = 0; i < segs; i++)
            {
                float t = (i + 0.5f) / segs;
                var c = EngineColor.Lerp(c0, c1, t);
                LineDrawer.DrawPolyline(new ReadOnlySpan<Vector2>(points, i, 2), w0 + (w1 - w0) * t, ToRaylib(c));
            }
        }
        LinesDrawn++;
    }

    // ---- helpers ----

    public static Color ToRaylib(EngineColor c)
    {
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new Color(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Log.Warning(message);
    }

    private unsafe RenderBatch* batch;

    /// <summary>
    /// Raylib's default batch has one vertex buffer, so every mid-frame flush (texture, shader or
    /// scissor change) must wait until the driver has finished with it. Rotating through several
    /// buffers lets the next batch fill while the last one is still being drawn.
    /// </summary>
    private unsafe void UseRotatingBatch()
    {
        if (batch != null || !Raylib.IsWindowReady()) return;
        batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(batch);
        RenderProfile.Batch = batch;
    }

    private unsafe void ReleaseBatch()
    {
        if (batch == null) return;
        if (Raylib.IsWindowReady())
        {
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*batch);
        }
        RenderProfile.Batch = null;
        System.Runtime.InteropServices.NativeMemory.Free(batch);
        batch = null;
    }

    private const int BatchBuffers = 4;
    private const int BatchQuads = 8192;

    /// <summary>Frees every GPU resource; call before the window closes.</summary>
    public void Dispose()
    {
        ReleaseBatch();
        masks.Dispose();
        store.UnloadAll();
        textures.Clear();
        crisp.Clear();
        pending.Clear();
        if (Raylib.IsWindowReady())
            foreach (var page in pages) Raylib.UnloadTexture(page.Gpu);
        pages.Clear();
        ready = false;
    }
}

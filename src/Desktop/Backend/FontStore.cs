namespace MissingPiece.Desktop.Backend;

using System.Numerics;
using MissingPiece.Engine.Content;
using Raylib_cs;

#pragma warning disable RS0030 // the backend's GL and device faults are plain stderr lines, without the log's prefix

/// <summary>
/// One TTF baked at a few pixel sizes; each draw picks the smallest bake at least as large as
/// the requested size (downscaling with bilinear stays crisp, upscaling blurs).
/// </summary>
public sealed class FontStore : IDisposable
{
    public static readonly int[] DefaultSizes = { 24, 48, 96 };

    private Font[] fonts = Array.Empty<Font>();
    private int[] sizes = Array.Empty<int>();
    private readonly List<string> lineScratch = new();
    private readonly Dictionary<(string Text, float Width, float Size), string[]> wrapCache = new();
    private Font measureFont;
    private float measureSize;
    private readonly Func<string, float> measure;
    private string? path;
    private int[] glyphSet = Array.Empty<int>();
    // Advance of each glyph at 1 px of font size, from the largest bake (the most precise one).
    private float[] advanceLatin = Array.Empty<float>();
    private readonly Dictionary<int, float> advanceOther = new();
    private float advanceFallback;

    /// <summary>Bakes beyond this many sizes are refused, so a zoom animation cannot fill the GPU.</summary>
    public const int MaxBakes = 8;

    public FontStore() => measure = MeasureWithCurrent;

    public bool IsLoaded => fonts.Length > 0;
    /// <summary>Extra pixels between glyphs, scaled with size (0 = font's own advance).</summary>
    public float Spacing { get; set; }
    public float LineHeight { get; set; } = 1.2f;

    /// <summary>Printable ASCII, Latin-1 and a few typographic marks the copy tends to use.</summary>
    public static int[] BuildGlyphSet()
    {
        var set = new List<int>();
        for (int c = 32; c <= 126; c++) set.Add(c);
        for (int c = 160; c <= 255; c++) set.Add(c);
        set.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2022 });
        return set.ToArray();
    }

    public bool Load(string ttfPath, int[]? pixelSizes = null)
    {
        Unload();
        // the font loader crashes the process on a file that isn't a font, so look at it first
        if (FontFile.Check(ttfPath) is { } problem)
        {
            Console.Error.WriteLine($"FontStore.Load({ttfPath}): {problem}");
            return false;
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"FontStore.Load({ttfPath}): no window/GL context yet");
            return false;
        }
        var sizes = (pixelSizes ?? DefaultSizes).Where(s => s > 0).Distinct().OrderBy(s => s).ToArray();
        var glyphs = BuildGlyphSet();
        var fonts = new List<Font>();
        var okSizes = new List<int>();
        foreach (int size in sizes)
        {
            var font = Raylib.LoadFontEx(ttfPath, size, glyphs, glyphs.Length);
            // On failure Raylib hands back its built-in bitmap font (texture id 0 is never valid for us).
            if (font.Texture.Id == 0 || font.GlyphCount < glyphs.Length / 2 || font.BaseSize != size)
            {
                Console.Error.WriteLine($"FontStore.Load({ttfPath}): could not bake size {size}");
                continue;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts.Add(font);
            okSizes.Add(size);
        }
        this.fonts = fonts.ToArray();
        this.sizes = okSizes.ToArray();
        path = ttfPath;
        glyphSet = glyphs;
        if (IsLoaded) BuildAdvances(this.fonts[^1]);
        return IsLoaded;
    }

    private Font Pick(float size)
    {
        for (int i = 0; i < sizes.Length; i++)
            if (sizes[i] >= size) return fonts[i];
        // Upscaling a bake blurs; big headings get their own size, once.
        if (size > sizes[^1] + 1f && path != null && fonts.Length < MaxBakes && TryBake((int)MathF.Ceiling(size / 16f) * 16, out var baked))
            return baked;
        return fonts[^1];
    }

    private bool TryBake(int size, out Font font)
    {
        font = Raylib.LoadFontEx(path!, size, glyphSet, glyphSet.Length);
        if (font.Texture.Id == 0 || font.BaseSize != size)
        {
            Console.Error.WriteLine($"FontStore: could not bake {path} at size {size}; scaling the largest bake");
            path = null; // do not retry every frame
            return false;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        int at = 0;
        while (at < this.sizes.Length && this.sizes[at] < size) at++;
        var sizes = new List<int>(this.sizes); sizes.Insert(at, size);
        var fonts = new List<Font>(this.fonts); fonts.Insert(at, font);
        this.sizes = sizes.ToArray();
        this.fonts = fonts.ToArray();
        return true;
    }

    /// <summary>Baked pixel sizes, smallest first.</summary>
    public IReadOnlyList<int> BakedSizes => sizes;

    private unsafe void BuildAdvances(Font font)
    {
        float inv = 1f / Math.Max(1, font.BaseSize);
        advanceLatin = new float[256];
        advanceOther.Clear();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            // Same rule as Raylib's MeasureTextEx, so measured and drawn widths agree.
            float adv = (g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX) * inv;
            if ((uint)g.Value < 256u) advanceLatin[g.Value] = adv;
            else advanceOther[g.Value] = adv;
        }
        advanceFallback = (uint)'?' < 256u ? advanceLatin['?'] : 0.5f;
    }

    /// <summary>Width of a run of characters at <paramref name="size"/> pixels (no allocation).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        if (!IsLoaded || text.Length == 0) return 0f;
        float w = 0f;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\n') continue;
            count++;
            if ((uint)cp < 256u) { float a = advanceLatin[cp]; w += a > 0f || cp == 0 ? a : advanceFallback; }
            else w += advanceOther.TryGetValue(cp, out float a) ? a : advanceFallback;
        }
        return w * size + Math.Max(0, count - 1) * Spacing * size;
    }

    /// <summary>Text layout measurer backed by this font, for <see cref="MissingPiece.Engine.UI.Text.measurer"/>.</summary>
    public MissingPiece.Engine.UI.ITextMeasurer CreateMeasurer() => new Measurer(this);

    private sealed class Measurer : MissingPiece.Engine.UI.ITextMeasurer
    {
        private readonly FontStore fonts;
        public Measurer(FontStore fonts) => this.fonts = fonts;
        public float Measure(string s, float fontSize) => fonts.MeasureWidth((s ?? "").AsSpan(), fontSize);
        public float Measure(ReadOnlySpan<char> s, float fontSize) => fonts.MeasureWidth(s, fontSize);
        public float LineHeight(float fontSize) => fontSize * fonts.LineHeight;
    }

    public Vector2 Measure(string text, float size)
    {
        if (!IsLoaded || string.IsNullOrEmpty(text)) return Vector2.Zero;
        return Raylib.MeasureTextEx(Pick(size), text, size, Spacing * size);
    }

    private float MeasureWithCurrent(string s) => Raylib.MeasureTextEx(measureFont, s, measureSize, Spacing * measureSize).X;

    /// <summary>Single line; <paramref name="position"/> is the top-left, top-centre or top-right per alignment.</summary>
    public void Draw(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        if (!IsLoaded || string.IsNullOrEmpty(text)) return;
        var font = Pick(size);
        float x = position.X;
        if (align != TextAlign.Left)
        {
            float w = Raylib.MeasureTextEx(font, text, size, Spacing * size).X;
            x -= align == TextAlign.Center ? w * 0.5f : w;
        }
        // Whole-pixel origin keeps bilinear glyphs from going soft.
        Gfx.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(position.Y)), size, Spacing * size, color);
    }

    /// <summary>The height <see cref="DrawWrapped"/> takes for the same arguments.</summary>
    public float WrappedHeight(string text, float maxWidth, float size) =>
        !IsLoaded || string.IsNullOrEmpty(text) ? 0f : WrapCached(text, maxWidth, size).Length * size * LineHeight;

    /// <summary>
    /// Word-wrapped text in a box of <paramref name="maxWidth"/> whose left edge is <paramref name="topLeft"/>.X;
    /// lines are aligned within the box. Returns the height used. Wrapping results are cached per
    /// (text, width, size), so redrawing static text each frame does not allocate.
    /// </summary>
    public float DrawWrapped(string text, Vector2 topLeft, float maxWidth, float size, Color color, TextAlign align = TextAlign.Left)
    {
        if (!IsLoaded || string.IsNullOrEmpty(text)) return 0f;
        var lines = WrapCached(text, maxWidth, size);
        float lineStep = size * LineHeight;
        float anchorX = align switch
        {
            TextAlign.Center => topLeft.X + maxWidth * 0.5f,
            TextAlign.Right => topLeft.X + maxWidth,
            _ => topLeft.X,
        };
        for (int i = 0; i < lines.Length; i++)
            Draw(lines[i], new Vector2(anchorX, topLeft.Y + i * lineStep), size, color, align);
        return lines.Length * lineStep;
    }

    public string[] WrapCached(string text, float maxWidth, float size)
    {
        var key = (text, maxWidth, size);
        if (wrapCache.TryGetValue(key, out var cached)) return cached;
        if (!IsLoaded) return Array.Empty<string>();
        measureFont = Pick(size);
        measureSize = size;
        TextWrapper.Wrap(text, maxWidth, measure, lineScratch);
        var lines = lineScratch.ToArray();
        // Bounded: dynamic text (timers, scores) should not grow this forever.
        if (wrapCache.Count > 512) wrapCache.Clear();
        wrapCache[key] = lines;
        return lines;
    }

    public void Unload()
    {
        if (Raylib.IsWindowReady())
            foreach (var f in fonts) Raylib.UnloadFont(f);
        fonts = Array.Empty<Font>();
        sizes = Array.Empty<int>();
        wrapCache.Clear();
    }

    public void Dispose() => Unload();
}

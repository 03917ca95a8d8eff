namespace MissingPiece.Desktop.Backend;

using System.Numerics;
using MissingPiece.Engine.Content;
using Raylib_cs;

/// <summary>
/// One TTF baked at a few pixel sizes; each draw picks the smallest bake at least as large as
/// the requested size (downscaling with bilinear stays crisp, upscaling blurs).
/// </summary>
public sealed class FontStore : IDisposable
{
    public static readonly int[] DefaultSizes = { 24, 48, 96 };

    private Font[] _fonts = Array.Empty<Font>();
    private int[] _sizes = Array.Empty<int>();
    private readonly List<string> _lineScratch = new();
    private readonly Dictionary<(string Text, float Width, float Size), string[]> _wrapCache = new();
    private Font _measureFont;
    private float _measureSize;
    private readonly Func<string, float> _measure;
    private string? _path;
    private int[] _glyphSet = Array.Empty<int>();
    // Advance of each glyph at 1 px of font size, from the largest bake (the most precise one).
    private float[] _advanceLatin = Array.Empty<float>();
    private readonly Dictionary<int, float> _advanceOther = new();
    private float _advanceFallback;

    /// <summary>Bakes beyond this many sizes are refused, so a zoom animation cannot fill the GPU.</summary>
    public const int MaxBakes = 8;

    public FontStore() => _measure = MeasureWithCurrent;

    public bool IsLoaded => _fonts.Length > 0;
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
        _fonts = fonts.ToArray();
        _sizes = okSizes.ToArray();
        _path = ttfPath;
        _glyphSet = glyphs;
        if (IsLoaded) BuildAdvances(_fonts[^1]);
        return IsLoaded;
    }

    private Font Pick(float size)
    {
        for (int i = 0; i < _sizes.Length; i++)
            if (_sizes[i] >= size) return _fonts[i];
        // Upscaling a bake blurs; big headings get their own size, once.
        if (size > _sizes[^1] + 1f && _path != null && _fonts.Length < MaxBakes && TryBake((int)MathF.Ceiling(size / 16f) * 16, out var baked))
            return baked;
        return _fonts[^1];
    }

    private bool TryBake(int size, out Font font)
    {
        font = Raylib.LoadFontEx(_path!, size, _glyphSet, _glyphSet.Length);
        if (font.Texture.Id == 0 || font.BaseSize != size)
        {
            Console.Error.WriteLine($"FontStore: could not bake {_path} at size {size}; scaling the largest bake");
            _path = null; // do not retry every frame
            return false;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        int at = 0;
        while (at < _sizes.Length && _sizes[at] < size) at++;
        var sizes = new List<int>(_sizes); sizes.Insert(at, size);
        var fonts = new List<Font>(_fonts); fonts.Insert(at, font);
        _sizes = sizes.ToArray();
        _fonts = fonts.ToArray();
        return true;
    }

    /// <summary>Baked pixel sizes, smallest first.</summary>
    public IReadOnlyList<int> BakedSizes => _sizes;

    private unsafe void BuildAdvances(Font font)
    {
        float inv = 1f / Math.Max(1, font.BaseSize);
        _advanceLatin = new float[256];
        _advanceOther.Clear();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            // Same rule as Raylib's MeasureTextEx, so measured and drawn widths agree.
            float adv = (g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX) * inv;
            if ((uint)g.Value < 256u) _advanceLatin[g.Value] = adv;
            else _advanceOther[g.Value] = adv;
        }
        _advanceFallback = (uint)'?' < 256u ? _advanceLatin['?'] : 0.5f;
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
            if ((uint)cp < 256u) { float a = _advanceLatin[cp]; w += a > 0f || cp == 0 ? a : _advanceFallback; }
            else w += _advanceOther.TryGetValue(cp, out float a) ? a : _advanceFallback;
        }
        return w * size + Math.Max(0, count - 1) * Spacing * size;
    }

    /// <summary>Text layout measurer backed by this font, for <see cref="MissingPiece.Engine.UI.Text.measurer"/>.</summary>
    public MissingPiece.Engine.UI.ITextMeasurer CreateMeasurer() => new Measurer(this);

    private sealed class Measurer : MissingPiece.Engine.UI.ITextMeasurer
    {
        private readonly FontStore _fonts;
        public Measurer(FontStore fonts) => _fonts = fonts;
        public float Measure(string s, float fontSize) => _fonts.MeasureWidth((s ?? "").AsSpan(), fontSize);
        public float Measure(ReadOnlySpan<char> s, float fontSize) => _fonts.MeasureWidth(s, fontSize);
        public float LineHeight(float fontSize) => fontSize * _fonts.LineHeight;
    }

    public Vector2 Measure(string text, float size)
    {
        if (!IsLoaded || string.IsNullOrEmpty(text)) return Vector2.Zero;
        return Raylib.MeasureTextEx(Pick(size), text, size, Spacing * size);
    }

    private float MeasureWithCurrent(string s) => Raylib.MeasureTextEx(_measureFont, s, _measureSize, Spacing * _measureSize).X;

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
        if (_wrapCache.TryGetValue(key, out var cached)) return cached;
        if (!IsLoaded) return Array.Empty<string>();
        _measureFont = Pick(size);
        _measureSize = size;
        TextWrapper.Wrap(text, maxWidth, _measure, _lineScratch);
        var lines = _lineScratch.ToArray();
        // Bounded: dynamic text (timers, scores) should not grow this forever.
        if (_wrapCache.Count > 512) _wrapCache.Clear();
        _wrapCache[key] = lines;
        return lines;
    }

    public void Unload()
    {
        if (Raylib.IsWindowReady())
            foreach (var f in _fonts) Raylib.UnloadFont(f);
        _fonts = Array.Empty<Font>();
        _sizes = Array.Empty<int>();
        _wrapCache.Clear();
    }

    public void Dispose() => Unload();
}

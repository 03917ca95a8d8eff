namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using Math = System.Math;

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// Measures text for line breaking, in the same units as the font size (canvas units). The desktop
/// backend plugs in its real font; the default guesses so headless runs lay text out sensibly.
/// </summary>
public interface ITextMeasurer
{
    float Measure(string s, float fontSize);
    float LineHeight(float fontSize);
    /// <summary>Width of part of a string; override to avoid the substring.</summary>
    float Measure(ReadOnlySpan<char> s, float fontSize) => Measure(s.ToString(), fontSize);
}

/// <summary>Every character 0.55 × the font size wide, lines 1.2 × the size apart.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.55f;
    public const float LineFactor = 1.2f;
    public static readonly ApproximateTextMeasurer Instance = new();
    public float Measure(string s, float fontSize) => (s?.Length ?? 0) * CharWidth * fontSize;
    public float Measure(ReadOnlySpan<char> s, float fontSize) => s.Length * CharWidth * fontSize;
    public float LineHeight(float fontSize) => LineFactor * fontSize;
}

/// <summary>One laid-out line: its text, and its top-left corner and width in the rect's local space (canvas units).</summary>
public struct TextLine
{
    public string text;
    public float x;
    public float y;
    public float width;
}

/// <summary>
/// A label. Lines are wrapped with <see cref="measurer"/> and cached until the text, size or rect
/// changes; the renderer reads <see cref="lines"/> and <see cref="GetLineScreenPosition"/>.
/// It takes no rays by default, so labels on buttons don't steal the press.
/// </summary>
public class Text : Graphic
{
    private static ITextMeasurer measurer_ = ApproximateTextMeasurer.Instance;
    private static int measurerVersion = 1;

    /// <summary>Measures for every text; setting it re-wraps all texts on their next layout.</summary>
    public static ITextMeasurer measurer
    {
        get => measurer_;
        set { measurer_ = value ?? ApproximateTextMeasurer.Instance; measurerVersion++; }
    }

    [SerializeField] private string text_ = "";
    [SerializeField] private int fontSize_ = 14;
    /// <summary>Font name for the renderer; empty means its default font.</summary>
    public string font = "";
    public FontStyle fontStyle;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    /// <summary>Line spacing as a multiple of the line height.</summary>
    public float lineSpacing = 1f;
    public bool supportRichText;

    private readonly List<TextLine> lines_ = new(4);
    private string? cachedText;
    private float cachedSize = -1f, cachedWidth = -1f, cachedHeight = -1f, cachedSpacing;
    private TextAnchor cachedAlignment;
    private HorizontalWrapMode cachedH;
    private VerticalWrapMode cachedV;
    private int cachedMeasurer;
    private float preferredWidth_, preferredHeight_;
    private int totalLines;

    public Text() : base(false) { }

    public virtual string text { get => text_; set => text_ = value ?? ""; }

    /// <summary>Font size in canvas units (reference pixels).</summary>
    public int fontSize { get => fontSize_; set => fontSize_ = Math.Max(0, value); }

    /// <summary>The font size in screen pixels.</summary>
    public float screenFontSize => fontSize_ * pixelScale;

    /// <summary>Lines that fit the rect, top to bottom, laid out for the current rect.</summary>
    public ReadOnlyListView<TextLine> lines { get { EnsureLayout(); return new(lines_); } }

    public int lineCount { get { EnsureLayout(); return lines_.Count; } }

    /// <summary>Width of the longest unwrapped line (canvas units).</summary>
    public float preferredWidth { get { EnsureLayout(); return preferredWidth_; } }

    /// <summary>Height of all the lines wrapped to the current width, none truncated.</summary>
    public float preferredHeight { get { EnsureLayout(); return preferredHeight_; } }

    public float lineHeight => measurer_.LineHeight(fontSize_);

    /// <summary>Top-left corner of line <paramref name="index"/> on screen (pixels, origin bottom left).</summary>
    public Vector2 GetLineScreenPosition(int index)
    {
        EnsureLayout();
        if ((uint)index >= (uint)lines_.Count) return default;
        var l = lines_[index];
        var p = transform.TransformPoint(new Vector3(l.x, l.y, 0f));
        return new Vector2(p.x, p.y);
    }

    protected override void OnLayoutFinal() => EnsureLayout();

    internal override float PreferredSize(int axis) => axis == 0 ? preferredWidth : preferredHeight;

    private void EnsureLayout()
    {
        var r = transform is RectTransform rt ? rt.rect : default;
        if (ReferenceEquals(cachedText, text_) && cachedSize == fontSize_ && cachedWidth == r.width && cachedHeight == r.height
            && cachedAlignment == alignment && cachedH == horizontalOverflow && cachedV == verticalOverflow
            && cachedSpacing == lineSpacing && cachedMeasurer == measurerVersion)
            return;
        cachedText = text_; cachedSize = fontSize_; cachedWidth = r.width; cachedHeight = r.height;
        cachedAlignment = alignment; cachedH = horizontalOverflow; cachedV = verticalOverflow;
        cachedSpacing = lineSpacing; cachedMeasurer = measurerVersion;
        Layout(r);
    }

    private void Layout(Rect r)
    {
        lines_.Clear();
        preferredWidth_ = 0f;
        var m = measurer_;
        float size = fontSize_;
        string s = text_;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap && r.width > 0f;
        if (s.Length > 0)
        {
            int start = 0;
            while (start <= s.Length)
            {
                int end = s.IndexOf('\n', start);
                if (end < 0) end = s.Length;
                int pend = end > start && s[end - 1] == '\r' ? end - 1 : end;
                float full = m.Measure(s.AsSpan(start, pend - start), size);
                if (full > preferredWidth_) preferredWidth_ = full;
                if (!wrap || full <= r.width) AddLine(s, start, pend, full);
                else WrapParagraph(s, start, pend, r.width, size, m);
                start = end + 1;
                if (end == s.Length) break;
            }
        }
        totalLines = lines_.Count;
        float lh = m.LineHeight(size);
        float step = lh * lineSpacing;
        preferredHeight_ = totalLines > 0 ? (totalLines - 1) * step + lh : 0f;

        int keep = totalLines;
        if (verticalOverflow == VerticalWrapMode.Truncate && keep > 0)
        {
            // only whole lines that fit the rect are shown
            int fit = step > 0f ? (int)MathF.Floor((r.height - lh) / step + 1e-4f) + 1 : keep;
            if (r.height + 1e-3f < lh) fit = 0;
            if (fit < keep) keep = Math.Max(0, fit);
            if (keep < lines_.Count) lines_.RemoveRange(keep, lines_.Count - keep);
        }
        float blockHeight = keep > 0 ? (keep - 1) * step + lh : 0f;
        float alignH = UIMath.AlignmentOnAxis(alignment, 0);
        float alignV = UIMath.AlignmentOnAxis(alignment, 1);
        float top = r.yMax - (r.height - blockHeight) * alignV;
        for (int i = 0; i < lines_.Count; i++)
        {
            var l = lines_[i];
            l.x = r.x + (r.width - l.width) * alignH;
            l.y = top - i * step;
            lines_[i] = l;
        }
    }

    private void AddLine(string s, int from, int to, float width)
    {
        // trailing spaces don't count for alignment
        while (to > from && s[to - 1] == ' ') to--;
        if (to - from != s.Length) width = measurer_.Measure(s.AsSpan(from, to - from), fontSize_);
        lines_.Add(new TextLine { text = to - from == s.Length ? s : s.Substring(from, to - from), width = width });
    }

    private void WrapParagraph(string s, int start, int end, float maxWidth, float size, ITextMeasurer m)
    {
        int pos = start;
        bool any = false;
        while (true)
        {
            while (pos < end && s[pos] == ' ') pos++;
            if (pos >= end) break;
            int lineStart = pos, lineEnd = pos, scan = pos;
            while (scan < end)
            {
                int ws = scan;
                while (ws < end && s[ws] == ' ') ws++;
                if (ws >= end) break;
                int we = ws;
                while (we < end && s[we] != ' ') we++;
                if (m.Measure(s.AsSpan(lineStart, we - lineStart), size) <= maxWidth) { lineEnd = we; scan = we; continue; }
                if (lineEnd == lineStart)
                {
                    // one word wider than the box: break it by characters, at least one per line
                    int cut = ws + 1;
                    while (cut < we && m.Measure(s.AsSpan(lineStart, cut + 1 - lineStart), size) <= maxWidth) cut++;
                    lineEnd = cut;
                }
                break;
            }
            AddLine(s, lineStart, lineEnd, 0f);
            any = true;
            pos = lineEnd;
        }
        if (!any) lines_.Add(new TextLine { text = "", width = 0f });
    }
}

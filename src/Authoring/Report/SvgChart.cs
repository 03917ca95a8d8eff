/*
 * Draws bar and line charts as strings of SVG. Bars and Lines follow one path: Max finds the
 * largest value, Begin opens the chart with grid and axis titles and hands back the scale in
 * pixels per unit, the marks are added, then CategoryLabels and End finish it with labels and
 * legend. Later elements paint over earlier ones, so this order keeps the grid behind the marks.
 * SVG's y grows downwards, so a value v sits at Top + PlotH - v * scale. No state is kept between
 * charts.
 */
namespace MissingPiece.Authoring.Report;

using System.Globalization;
using System.Net;
using System.Text;

/// <summary>One named row of values of a chart, in one of the game's colours.</summary>
public sealed record Series(string Name, IReadOnlyList<double> Values, string Colour);

/// <summary>
/// Bar and line charts as inline SVG in the game's palette, with labelled axes and a legend: the page
/// needs no script or outside file to show them. Each chart is an <c>svg.chart</c> whose marks carry
/// the class "mark", so a browser check can tell a drawn chart from an empty one.
/// </summary>
public static class SvgChart
{
    /// <summary>
    /// ReportPage builds its style sheet from these too, so changing one recolours both the page
    /// and the charts.
    /// </summary>
    public const string Ink = "#2B2D42", Paper = "#FFF4E0", Sky = "#BDE0FE", Coral = "#FF6B6B", Sun = "#FFD166",
        Mint = "#06D6A0", Ocean = "#118AB2", Violet = "#8338EC", Cloud = "#EDF2F4", Slate = "#8D99AE";

    /// <summary>
    /// Size and margins in SVG units. They leave a plot 680 wide (760 - 64 - 16) and 216 high (320
    /// - 40 - 64).
    /// </summary>
    private const int Width = 760, Height = 320, Left = 64, Right = 16, Top = 40, Bottom = 64;

    /// <summary>Bars side by side per category; <paramref name="whiskers"/> (low, high) per category draw a spread over the first series.</summary>
    public static string Bars(string id, string title, IReadOnlyList<string> categories, IReadOnlyList<Series> series, string xLabel, string yLabel,
        IReadOnlyList<(double Low, double High)>? whiskers = null, string format = "0.##")
    {
        // The upper whisker ends count towards the maximum, or a spread taller than its bar would
        // run out of the top of the plot.
        double max = Max(series.SelectMany(s => s.Values).Concat(whiskers?.Select(w => w.High) ?? Enumerable.Empty<double>()));
        var sb = Begin(id, title, max, xLabel, yLabel, format, out double scale);
        double plotW = Width - Left - Right;
        // At least 1, so a chart without categories still gets a finite band width.
        int n = Math.Max(1, categories.Count);
        // The bars of a category share 80% of its band, each between 1 and 40 wide. Ten categories
        // with three series give a band of 68, bars of about 18.1 and a padding of 6.8 on either
        // side.
        double band = plotW / n, barW = Math.Min(40, Math.Max(1, band * 0.8 / Math.Max(1, series.Count)));
        // a few categories keep slim bars, centred in their band
        double groupPad = (band - barW * series.Count) / 2;
        for (int c = 0; c < categories.Count; c++)
        {
            for (int s = 0; s < series.Count; s++)
            {
                // A series shorter than the categories is filled up with zeros, whereas NaN means
                // no value and leaves a gap.
                double v = s < series.Count && c < series[s].Values.Count ? series[s].Values[c] : 0;
                if (double.IsNaN(v)) continue;
                double h = v * scale, x = Left + c * band + groupPad + s * barW, y = Top + PlotH - h;
                // The height is at least 0.5, so a zero still shows as a sliver with its tooltip.
                sb.Append(Inv($"<rect class=\"mark\" x=\"{x:0.#}\" y=\"{y:0.#}\" width=\"{barW:0.#}\" height=\"{Math.Max(h, 0.5):0.#}\" fill=\"{series[s].Colour}\" rx=\"2\"><title>"))
                  .Append(Esc($"{categories[c]} · {series[s].Name}: {v.ToString(format, CultureInfo.InvariantCulture)}")).Append("</title></rect>");
            }
            // A category without a whisker, or with NaN at either end, is drawn without a spread.
            if (whiskers != null && c < whiskers.Count && !double.IsNaN(whiskers[c].Low) && !double.IsNaN(whiskers[c].High))
            {
                // The x is the middle of the first series' bar, the one the spread belongs to.
                double x = Left + c * band + groupPad + barW / 2, y1 = Top + PlotH - whiskers[c].Low * scale, y2 = Top + PlotH - whiskers[c].High * scale;
                // One vertical stroke from low to high, then a cap 6 wide centred on each end.
                sb.Append(Inv($"<path d=\"M{x:0.#} {y1:0.#}V{y2:0.#}M{x - 3:0.#} {y1:0.#}h6M{x - 3:0.#} {y2:0.#}h6\" stroke=\"{Ink}\" stroke-width=\"1.5\"/>"));
            }
        }
        CategoryLabels(sb, categories, band);
        return End(sb, series);
    }

    /// <summary>One line per series over the categories, with a dot at each value.</summary>
    public static string Lines(string id, string title, IReadOnlyList<string> categories, IReadOnlyList<Series> series, string xLabel, string yLabel, string format = "0.##")
    {
        double max = Max(series.SelectMany(s => s.Values));
        var sb = Begin(id, title, max, xLabel, yLabel, format, out double scale);
        double plotW = Width - Left - Right;
        int n = Math.Max(1, categories.Count);
        double band = plotW / n;
        foreach (var s in series)
        {
            var path = new StringBuilder();
            for (int c = 0; c < categories.Count && c < s.Values.Count; c++)
            {
                // A NaN is passed over without breaking the line: only the first point gets an M,
                // so the neighbours on both sides are joined directly.
                if (double.IsNaN(s.Values[c])) continue;
                double x = Left + c * band + band / 2, y = Top + PlotH - s.Values[c] * scale;
                path.Append(path.Length == 0 ? 'M' : 'L').Append(Inv($"{x:0.#} {y:0.#}"));
            }
            if (path.Length > 0) sb.Append($"<path class=\"mark\" d=\"{path}\" fill=\"none\" stroke=\"{s.Colour}\" stroke-width=\"3\" stroke-linejoin=\"round\"/>");
            // A second pass, so that the dots lie on top of the finished line. It must skip the
            // same values and use the same coordinates as the first.
            for (int c = 0; c < categories.Count && c < s.Values.Count; c++)
            {
                if (double.IsNaN(s.Values[c])) continue;
                double x = Left + c * band + band / 2, y = Top + PlotH - s.Values[c] * scale;
                sb.Append(Inv($"<circle class=\"mark\" cx=\"{x:0.#}\" cy=\"{y:0.#}\" r=\"4\" fill=\"{s.Colour}\"><title>"))
                  .Append(Esc($"{categories[c]} · {s.Name}: {s.Values[c].ToString(format, CultureInfo.InvariantCulture)}")).Append("</title></circle>");
            }
        }
        CategoryLabels(sb, categories, band);
        return End(sb, series);
    }

    /// <summary>
    /// Five steps on the value axis, which makes six gridlines counting the one at zero.
    /// </summary>
    private const int PlotH = Height - Top - Bottom, Ticks = 5;

    private static StringBuilder Begin(string id, string title, double max, string xLabel, string yLabel, string format, out double scale)
    {
        // For the format "0" the rounded top is raised to a multiple of 5, and to at least 5. A
        // maximum of 2 gives a top of 5 with steps of 1; a maximum of 12 gives 20 with steps of 4.
        double top = NiceTop(max);
        // counts: every gridline on a whole number
        if (format == "0") top = Math.Max(Ticks, Math.Ceiling(top / Ticks) * Ticks);
        scale = PlotH / top;
        var sb = new StringBuilder();
        sb.Append(Inv($"<svg class=\"chart\" id=\"{id}\" viewBox=\"0 0 {Width} {Height}\" width=\"{Width}\" height=\"{Height}\" role=\"img\" xmlns=\"http://www.w3.org/2000/svg\">"));
        sb.Append(Inv($"<rect width=\"{Width}\" height=\"{Height}\" rx=\"12\" fill=\"{Cloud}\"/>"));
        sb.Append(Inv($"<text x=\"{Left}\" y=\"24\" class=\"title\">")).Append(Esc(title)).Append("</text>");
        for (int i = 0; i <= Ticks; i++)
        {
            double v = top * i / Ticks, y = Top + PlotH - v * scale;
            sb.Append(Inv($"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\" stroke=\"{Slate}\" stroke-opacity=\"0.35\"/>"));
            // Ticks keep up to four decimals whatever the chart's format, which applies to
            // tooltips. The 4 added to y centres the text on its gridline.
            sb.Append(Inv($"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\" class=\"tick\">{v.ToString("0.####", CultureInfo.InvariantCulture)}</text>"));
        }
        sb.Append(Inv($"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{Top + PlotH}\" y2=\"{Top + PlotH}\" stroke=\"{Ink}\"/>"));
        sb.Append(Inv($"<text x=\"{(Left + Width - Right) / 2}\" y=\"{Height - 8}\" text-anchor=\"middle\" class=\"axis\">")).Append(Esc(xLabel)).Append("</text>");
        // The shift is written before the rotation, so the label turns around its own anchor at
        // the middle of the axis and not around the chart's corner.
        sb.Append(Inv($"<text transform=\"translate(16 {Top + PlotH / 2}) rotate(-90)\" text-anchor=\"middle\" class=\"axis\">")).Append(Esc(yLabel)).Append("</text>");
        return sb;
    }

    private static void CategoryLabels(StringBuilder sb, IReadOnlyList<string> categories, double band)
    {
        // every label while they fit, else every k-th
        int every = Math.Max(1, (int)Math.Ceiling(categories.Count * 34.0 / (Width - Left - Right)));
        // The step allows about 34 units per label, so 20 fit into 680. With 21 categories every
        // second label is written, with 45 every third.
        for (int c = 0; c < categories.Count; c += every)
        {
            double x = Left + c * band + band / 2;
            sb.Append(Inv($"<text x=\"{x:0.#}\" y=\"{Top + PlotH + 18}\" text-anchor=\"middle\" class=\"tick\">")).Append(Esc(categories[c])).Append("</text>");
        }
    }

    private static string End(StringBuilder sb, IReadOnlyList<Series> series)
    {
        double x = Width - Right;
        // Laid out from the right edge leftwards, last series first, so that the legend reads in
        // series order.
        for (int s = series.Count - 1; s >= 0; s--)
        {
            // An estimate, as text can't be measured here: 22 for swatch and gaps plus 7.5 per
            // character, so "attempts" takes 82.
            double w = 22 + 7.5 * series[s].Name.Length;
            x -= w;
            sb.Append(Inv($"<rect x=\"{x:0.#}\" y=\"14\" width=\"12\" height=\"12\" rx=\"3\" fill=\"{series[s].Colour}\"/>"));
            sb.Append(Inv($"<text x=\"{x + 16:0.#}\" y=\"24\" class=\"tick\">")).Append(Esc(series[s].Name)).Append("</text>");
        }
        return sb.Append("</svg>").ToString();
    }

    private static double Max(IEnumerable<double> values)
    {
        // Starting from 0 makes an empty, all-NaN or negative input give 0, which NiceTop turns
        // into an axis of 1.
        double m = 0;
        foreach (var v in values) if (!double.IsNaN(v) && v > m) m = v;
        return m;
    }

    /// <summary>A round top for the value axis (1, 2 or 5 times a power of ten) at or above <paramref name="max"/>.</summary>
    public static double NiceTop(double max)
    {
        // The logarithm below needs a positive number, and Begin divides by the result, so it must
        // not be zero.
        if (max <= 0) return 1;
        // The power of ten at or below max. For 30 it is 10, and the first multiple that reaches
        // 30 is 5 * 10 = 50; for 0.03 it is 0.01 and the top is 0.05.
        double p = Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (double m in new[] { 1, 2, 5, 10 }) if (m * p >= max) return m * p;
        // A fallback for when floating-point rounding leaves p slightly too small for any of the
        // multiples to reach max.
        return 10 * p;
    }

    /// <summary>
    /// SVG numbers need a decimal point, and a comma from the machine's culture would be read as a
    /// separator.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Encodes the characters HTML treats as markup, for names and labels that come from the data.
    /// Text must pass through once only, or an ampersand shows up as its code.
    /// </summary>
    public static string Esc(string s) => WebUtility.HtmlEncode(s);
}

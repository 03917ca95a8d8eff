namespace MissingPiece.Authoring.Checks;

using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using MissingPiece.Engine.Content;

/// <summary>
/// What the eye catches on the contact sheet and a machine can too: colours from outside the house
/// palette, filled shapes without the Ink outline the art direction asks for, and a card the colour
/// of the page it sits on. Every finding is a warning naming the file and the offending colour.
/// </summary>
public static partial class ArtLook
{
    public const string Ink = "#2B2D42";

    /// <summary>The page behind every level card: the game scene clears to Paper.</summary>
    public const string Page = "#FFF4E0";

    /// <summary>The art direction's palette.</summary>
    public static readonly string[] Palette =
        { Ink, "#FFF4E0", "#BDE0FE", "#FF6B6B", "#FFD166", "#06D6A0", "#118AB2", "#8338EC", "#EDF2F4", "#8D99AE" };

    /// <summary>
    /// Earth tones the pictures share (wood, sand, brick, skin, leaves in shade, chalkboard); the palette's
    /// table has no brown, and wood drawn in a shade of Sun reads as olive. Their tints and shades count too.
    /// </summary>
    public static readonly string[] EarthTones =
        { "#8B5A3C", "#E8C27A", "#F4A259", "#C8553D", "#F7C6A3", "#2F5D50", "#6E8B74" };

    /// <summary>How far (RGB units) a colour may sit from a tint or shade of a house colour.</summary>
    public const float Tolerance = 16f;

    /// <summary>How close (RGB units) a card may come to its page's colour before the two read as one.</summary>
    public const float CardContrast = 14f;

    /// <summary>Fills at least this light read as light (paper, cloud, highlights) and need no outline.</summary>
    public const float LightLuminance = 0.8f;

    /// <summary>Dots this small (a sparkle, an eye) are details, not objects.</summary>
    public const float DetailRadius = 14f;

    /// <summary>One warning per fault per art file under the content folder.</summary>
    public static List<ContentError> Check(string contentRoot)
    {
        var warnings = new List<ContentError>();
        var root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(root)) return warnings;
        foreach (var full in Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            string text;
            try { text = File.ReadAllText(full); }
            catch (IOException) { continue; } // the content checker reports unreadable art
            string display = "content/" + Path.GetRelativePath(root, full).Replace('\\', '/');
            foreach (var message in Faults(text))
                warnings.Add(new ContentError(display, "", "art", message));
        }
        return warnings;
    }

    /// <summary>What is wrong with the look of one SVG; empty when it follows the art direction.</summary>
    public static List<string> Faults(string svgText)
    {
        var faults = new List<string>();
        var off = ColourUse().Matches(svgText).Select(m => Normal(m.Groups[1].Value))
            .Where(c => c != null && Distance(c) > Tolerance).Distinct().ToList();
        if (off.Count > 0)
            faults.Add($"colour{(off.Count == 1 ? "" : "s")} {string.Join(", ", off)} outside the palette; use a palette colour or a tint or shade of one");

        XElement svg;
        try { svg = XElement.Parse(svgText); }
        catch (System.Xml.XmlException) { return faults; } // the content checker reports art that doesn't parse

        var bare = new List<string>();
        Outlines(svg, new Dictionary<string, string>(), bare);
        if (bare.Count > 0)
            faults.Add($"{bare.Count} shape{(bare.Count == 1 ? "" : "s")} without the Ink outline ({string.Join(", ", bare.Distinct().Take(4))}); outline objects unless they are light, sky or water");

        var card = svg.Descendants().FirstOrDefault(e => (string?)e.Attribute("id") == "card");
        string? cardFill = card == null ? null : Normal((string?)card.Attribute("fill") ?? "");
        if (cardFill != null && Rgb.Dist(Rgb.Of(cardFill), Rgb.Of(Page)) < CardContrast)
            faults.Add($"the card is {cardFill}, the colour of its page; make it a lighter or darker paper so it stands apart");
        return faults;
    }

    private static void Outlines(XElement element, Dictionary<string, string> inherited, List<string> bare)
    {
        string tag = element.Name.LocalName;
        if (tag is "defs" or "clipPath" or "mask" or "linearGradient" or "radialGradient" or "pattern") return;
        var style = new Dictionary<string, string>(inherited);
        foreach (var name in new[] { "fill", "stroke", "stroke-width" })
            if (element.Attribute(name) is { } a) style[name] = a.Value;
        // opacity is not inherited here on purpose: a see-through group is a shadow or a glow, and so is all it holds
        bool faint = Fraction(element, "opacity") < 0.99f || Fraction(element, "fill-opacity") < 0.99f;
        if (faint) return;
        if (tag is "path" or "rect" or "circle" or "ellipse" or "polygon" && (string?)element.Attribute("id") != "card")
        {
            string? fill = Normal(style.GetValueOrDefault("fill", "#000000"));
            string? stroke = Normal(style.GetValueOrDefault("stroke", "none"));
            bool detail = tag == "circle" && Number(element, "r") <= DetailRadius;
            if (fill != null && stroke != Ink && !detail && !LightOrWater(fill))
                bare.Add($"{tag} {fill}");
        }
        if (tag is "path" or "line" or "polyline" && Normal(style.GetValueOrDefault("stroke", "none")) is { } line && line != Ink
            && Width(style) >= ThickLine && !LightOrWater(line) && !Underlaid(element))
            bare.Add($"{tag} line {line}");
        foreach (var child in element.Elements()) Outlines(child, style, bare);
    }

    /// <summary>A coloured line at least this wide (a stem, a rod) is an object and wants its Ink rim.</summary>
    public const float ThickLine = 8f;

    private static float Width(Dictionary<string, string> style) =>
        float.TryParse(style.GetValueOrDefault("stroke-width", "1"), NumberStyles.Float, CultureInfo.InvariantCulture, out var w) ? w : 1f;

    /// <summary>A thick line is outlined by a wider Ink copy of the same path drawn just before it.</summary>
    private static bool Underlaid(XElement line)
    {
        string shape = (string?)line.Attribute("d") ?? (string?)line.Attribute("points")
            ?? $"{line.Attribute("x1")}{line.Attribute("y1")}{line.Attribute("x2")}{line.Attribute("y2")}";
        float width = float.TryParse((string?)line.Attribute("stroke-width"), NumberStyles.Float, CultureInfo.InvariantCulture, out var w) ? w : 0f;
        return line.ElementsBeforeSelf().Any(e =>
            ((string?)e.Attribute("d") ?? (string?)e.Attribute("points") ?? $"{e.Attribute("x1")}{e.Attribute("y1")}{e.Attribute("x2")}{e.Attribute("y2")}") == shape
            && Normal((string?)e.Attribute("stroke") ?? "") == Ink
            && float.TryParse((string?)e.Attribute("stroke-width"), NumberStyles.Float, CultureInfo.InvariantCulture, out var under) && under > width);
    }

    private static bool LightOrWater(string hex)
    {
        var c = Rgb.Of(hex);
        if (c.Luminance >= LightLuminance) return true;
        // water and sky are drawn as soft fields without a rim
        return Tinted(c, Rgb.Of("#118AB2")) <= Tolerance || Tinted(c, Rgb.Of("#BDE0FE")) <= Tolerance;
    }

    /// <summary>RGB distance from the colour to the nearest tint or shade of a house colour.</summary>
    public static float Distance(string hex)
    {
        var c = Rgb.Of(hex);
        return Palette.Concat(EarthTones).Min(h => Tinted(c, Rgb.Of(h)));
    }

    private static float Tinted(Rgb c, Rgb house) =>
        MathF.Min(Rgb.ToSegment(c, house, new Rgb(255, 255, 255)), Rgb.ToSegment(c, house, new Rgb(0, 0, 0)));

    private static string? Normal(string value)
    {
        var m = HexColour().Match(value.Trim());
        if (!m.Success) return null;
        string h = m.Groups[1].Value.ToUpperInvariant();
        if (h.Length == 3) h = string.Concat(h.Select(ch => new string(ch, 2)));
        return "#" + h;
    }

    private static float Fraction(XElement e, string name) =>
        e.Attribute(name) is { } a && float.TryParse(a.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 1f;

    private static float Number(XElement e, string name) =>
        e.Attribute(name) is { } a && float.TryParse(a.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : float.MaxValue;

    private readonly record struct Rgb(float R, float G, float B)
    {
        public float Luminance => (0.2126f * R + 0.7152f * G + 0.0722f * B) / 255f;

        public static Rgb Of(string hex) => new(
            int.Parse(hex.AsSpan(1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            int.Parse(hex.AsSpan(3, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            int.Parse(hex.AsSpan(5, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));

        public static float Dist(Rgb a, Rgb b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

        public static float ToSegment(Rgb c, Rgb a, Rgb b)
        {
            float dx = b.R - a.R, dy = b.G - a.G, dz = b.B - a.B;
            float len = dx * dx + dy * dy + dz * dz;
            float t = len == 0 ? 0 : Math.Clamp(((c.R - a.R) * dx + (c.G - a.G) * dy + (c.B - a.B) * dz) / len, 0f, 1f);
            return Dist(c, new Rgb(a.R + t * dx, a.G + t * dy, a.B + t * dz));
        }
    }

    [GeneratedRegex(@"(?:fill|stroke|stop-color)\s*[=:]\s*""?(#[0-9A-Fa-f]{6}\b|#[0-9A-Fa-f]{3}\b)")]
    private static partial Regex ColourUse();

    [GeneratedRegex(@"^(?:#)([0-9A-Fa-f]{6}|[0-9A-Fa-f]{3})$")]
    private static partial Regex HexColour();
}

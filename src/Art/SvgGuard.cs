namespace MissingPiece.Art;

using System.Text;
using System.Text.RegularExpressions;
using System.Xml;

/// <summary>
/// A streaming look at SVG text before the SVG library gets it: too deep or too many elements is
/// refused (the library recurses per level and would overflow the stack), so are references that
/// come back to where they started (the library would follow them for ever) and the costly
/// effects a picture never needs (many filter steps, huge blurs, patterns within patterns); and
/// references to anything but embedded data, fragments and files under the allowed folder are
/// taken out, so nothing outside is ever fetched or read.
/// </summary>
public static partial class SvgGuard
{
    public const int MaxDepth = 64;
    public const int MaxElements = 20000;
    /// <summary>Filter steps (fe… elements) in one document: a drop shadow takes seven, the shipped art one soft blur.</summary>
    public const int MaxFilterSteps = 16;
    /// <summary>A blur's standard deviation, in user units: the cost grows with it for every pixel.</summary>
    public const float MaxBlur = 200f;

    private const string XlinkNs = "http://www.w3.org/1999/xlink";

    /// <summary>
    /// The text to hand to the library (the same text when nothing was refused), or null with
    /// <paramref name="error"/>. Each refused reference is added to <paramref name="refused"/>.
    /// </summary>
    /// <param name="text">The SVG document.</param>
    /// <param name="baseFolder">Folder of the SVG file, for relative references; null for text from memory.</param>
    /// <param name="allowedRoot">Files may be referenced only inside this folder; null allows none.</param>
    /// <param name="refused">Receives each reference taken out.</param>
    /// <param name="error">Why the document is refused as a whole.</param>
    public static string? Prepare(string text, string? baseFolder, string? allowedRoot, List<string> refused, out string? error)
    {
        error = null;
        int depth = 0, elements = 0, filterSteps = 0;
        bool anyRefused = false;
        var refs = new SvgReferences();
        try
        {
            using var r = XmlReader.Create(new StringReader(text), Settings());
            while (r.Read())
            {
                if (r.NodeType == XmlNodeType.Element)
                {
                    if (++elements > MaxElements) { error = $"more than {MaxElements} elements"; return null; }
                    if (depth + 1 > MaxDepth) { error = $"elements nested more than {MaxDepth} deep"; return null; }
                    if (elements == 1 && SizeProblem(r) is { } size) { error = size; return null; }
                    if (r.LocalName.StartsWith("fe", StringComparison.Ordinal) && ++filterSteps > MaxFilterSteps)
                    {
                        error = $"more than {MaxFilterSteps} filter steps";
                        return null;
                    }
                    if (r.LocalName == "feGaussianBlur" && BlurProblem(r.GetAttribute("stdDeviation")) is { } blur) { error = blur; return null; }
                    refs.Open(r.LocalName, r.GetAttribute("id"), r.IsEmptyElement);
                    if (refs.PatternInPattern) { error = "a pattern inside a pattern"; return null; }
                    if (!r.IsEmptyElement) depth++;
                    if (r.MoveToFirstAttribute())
                    {
                        do
                        {
                            if (Bad(r.LocalName, r.NamespaceURI, r.Value, baseFolder, allowedRoot, refused)) anyRefused = true;
                            refs.Note(r.LocalName, r.NamespaceURI, r.Value);
                        } while (r.MoveToNextAttribute());
                        r.MoveToElement();
                    }
                    if (r.IsEmptyElement) refs.Close();
                }
                else if (r.NodeType == XmlNodeType.EndElement) { depth--; refs.Close(); }
                else if (r.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
                {
                    if (StyleRefused(r.Value, baseFolder, allowedRoot, refused) != r.Value) anyRefused = true;
                    refs.Note("style", "", r.Value);
                }
            }
        }
        catch (XmlException e)
        {
            error = "not well-formed XML: " + e.Message;
            return null;
        }
        if (refs.Problem() is { } loop) { error = loop; return null; }
        return anyRefused ? Rewrite(text, baseFolder, allowedRoot) : text;
    }

    private static string? BlurProblem(string? deviation)
    {
        if (deviation == null) return null;
        foreach (var part in deviation.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries))
            if (!float.TryParse(part, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v > MaxBlur)
                return $"a blur of \"{deviation}\" (at most {MaxBlur:0} is drawn)";
        return null;
    }

    /// <summary>The document's width, height and viewBox must be positive numbers when given (a percentage is left to the library).</summary>
    private static string? SizeProblem(XmlReader root)
    {
        foreach (var name in new[] { "width", "height" })
        {
            string? v = root.GetAttribute(name)?.Trim();
            if (v == null || v.EndsWith('%')) continue;
            string number = v.TrimEnd('a', 'b', 'c', 'd', 'e', 'f', 'g', 'h', 'i', 'j', 'k', 'l', 'm', 'n', 'o', 'p', 'q', 'r', 's', 't', 'u', 'v', 'w', 'x', 'y', 'z').Trim();
            if (!float.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f) || f <= 0f)
                return $"its {name} \"{v}\" is not a positive size";
        }
        string? box = root.GetAttribute("viewBox");
        if (box != null)
        {
            var parts = box.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries);
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (parts.Length != 4 || !parts.All(x => float.TryParse(x, System.Globalization.NumberStyles.Float, inv, out float n) && float.IsFinite(n))
                || float.Parse(parts[2], inv) <= 0f || float.Parse(parts[3], inv) <= 0f)
                return $"its viewBox \"{box}\" is not a positive size";
        }
        return null;
    }

    private static XmlReaderSettings Settings() => new()
    {
        // a DOCTYPE's entities could expand without end or point outside; they are not art
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    private static bool Bad(string localName, string ns, string value, string? baseFolder, string? allowedRoot, List<string>? refused)
    {
        bool href = localName == "href" && (ns.Length == 0 || ns == XlinkNs);
        if (href && !Allowed(value.Trim(), baseFolder, allowedRoot))
        {
            refused?.Add(value);
            return true;
        }
        if (!href && value.Contains("url(", StringComparison.OrdinalIgnoreCase))
            return StyleRefused(value, baseFolder, allowedRoot, refused) != value;
        return false;
    }

    [GeneratedRegex(@"url\(\s*(['""]?)(?<ref>[^)'""]*)\1\s*\)", RegexOptions.IgnoreCase)]
    private static partial Regex UrlPattern();

    [GeneratedRegex(@"@import[^;]*;?", RegexOptions.IgnoreCase)]
    private static partial Regex ImportPattern();

    /// <summary>CSS text with refused url(...) replaced by none and every @import removed.</summary>
    private static string StyleRefused(string css, string? baseFolder, string? allowedRoot, List<string>? refused)
    {
        string result = ImportPattern().Replace(css, m => { refused?.Add(m.Value); return ""; });
        return UrlPattern().Replace(result, m =>
        {
            string target = m.Groups["ref"].Value.Trim();
            if (Allowed(target, baseFolder, allowedRoot)) return m.Value;
            refused?.Add(target);
            return "none";
        });
    }

    /// <summary>A fragment of this document, embedded data, or a file inside <paramref name="allowedRoot"/>.</summary>
    public static bool Allowed(string reference, string? baseFolder, string? allowedRoot)
    {
        if (reference.Length == 0 || reference.StartsWith('#')) return true;
        if (reference.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return true;
        if (allowedRoot == null) return false;
        string path;
        if (Uri.TryCreate(reference, UriKind.Absolute, out var uri) && !(uri.IsFile && reference.StartsWith('/')))
        {
            if (!uri.IsFile) return false;   // http, https, ftp, ... never
            path = uri.LocalPath;
        }
        else
        {
            int hash = reference.IndexOf('#');
            path = Uri.UnescapeDataString(hash >= 0 ? reference[..hash] : reference);
        }
        try
        {
            string full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(baseFolder ?? allowedRoot, path));
            string root = Path.GetFullPath(allowedRoot).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    /// <summary>The document again, without the refused references.</summary>
    private static string Rewrite(string text, string? baseFolder, string? allowedRoot)
    {
        var sb = new StringBuilder(text.Length);
        using (var r = XmlReader.Create(new StringReader(text), Settings()))
        using (var w = XmlWriter.Create(sb, new XmlWriterSettings { OmitXmlDeclaration = true }))
        {
            while (r.Read())
            {
                switch (r.NodeType)
                {
                    case XmlNodeType.Element:
                        bool empty = r.IsEmptyElement;
                        w.WriteStartElement(r.Prefix, r.LocalName, r.NamespaceURI);
                        if (r.MoveToFirstAttribute())
                        {
                            do
                            {
                                bool href = r.LocalName == "href" && (r.NamespaceURI.Length == 0 || r.NamespaceURI == XlinkNs);
                                if (href && !Allowed(r.Value.Trim(), baseFolder, allowedRoot)) continue;
                                string value = href ? r.Value : StyleRefused(r.Value, baseFolder, allowedRoot, null);
                                w.WriteAttributeString(r.Prefix, r.LocalName, r.NamespaceURI, value);
                            } while (r.MoveToNextAttribute());
                            r.MoveToElement();
                        }
                        if (empty) w.WriteEndElement();
                        break;
                    case XmlNodeType.EndElement: w.WriteFullEndElement(); break;
                    case XmlNodeType.Text: w.WriteString(StyleRefused(r.Value, baseFolder, allowedRoot, null)); break;
                    case XmlNodeType.CDATA: w.WriteCData(StyleRefused(r.Value, baseFolder, allowedRoot, null)); break;
                    case XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace: w.WriteWhitespace(r.Value); break;
                }
            }
        }
        return sb.ToString();
    }
}

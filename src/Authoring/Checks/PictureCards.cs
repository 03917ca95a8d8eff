namespace MissingPiece.Authoring.Checks;

using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using MissingPiece.Engine.Content;

/// <summary>
/// Every level picture sits on the same card: a 960x960 rounded card at (20, 20) of a 1000x1000
/// canvas, so the picture is 5x5 world units with room for its shadow. A picture marks its card
/// with <c>id="card"</c>; this finds the pictures whose card is another shape, or whose art reaches
/// past the card's edge (drawn there, or hidden by a clip that cuts a shape in half on screen).
/// </summary>
public static partial class PictureCards
{
    public const float Left = 20f, Top = 20f, Size = 960f, Radius = 48f, Canvas = 1000f;

    /// <summary>Art within this many SVG units of the card's edge is its rim or a shape meeting the edge, not a reach past it.</summary>
    public const float Slack = 12f;

    /// <summary>Pixels at least this opaque count as art; the card's own shadow is fainter.</summary>
    public const byte ArtAlpha = 64;

    private const float CheckScale = 0.25f;
    private const float Margin = 200f;

    /// <summary>Does the art file draw the house card?</summary>
    public static bool HasHouseCard(string svgText, out string? problem)
    {
        problem = null;
        var m = CardRect().Match(svgText);
        if (!m.Success) { problem = "no card (a rect with id=\"card\")"; return false; }
        float x = Attr(m.Value, "x"), y = Attr(m.Value, "y"), w = Attr(m.Value, "width"), h = Attr(m.Value, "height"), rx = Attr(m.Value, "rx");
        if (x != Left || y != Top || w != Size || h != Size || rx != Radius)
        {
            problem = $"its card is {w}x{h} at ({x}, {y}) with corner radius {rx}; the house card is {Size}x{Size} at ({Left}, {Top}) with radius {Radius}";
            return false;
        }
        var view = ViewBox().Match(svgText);
        if (!view.Success || Num(view.Groups[1].Value) != Canvas || Num(view.Groups[2].Value) != Canvas)
        {
            problem = $"its canvas is not {Canvas}x{Canvas}, so the card is off the sprite's centre";
            return false;
        }
        return true;
    }

    /// <summary>One warning for every carded picture under the content folder that breaks the house look.</summary>
    public static List<ContentError> Check(string contentRoot, IArtRasterizer rasterizer)
    {
        var warnings = new List<ContentError>();
        var root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(root)) return warnings; // a missing folder is the content checker's error
        var files = Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal);
        foreach (var full in files)
        {
            string text;
            try { text = File.ReadAllText(full); }
            catch (IOException) { continue; } // unreadable art is the content checker's error already
            if (!CardRect().IsMatch(text)) continue;
            string display = "content/" + Path.GetRelativePath(root, full).Replace('\\', '/');
            if (!HasHouseCard(text, out var problem)) { warnings.Add(new ContentError(display, "", "card", problem!)); continue; }
            var reach = Reach(text, rasterizer, out var error);
            if (error != null) continue; // the content checker reports art that doesn't rasterise
            if (reach > Slack)
                warnings.Add(new ContentError(display, "", "card", $"art reaches {reach:0} units outside the card; draw it inside the card"));
        }
        foreach (var layer in Layers(root).Order(StringComparer.Ordinal))
        {
            var reach = Reach(File.ReadAllText(Path.Combine(root, layer)), rasterizer, out var error);
            if (error == null && reach > Slack)
                warnings.Add(new ContentError("content/" + layer, "", "card", $"this layer lies on a card and reaches {reach:0} units outside it; draw it inside the card"));
        }
        return warnings;
    }

    /// <summary>
    /// Art the level templates lay right over a carded picture (a scan level's cover, say): it has no card
    /// of its own but shares the picture's canvas, so past the card's edge it shows beside the card.
    /// </summary>
    private static HashSet<string> Layers(string root)
    {
        var layers = new HashSet<string>(StringComparer.Ordinal);
        string levels = Path.Combine(root, "levels");
        if (!Directory.Exists(levels)) return layers;
        foreach (var file in Directory.EnumerateFiles(levels, "*.json", SearchOption.AllDirectories))
        {
            if (file.EndsWith(".script.json", StringComparison.Ordinal)) continue;
            JsonNode? doc;
            try { doc = JsonNode.Parse(File.ReadAllText(file)); }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { continue; } // the content checker's error
            Walk(doc?["root"], root, layers);
        }
        return layers;
    }

    private static void Walk(JsonNode? node, string root, HashSet<string> layers)
    {
        if (node is not JsonObject obj || obj["children"] is not JsonArray children) return;
        bool carded = Art(obj, root) is { } art && CardRect().IsMatch(art.Text);
        foreach (var child in children)
        {
            if (carded && child is JsonObject c && AtOrigin(c) && Art(c, root) is { } layer
                && !CardRect().IsMatch(layer.Text) && ViewBox().Match(layer.Text) is { Success: true } view
                && Num(view.Groups[1].Value) == Canvas && Num(view.Groups[2].Value) == Canvas)
                layers.Add(layer.Path);
            Walk(child, root, layers);
        }
    }

    private static (string Path, string Text)? Art(JsonObject node, string root)
    {
        if (node["sprite"]?["art"] is not JsonValue value || !value.TryGetValue(out string? path)) return null;
        string full = Path.Combine(root, path);
        try { return File.Exists(full) && path.EndsWith(".svg", StringComparison.Ordinal) ? (path, File.ReadAllText(full)) : null; }
        catch (IOException) { return null; }
    }

    private static bool AtOrigin(JsonObject node) =>
        node["transform"]?["position"] is not JsonArray p || p.All(v => v is JsonValue n && n.TryGetValue(out double d) && d == 0);

    /// <summary>How far (SVG units) the art, with its clips taken off, reaches past the card's square edges.</summary>
    public static float Reach(string svgText, IArtRasterizer rasterizer, out string? error)
    {
        // a clip hides a shape's overflow but leaves it cut on screen, so look at what it hides
        string unclipped = ClipUse().Replace(svgText, "");
        // and past the canvas too, so a shape cut by the sprite's edge shows how far it goes
        unclipped = CanvasSize().Replace(unclipped, $"width=\"{Canvas + 2 * Margin}\" height=\"{Canvas + 2 * Margin}\" viewBox=\"{-Margin} {-Margin} {Canvas + 2 * Margin} {Canvas + 2 * Margin}\"", 1);
        string temp = Path.Combine(Path.GetTempPath(), "mp-card-" + Guid.NewGuid().ToString("N") + ".svg");
        try
        {
            #pragma warning disable RS0030 // a scratch copy in the temp folder, read back at once and deleted
            File.WriteAllText(temp, unclipped);
            #pragma warning restore RS0030
            var image = rasterizer.Rasterize(temp, CheckScale, out float naturalWidth, out _, out error);
            if (image == null) return 0f;
            float perPixel = naturalWidth / image.Width;
            float reach = 0f;
            for (int py = 0; py < image.Height; py++)
                for (int px = 0; px < image.Width; px++)
                {
                    if (image.Rgba[(py * image.Width + px) * 4 + 3] < ArtAlpha) continue;
                    float x = (px + 0.5f) * perPixel - Margin, y = (py + 0.5f) * perPixel - Margin;
                    float outside = MathF.Max(MathF.Max(Left - x, x - (Left + Size)), MathF.Max(Top - y, y - (Top + Size)));
                    reach = MathF.Max(reach, outside);
                }
            return reach;
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { }
        }
    }

    private static float Attr(string tag, string name)
    {
        var m = Regex.Match(tag, $@"\s{name}=""([-0-9.]+)""");
        return m.Success ? Num(m.Groups[1].Value) : float.NaN;
    }

    private static float Num(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"<rect\b[^>]*\bid=""card""[^>]*>")]
    private static partial Regex CardRect();

    [GeneratedRegex(@"<svg\b[^>]*\bviewBox=""0 0 ([0-9.]+) ([0-9.]+)""")]
    private static partial Regex ViewBox();

    [GeneratedRegex(@"width=""[0-9.]+"" height=""[0-9.]+"" viewBox=""[^""]*""")]
    private static partial Regex CanvasSize();

    [GeneratedRegex(@"\sclip-path=""[^""]*""")]
    private static partial Regex ClipUse();
}

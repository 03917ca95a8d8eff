namespace MissingPiece.Engine.Content;

using MissingPiece.Engine.Services;
using Newtonsoft.Json.Linq;

/// <summary>
/// Loads every content file the way the game would and lists every problem, so broken content is
/// caught before anyone plays it (the App's --check-content option).
/// </summary>
public static class ContentChecker
{
    /// <summary>Art is checked at a small scale: enough to prove it parses without paying for full-size pixels.</summary>
    public const float CheckRasterScale = 0.25f;

    /// <param name="contentRoot">The content folder to check, every file under it.</param>
    /// <param name="rasterizer">Defaults to the one the current <see cref="Assets"/> uses.</param>
    public static List<ContentError> CheckAll(string contentRoot, IArtRasterizer? rasterizer = null)
    {
        var result = new List<ContentError>();
        if (!Directory.Exists(contentRoot))
        {
            var missing = new ContentError(contentRoot, "", "", "content folder not found");
            Log.Error(missing.ToString());
            result.Add(missing);
            return result;
        }
        var assets = new Assets(contentRoot, rasterizer ?? Assets.Current?.Rasterizer, CheckRasterScale);
        assets.CopyLoadersFrom(Assets.Current);

        foreach (var rel in Files(assets.ContentRoot, "*.json"))
        {
            switch (KindOf(assets, rel))
            {
                case "template": assets.LoadTemplate(rel); break;
                case "asset": assets.LoadDataAsset(rel); break;
                // other kinds (animation clips, ...) belong to their own loaders
            }
        }

        var svgs = Files(assets.ContentRoot, "*.svg");
        if (svgs.Count > 0 && assets.Rasterizer == null)
            assets.Record(new ContentError(Path.GetFileName(assets.ContentRoot), "", "", $"{svgs.Count} SVG files not checked: no art rasteriser is set up"));
        else
        {
            // Sprites loaded by templates are cached, so each file is rasterised once.
            foreach (var rel in svgs) assets.TryLoadSpriteOrRecord(rel);
        }

        result.AddRange(assets.Errors);
        return result;
    }

    private static List<string> Files(string root, string pattern)
    {
        var list = new List<string>();
        foreach (var full in Directory.EnumerateFiles(root, pattern, SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, full).Replace('\\', '/');
            // fonts ship with their own metadata files, not content
            if (("/" + rel).Contains("/fonts/", StringComparison.OrdinalIgnoreCase)) continue;
            list.Add(rel);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>The file's "kind", or null (with an error recorded) when it isn't readable JSON.</summary>
    private static string? KindOf(Assets assets, string rel)
    {
        var display = assets.DisplayPath(rel);
        try
        {
            var binder = new ContentBinder(assets, display);
            var doc = binder.Parse(File.ReadAllText(assets.FullPath(rel)));
            if (doc["kind"] is JValue { Type: JTokenType.String } k) return (string)k!;
            assets.Record(new ContentError(display, "", "kind", "missing \"kind\" (\"template\" or \"asset\")"));
        }
        catch (ContentException e) { assets.Record(e.Error); }
        catch (Exception e) { assets.Record(new ContentError(display, "", "", "cannot read: " + e.Message)); }
        return null;
    }
}

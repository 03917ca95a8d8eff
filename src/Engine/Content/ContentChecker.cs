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
    /// <param name="rasterScale">The scale art is checked at; the game's own scale catches sizes only it runs into.</param>
    /// <param name="more">Further checks on the loaded content (the game's), adding to the list.</param>
    public static List<ContentError> CheckAll(string contentRoot, IArtRasterizer? rasterizer = null, float rasterScale = CheckRasterScale,
                                              Action<Assets, List<ContentError>>? more = null)
    {
        var result = new List<ContentError>();
        if (!Directory.Exists(contentRoot))
        {
            var missing = new ContentError(contentRoot, "", "", "content folder not found");
            Log.Error(missing.ToString());
            result.Add(missing);
            return result;
        }
        var assets = new Assets(contentRoot, rasterizer ?? Assets.Current?.Rasterizer, rasterScale);
        assets.CopyLoadersFrom(Assets.Current);

        foreach (var rel in Files(assets.ContentRoot, "*.json")) CheckJson(assets, rel);

        var svgs = Files(assets.ContentRoot, "*.svg");
        if (svgs.Count > 0 && assets.Rasterizer == null)
            assets.Record(new ContentError(Path.GetFileName(assets.ContentRoot), "", "", $"{svgs.Count} SVG files not checked: no art rasteriser is set up"));
        else
        {
            // Sprites loaded by templates are cached, so each file is rasterised once.
            foreach (var rel in svgs) assets.TryLoadSpriteOrRecord(rel);
        }

        var extra = new List<ContentError>();
        more?.Invoke(assets, extra);
        result.AddRange(assets.Errors);
        foreach (var e in extra)
            if (!result.Contains(e)) result.Add(e);
        return result;
    }

    /// <summary>
    /// Loads the given files (relative paths) into <paramref name="assets"/> the way <see cref="CheckAll"/>
    /// does, for checking just what was edited. Errors land in <see cref="Assets.Errors"/>. JSON of a
    /// kind this checker doesn't load (clips, scripts, ...) is returned, with its kind, for the caller's loaders.
    /// </summary>
    public static List<(string Path, string Kind)> CheckFiles(Assets assets, IEnumerable<string> relPaths)
    {
        var others = new List<(string, string)>();
        foreach (var path in relPaths)
        {
            var rel = Assets.NormalizePath(path);
            if (rel.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) assets.TryLoadSpriteOrRecord(rel);
            else if (rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && CheckJson(assets, rel) is { } kind) others.Add((rel, kind));
        }
        return others;
    }

    /// <returns>The kind when the file is readable JSON of a kind other than template, asset or one with a registered check.</returns>
    private static string? CheckJson(Assets assets, string rel)
    {
        var kind = KindOf(assets, rel);
        switch (kind)
        {
            case "template": assets.LoadTemplate(rel); return null;
            case "asset": assets.LoadDataAsset(rel); return null;
            case string k when assets.KindCheck(k) is { } check: RunKindCheck(assets, rel, check); return null;
            // other kinds (animation clips, ...) belong to their own loaders
            default: return kind;
        }
    }

    private static void RunKindCheck(Assets assets, string rel, Func<string, string, string?> check)
    {
        string? problem;
        try { problem = check(rel, File.ReadAllText(assets.FullPath(rel))); }
        catch (Exception e) { problem = $"the check failed: {e.GetType().Name}: {e.Message}"; }
        if (problem != null) assets.Record(new ContentError(assets.DisplayPath(rel), "", "", problem));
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
        catch (ContentException e) { foreach (var error in e.Errors) assets.Record(error); }
        catch (Exception e) { assets.Record(new ContentError(display, "", "", "cannot read: " + e.Message)); }
        return null;
    }
}

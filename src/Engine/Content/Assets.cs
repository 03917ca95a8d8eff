namespace MissingPiece.Engine.Content;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// The asset database: loads art, templates and data files from the content folder by path
/// relative to it ("art/levels/balloon/balloon.svg"), caches them, and records every problem as a
/// <see cref="ContentError"/> (logged once) instead of throwing. The host creates one and sets
/// <see cref="Current"/>.
/// </summary>
public sealed class Assets
{
    public static Assets? Current { get; set; }

    private readonly List<ContentError> errors = new();
    private readonly Dictionary<string, GameObject?> templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> loadingTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DataAsset?> dataAssets = new(StringComparer.Ordinal);
    private readonly HashSet<string> loadingAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Texture2D? Texture, string? Error)> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, float X, float Y), Sprite> sprites = new();
    private readonly Dictionary<Type, Func<string, object?>> loaders = new();
    private readonly Dictionary<(Type, string), (object? Value, string? Error)> loaded = new();
    private readonly Dictionary<string, Func<string, string, string?>> kindChecks = new(StringComparer.Ordinal);

    /// <param name="contentRoot">The content folder.</param>
    /// <param name="rasterizer">Turns SVG files into pixels; without one, art fails to load with an error.</param>
    /// <param name="rasterScale">Pixels per SVG unit (1 = art at reference resolution).</param>
    public Assets(string contentRoot, IArtRasterizer? rasterizer = null, float rasterScale = 1f)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Rasterizer = rasterizer;
        RasterScale = float.IsFinite(rasterScale) && rasterScale > 0f ? rasterScale : 1f;
        if (RasterScale != rasterScale) Log.Warning($"Assets: raster scale {rasterScale} is not a positive number, using 1");
    }

    /// <summary>
    /// A fresh database over the same folder, for reloading edited content: templates, data assets
    /// and loader results are read again, while the rasterised art of files not in
    /// <paramref name="changed"/> is kept (rasterising is the slow part). Loaders are not carried over;
    /// register them again. This database is left as it was, so it can stay in use if the new one
    /// turns out broken.
    /// </summary>
    /// <param name="changed">Paths relative to the content folder; "" means everything changed.</param>
    public Assets Reopen(IEnumerable<string> changed)
    {
        var fresh = new Assets(ContentRoot, Rasterizer, RasterScale);
        var stale = new HashSet<string>(changed.Select(NormalizePath), StringComparer.Ordinal);
        if (stale.Contains("")) return fresh;
        foreach (var pair in textures)
            if (!stale.Contains(pair.Key)) fresh.textures[pair.Key] = pair.Value;
        foreach (var pair in sprites)
            if (!stale.Contains(pair.Key.Path)) fresh.sprites[pair.Key] = pair.Value;
        return fresh;
    }

    /// <summary>Raised with an SVG file's full path when a reload replaced its art, so hosts drop their own copies.</summary>
    public static event Action<string>? ArtReplaced;

    public static void NotifyArtReplaced(string fullPath) => ArtReplaced?.Invoke(fullPath);

    public string ContentRoot { get; }
    public IArtRasterizer? Rasterizer { get; }
    public float RasterScale { get; }

    /// <summary>Every problem met so far, oldest first.</summary>
    public IReadOnlyList<ContentError> Errors => errors;
    public ContentError? LastError => errors.Count > 0 ? errors[^1] : null;
    public void ClearErrors() => errors.Clear();

    public string FullPath(string relPath) => Path.GetFullPath(Path.Combine(ContentRoot, NormalizePath(relPath)));

    /// <summary>How errors name a file: "content/levels/balloon.json".</summary>
    public string DisplayPath(string relPath) => Path.GetFileName(ContentRoot) + "/" + NormalizePath(relPath);

    internal static string NormalizePath(string relPath)
    {
        var p = (relPath ?? "").Trim().Replace('\\', '/');
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        return p.TrimStart('/');
    }

    internal bool Exists(string relPath) => File.Exists(FullPath(relPath));

    internal void Record(ContentError error)
    {
        errors.Add(error);
        Log.Error(error.ToString());
    }

    // ---- sprites ----

    /// <summary>A sprite of an SVG file rasterised at <see cref="RasterScale"/>; null (and an error) when it can't be.</summary>
    /// <param name="relPath">The SVG file, relative to the content folder.</param>
    /// <param name="pivot">Normalised pivot; the centre by default.</param>
    public Sprite? LoadSprite(string relPath, Vector2? pivot = null)
    {
        var s = TryLoadSprite(relPath, pivot, out var error);
        if (s == null) Record(new ContentError(DisplayPath(relPath), "", "", error!));
        return s;
    }

    /// <summary>Loads a sprite and records an error unless this file was already tried (the checker walks art a template may have loaded).</summary>
    internal void TryLoadSpriteOrRecord(string relPath)
    {
        var rel = NormalizePath(relPath);
        bool tried = textures.ContainsKey(rel);
        if (TryLoadSprite(rel, null, out var error) == null && !tried) Record(new ContentError(DisplayPath(rel), "", "", error!));
    }

    /// <summary>Like <see cref="LoadSprite"/> but leaves reporting to the caller (a template names its own field).</summary>
    internal Sprite? TryLoadSprite(string relPath, Vector2? pivot, out string? error)
    {
        error = null;
        var rel = NormalizePath(relPath);
        var np = pivot ?? new Vector2(0.5f, 0.5f);
        if (sprites.TryGetValue((rel, np.x, np.y), out var cached)) return cached;

        if (!textures.TryGetValue(rel, out var entry))
        {
            entry = RasterizeTexture(rel);
            textures[rel] = entry;
        }
        if (entry.Texture == null) { error = entry.Error; return null; }

        var tex = entry.Texture;
        var sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), np, ReferenceScreen.PixelsPerUnit * RasterScale);
        sprite.name = tex.name;
        sprite.sourcePath = FullPath(rel);
        sprite.rasterScale = RasterScale;
        sprites[(rel, np.x, np.y)] = sprite;
        return sprite;
    }

    private (Texture2D?, string?) RasterizeTexture(string rel)
    {
        if (rel.Length == 0) return (null, "no art path given");
        if (Rasterizer == null) return (null, "no art rasteriser is set up");
        var full = FullPath(rel);
        if (!File.Exists(full)) return (null, "file not found");
        int width, height;
        string? error;
        bool sized;
        try { sized = Rasterizer.TryMeasure(full, RasterScale, out width, out height, out error); }
        catch (Exception e) { sized = false; width = height = 0; error = $"{e.GetType().Name}: {e.Message}"; }
        if (!sized) return (null, error ?? "could not rasterise");
        var rasterizer = Rasterizer;
        float scale = RasterScale;
        string name = Path.GetFileNameWithoutExtension(rel);
        return (new Texture2D(width, height, () =>
        {
            PixelImage? image = null;
            string? failure;
            try { image = rasterizer.Rasterize(full, scale, out _, out _, out failure); }
            catch (Exception e) { failure = $"{e.GetType().Name}: {e.Message}"; }
            if (image == null) Log.Warning($"Assets: '{rel}' could not be drawn now ({failure}); it stays transparent");
            return image ?? new PixelImage(width, height);
        }, name), null);
    }

    // ---- templates ----

    /// <summary>The content path a loaded template came from, or null for objects this database didn't load.</summary>
    public string? PathOf(GameObject template)
    {
        foreach (var pair in templates)
            if (ReferenceEquals(pair.Value, template)) return pair.Key;
        return null;
    }

    /// <summary>The template object built from a template file (copy it with Instantiate); null and an error on any problem.</summary>
    public GameObject? LoadTemplate(string relPath)
    {
        var rel = NormalizePath(relPath);
        if (templates.TryGetValue(rel, out var cached)) return cached;
        var display = DisplayPath(rel);
        GameObject? result = null;
        loadingTemplates.Add(rel);
        try
        {
            var text = ReadText(rel, display);
            if (text != null)
            {
                var binder = new ContentBinder(this, display);
                result = binder.BuildTemplate(binder.Parse(text));
            }
        }
        catch (ContentException e) { foreach (var error in e.Errors) Record(error); }
        catch (Exception e) { Record(new ContentError(display, "", "", $"could not load: {e.GetType().Name}: {e.Message}")); }
        finally { loadingTemplates.Remove(rel); }
        // failures are cached too, so a broken file is reported once
        templates[rel] = result;
        return result;
    }

    internal bool IsLoadingTemplate(string relPath) => loadingTemplates.Contains(NormalizePath(relPath));

    private string? ReadText(string rel, string display)
    {
        var full = FullPath(rel);
        if (!File.Exists(full)) { Record(new ContentError(display, "", "", "file not found")); return null; }
        try { return File.ReadAllText(full); }
        catch (Exception e) { Record(new ContentError(display, "", "", "cannot read: " + e.Message)); return null; }
    }

    // ---- data and other assets ----

    /// <summary>
    /// A data asset (a <see cref="DataAsset"/> file), a sprite, a template, or anything with a
    /// registered loader; null and an error when it can't be loaded or isn't a <typeparamref name="T"/>.
    /// </summary>
    public T? LoadAsset<T>(string relPath) where T : class
    {
        var t = typeof(T);
        if (t == typeof(Sprite)) return LoadSprite(relPath) as T;
        if (t == typeof(GameObject)) return LoadTemplate(relPath) as T;
        var rel = NormalizePath(relPath);
        if (typeof(DataAsset).IsAssignableFrom(t))
        {
            var a = LoadDataAsset(rel);
            if (a == null) return null;
            if (a is T typed) return typed;
            Record(new ContentError(DisplayPath(rel), "", "", $"is a {a.GetType().Name}, not a {t.Name}"));
            return null;
        }
        if (!loaders.ContainsKey(t))
        {
            Record(new ContentError(DisplayPath(rel), "", "", $"no loader for {t.Name} assets is registered"));
            return null;
        }
        bool fresh = !loaded.ContainsKey((t, rel));
        var value = LoadWithLoader(t, rel, out var error);
        if (value == null && fresh) Record(new ContentError(DisplayPath(rel), "", "", error!));
        return value as T;
    }

    /// <summary>Teaches the database a new kind of asset (audio clips, animation clips ...). Results are cached per path.</summary>
    public void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        loaders[typeof(T)] = path => loader(path);
        foreach (var key in loaded.Keys.Where(k => k.Item1 == typeof(T)).ToList()) loaded.Remove(key);
    }

    /// <summary>
    /// Teaches the content checker a file kind of its own ("kind": "...") that neither templates nor
    /// data assets cover: <paramref name="check"/> gets the path relative to the content folder and
    /// the file's text and returns what is wrong, or null.
    /// </summary>
    public void RegisterKindCheck(string kind, Func<string, string, string?> check) => kindChecks[kind] = check;

    internal Func<string, string, string?>? KindCheck(string kind) => kindChecks.TryGetValue(kind, out var c) ? c : null;

    /// <summary>Takes over another database's loaders and kind checks (the content checker borrows the game's).</summary>
    public void CopyLoadersFrom(Assets? other)
    {
        if (other == null) return;
        foreach (var pair in other.loaders) loaders.TryAdd(pair.Key, pair.Value);
        foreach (var pair in other.kindChecks) kindChecks.TryAdd(pair.Key, pair.Value);
    }

    internal bool HasLoader(Type t) => loaders.ContainsKey(t);

    internal object? LoadWithLoader(Type t, string relPath, out string? error)
    {
        var rel = NormalizePath(relPath);
        if (!loaded.TryGetValue((t, rel), out var entry))
        {
            try
            {
                var value = loaders[t](rel);
                entry = value != null ? (value, null) : (null, $"could not load the {t.Name}");
            }
            catch (Exception e) { entry = (null, $"loading the {t.Name} failed: {e.GetType().Name}: {e.Message}"); }
            loaded[(t, rel)] = entry;
        }
        error = entry.Error;
        return entry.Value;
    }

    internal DataAsset? LoadDataAsset(string rel)
    {
        if (dataAssets.TryGetValue(rel, out var cached)) return cached;
        var display = DisplayPath(rel);
        if (!loadingAssets.Add(rel))
        {
            // a data file that points back at itself: stop here instead of recursing forever
            Record(new ContentError(display, "", "", "refers back to itself"));
            return null;
        }
        DataAsset? result = null;
        try
        {
            var text = ReadText(rel, display);
            if (text != null)
            {
                var binder = new ContentBinder(this, display);
                result = binder.BuildAsset(binder.Parse(text), Path.GetFileNameWithoutExtension(rel));
                if (result != null)
                    foreach (var (field, message) in result.Check()) Record(new ContentError(display, "", field, message));
            }
        }
        catch (ContentException e) { foreach (var error in e.Errors) Record(error); }
        catch (Exception e) { Record(new ContentError(display, "", "", $"could not load: {e.GetType().Name}: {e.Message}")); }
        finally { loadingAssets.Remove(rel); }
        dataAssets[rel] = result;
        return result;
    }
}

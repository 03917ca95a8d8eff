/*
 * Writes a small content folder to a unique temp path so the game can start without the full
 * shipped content. The constructor writes the configuration and the caller's files, then copies
 * the UI icons and currency tables from the repository's content folder, which RepoContent finds.
 * TwoLevels is the ready-made case, putting together JSON from Config and Level.
 */
namespace MissingPiece.Game.Tests.Support;

using MissingPiece.Game.Scene;

/// <summary>A throw-away content folder: a configuration, trivial level templates and the UI icons.</summary>
internal sealed class TestContent : IDisposable
{
    public string Root { get; }

    public TestContent(string configJson, params (string path, string json)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "mp-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Write(GameScene.ConfigurationPath, configJson);
        // Written after the configuration, so an entry with the same path replaces it.
        foreach (var (path, json) in files) Write(path, json);
        var icons = Path.Combine(RepoContent(), "art", "ui");
        var dst = Path.Combine(Root, "art", "ui");
        Directory.CreateDirectory(dst);
        // File.Copy doesn't overwrite, so a caller's file with the same path as a shipped icon
        // makes the constructor throw. The currency tables below follow the same rule.
        foreach (var f in Directory.GetFiles(icons, "*.svg")) File.Copy(f, Path.Combine(dst, Path.GetFileName(f)));
        // the exchange-rate tables the analytics start-up loads
        var tables = Path.Combine(RepoContent(), "data", "currency");
        var tablesDst = Path.Combine(Root, "data", "currency");
        Directory.CreateDirectory(tablesDst);
        foreach (var f in Directory.GetFiles(tables, "*.json")) File.Copy(f, Path.Combine(tablesDst, Path.GetFileName(f)));
    }

    /// <summary>Two drawing levels in the catalogue.</summary>
    public static TestContent TwoLevels() => new(
        Config("levels/first.json", "levels/second.json"),
        ("levels/first.json", Level("Level_First", "Draw the missing string")),
        ("levels/second.json", Level("Level_Second", "")));

    public static string Config(params string[] levels)
    {
        // Config("a.json") yields one entry, { "template": "a.json" }, and no arguments give an
        // empty level list. Paths go in unescaped, so a quote or backslash would have to be
        // escaped by the caller.
        var refs = string.Join(", ", levels.Select(l => $"{{ \"template\": \"{l}\" }}"));
        return $$"""
            { "kind": "asset", "type": "Configuration", "fields": {
                "DebugUI": false,
                "levelSets": [ { "id": "main", "levels": [ {{refs}} ] } ] } }
            """;
    }

    /// <summary>A drawing level with nothing to draw: a root with begin and complete children.</summary>
    public static string Level(string name, string caption) => $$"""
        { "kind": "template", "root": {
            "name": "{{name}}",
            "components": [ { "type": "Drawer", "fields": {
                "levelText": "{{caption}}", "begin": { "ref": "Begin" }, "complete": { "ref": "Complete" } } } ],
            "children": [
              { "name": "Begin" },
              { "name": "Complete", "children": [ { "name": "Picture" } ] }
            ] } }
        """;

    private void Write(string rel, string text)
    {
        var full = Path.Combine(Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public static string RepoContent()
    {
        // Climbs from the test binaries towards the drive root. A folder named content counts only
        // if it contains art/ui, so others by that name are passed over, and running out of
        // parents throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "art", "ui"))) return candidate;
            dir = dir.Parent;
        }
        throw new DirectoryNotFoundException("content/art/ui not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        // Clean-up is best effort: a locked or protected file leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

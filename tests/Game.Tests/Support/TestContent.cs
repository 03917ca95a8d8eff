namespace MissingPiece.Game.Tests.Support;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Scene;
using MissingPiece.Game.Services;
using MissingPiece.Game.UI;
using MissingPiece.Headless;

/// <summary>A throw-away content folder: a configuration, trivial level templates and the UI icons.</summary>
internal sealed class TestContent : IDisposable
{
    public string Root { get; }

    public TestContent(string configJson, params (string path, string json)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "mp-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Write(GameScene.ConfigurationPath, configJson);
        foreach (var (path, json) in files) Write(path, json);
        var icons = Path.Combine(RepoContent(), "art", "ui");
        var dst = Path.Combine(Root, "art", "ui");
        Directory.CreateDirectory(dst);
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
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Fresh process-wide state for one test: preferences in memory, haptics back to on.</summary>
internal static class Fresh
{
    public static HeadlessHost Host()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        Vibration.ResetForTests();
        return new HeadlessHost();
    }
}

/// <summary>A screen manager over a few bare screens, with an analytics controller to read the crash keys.</summary>
internal sealed class ScreenRig : IDisposable
{
    public HeadlessHost Host { get; }
    public UI UI { get; private set; } = null!;
    public SDK.Analytics.AnalyticsController Analytics { get; private set; } = null!;

    public ScreenRig(params Type[] screenTypes)
    {
        Host = Fresh.Host();
        Host.LoadScene("Screens", _ =>
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            Analytics = new GameObject("Analytics").AddComponent<SDK.Analytics.AnalyticsController>();
            var root = new GameObject("UI", true);
            root.AddComponent<Canvas>();
            root.AddComponent<CanvasScaler>();
            UI = root.AddComponent<UI>();
            foreach (var t in screenTypes)
            {
                var go = new GameObject(t.Name, true);
                go.transform.SetParent(root.transform, false);
                go.AddComponent<Canvas>();
                go.AddComponent(t);
            }
        });
        UI.Initialize();
    }

    public T Screen<T>() where T : UIScreen => UI.GetScreen<T>()!;

    public void Dispose() => Host.Dispose();
}

/// <summary>The game scene built from a test content folder in the headless host, a few frames in.</summary>
internal sealed class GameRig : IDisposable
{
    public HeadlessHost Host { get; }
    public TestContent Content { get; }
    public GameManager Gm { get; private set; } = null!;

    public GameRig(TestContent? content = null, int warmFrames = 3)
    {
        Content = content ?? TestContent.TwoLevels();
        Host = Fresh.Host();
        var assets = Host.UseContent(Content.Root, 0.25f);
        Host.LoadScene(GameScene.SceneName, scene => Gm = GameScene.Build(scene, assets));
        Host.Step(warmFrames);
    }

    public UI UI => Gm.ui!;
    public T Screen<T>() where T : UIScreen => UI.GetScreen<T>()!;

    /// <summary>A press and release at the centre of a UI object.</summary>
    public void Tap(Component target)
    {
        Host.Runtime.GetSystem<UISystem>().RunPass();
        var at = ((RectTransform)target.transform).GetScreenRect().center;
        Host.Press(at);
        Host.Step();
        Host.Release();
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Content.Dispose();
    }
}

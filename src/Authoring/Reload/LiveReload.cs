namespace MissingPiece.Authoring.Reload;

using MissingPiece.Game.Scene;
using MissingPiece.Game;
using System.Diagnostics;
using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Content;
using MissingPiece.Game.UI;

/// <summary>
/// Live reload for level makers: when content files change, it loads them into a fresh asset
/// database and, if they load cleanly, rebuilds the game scene from it and restarts the level that
/// was being played, on the screen that was open; the stored progress is untouched. A file that
/// doesn't load leaves the last good version playing and shows the loader's error (file, object
/// path, field) on top of the game until a later save fixes it. Lives across scene rebuilds.
/// </summary>
public sealed class LiveReload : Behaviour
{
    // screens a restarted level replaces: after a reload the level is played again
    private static readonly Type[] PlayScreens = { typeof(GameScreen), typeof(MainScreens), typeof(LevelCompleteScreen), typeof(LevelCompleteScreenAndShowPuzzle), typeof(BonusLevelCompleteScreen), typeof(GameOver) };

    private ContentWatcher? watcher;
    private readonly SortedSet<string> unresolved = new(StringComparer.Ordinal);
    private GameObject? overlay;
    private Text? overlayText;
    private Pending? pending;
    private Action<string> report = _ => { };

    /// <summary>What the last reload found wrong, as shown on screen; null when the content loaded.</summary>
    public string? Error { get; private set; }
    /// <summary>Reloads that rebuilt the scene.</summary>
    public int Reloads { get; private set; }
    /// <summary>Milliseconds the last reload took from the watcher's report to the level in play again.</summary>
    public long LastReloadMs { get; private set; }

    private sealed record Pending(GameManager Old, string? TemplatePath, PlayMode Mode, int BonusCount, string? BonusName, string? MetaName, Type[] Screens, Stopwatch Clock, string Files);

    /// <summary>Watches <see cref="Assets.Current"/>'s folder from now on; <paramref name="report"/> hears every reload.</summary>
    public static LiveReload Watch(Action<string>? report = null, TimeSpan? settle = null)
    {
        var go = new GameObject("LiveReload");
        DontDestroyOnLoad(go);
        var reload = go.AddComponent<LiveReload>();
        if (report != null) reload.report = report;
        reload.BuildOverlay(go.transform);
        var root = Assets.Current?.ContentRoot;
        if (root == null) Log.Error("LiveReload: no content folder to watch");
        else reload.watcher = new ContentWatcher(root, reload.OnChanged, settle);
        return reload;
    }

    protected override void OnDestroy() => watcher?.Dispose();

    /// <summary>Checks the changed files (and those still broken from before) and reloads when they're clean.</summary>
    public void OnChanged(IReadOnlyCollection<string> changed)
    {
        var current = Assets.Current;
        if (current == null) return;
        var clock = Stopwatch.StartNew();
        var files = new SortedSet<string>(changed, StringComparer.Ordinal);
        files.UnionWith(unresolved);
        var fresh = current.Reopen(files);
        GameContent.Prepare(fresh);
        var errors = Check(fresh, files);
        string names = string.Join(", ", changed);
        if (errors.Count > 0)
        {
            unresolved.UnionWith(files);
            ShowError(string.Join("\n", errors));
            Log.Warning($"LiveReload: {names} didn't load; the last good version keeps playing");
            report($"reload: {names} didn't load; the last good version keeps playing:\n{Error}");
            return;
        }
        unresolved.Clear();
        ShowError(null);

        var gm = FindObjectOfType<GameManager>();
        Assets.Current = fresh;
        foreach (var rel in files)
            if (rel.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) Assets.NotifyArtReplaced(fresh.FullPath(rel));
        pending = Remember(gm, current, clock, names);
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    /// <summary>Every error the files give in <paramref name="fresh"/>, plus the level being played (its other files may be broken).</summary>
    private static List<string> Check(Assets fresh, IEnumerable<string> files)
    {
        var present = files.Where(f => f.Length > 0 && File.Exists(fresh.FullPath(f))).ToList();
        var scriptErrors = new List<string>();
        foreach (var (rel, kind) in ContentChecker.CheckFiles(fresh, present))
        {
            if (rel.EndsWith(".script.json", StringComparison.Ordinal))
            {
                if (LevelScript.Load(fresh.FullPath(rel), out var why) == null) scriptErrors.Add($"{fresh.DisplayPath(rel)}: {why}");
            }
            else if (kind == "clip") fresh.LoadAsset<AnimationClip>(rel);
        }
        var gm = FindObjectOfType<GameManager>();
        var template = gm ? gm!.CurrentTemplate : null;
        var path = template ? Assets.Current?.PathOf(template!.gameObject) : null;
        if (path != null) fresh.LoadTemplate(path);
        return fresh.Errors.Select(e => e.ToString()).Concat(scriptErrors).Distinct().ToList();
    }

    private static Pending Remember(GameManager? gm, Assets old, Stopwatch clock, string names)
    {
        if (gm == null) return new Pending(null!, null, PlayMode.Regular, 0, null, null, Array.Empty<Type>(), clock, names);
        var template = gm.CurrentTemplate;
        var screens = gm.ui != null ? gm.ui.ActiveScreens.Select(s => s.GetType()).ToArray() : Array.Empty<Type>();
        return new Pending(gm, template ? old.PathOf(template!.gameObject) : null, gm.currentPlayMode, gm.bonusLevelCount,
            gm.customBonusLevel?.levelName, gm.metaLevelComponent?.levelName, screens, clock, names);
    }

    protected override void Update()
    {
        if (pending == null) return;
        var gm = FindObjectOfType<GameManager>();
        // the rebuilt session sets its level in its first Start
        if (gm == null || gm == pending.Old || !gm.CurrentLevel) return;
        var p = pending;
        pending = null;
        Restore(gm, p);
        Reloads++;
        LastReloadMs = p.Clock.ElapsedMilliseconds;
        string level = gm.CurrentLevel ? gm.CurrentLevel!.name : "no level";
        Log.Info($"LiveReload: {p.Files}: {level} restarted in {p.Clock.ElapsedMilliseconds} ms");
        report($"reload: {p.Files}: {level} restarted in {p.Clock.ElapsedMilliseconds} ms");
    }

    private static void Restore(GameManager gm, Pending p)
    {
        var assets = Assets.Current!;
        var now = gm.CurrentTemplate ? assets.PathOf(gm.CurrentTemplate!.gameObject) : null;
        if (p.TemplatePath != null && p.TemplatePath != now)
        {
            // a special part, a meta stage, or a level already counted as done: play that one again
            var template = assets.LoadTemplate(p.TemplatePath)?.GetComponent<Level>();
            if (template != null)
            {
                gm.currentPlayMode = p.Mode;
                gm.bonusLevelCount = p.BonusCount;
                gm.customBonusLevel = gm.bonusLevel?.bonusLevels.FirstOrDefault(b => b.levelName == p.BonusName);
                gm.metaLevelComponent = gm.metaLevel?.metaLevels.FirstOrDefault(m => m.levelName == p.MetaName);
                gm.SetLevel(template, p.Mode);
            }
        }
        if (gm.ui == null || p.Screens.Length == 0 || p.Screens.All(t => PlayScreens.Contains(t))) return;
        var screens = gm.ui.screens.Where(s => p.Screens.Contains(s.GetType())).ToArray();
        if (screens.Length > 0) gm.ui.ShowScreen(screens, 0f);
    }

    private void ShowError(string? error)
    {
        Error = error;
        if (overlayText != null) overlayText.text = error ?? "";
        overlay?.SetActive(error != null);
    }

    private void BuildOverlay(Transform parent)
    {
        var canvasGo = new GameObject("ReloadOverlay", true);
        canvasGo.transform.SetParent(parent, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        // above every screen of the game
        canvas.sortingOrder = 30000;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceScreen.Resolution;
        var band = UIKit.Panel("Band", canvasGo.transform, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(1040f, 360f), Palette.WithAlpha(Palette.Ink, 0.96f), radius: 24f);
        var title = UIKit.Label("Title", band.transform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(980f, 50f), "Not reloaded: the last good version plays on", 34, Palette.Coral);
        title.alignment = TextAnchor.UpperLeft;
        overlayText = UIKit.Label("Error", band.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(980f, 270f), "", 30, Palette.Paper);
        overlayText.alignment = TextAnchor.UpperLeft;
        overlay = canvasGo;
        overlay.SetActive(false);
    }
}

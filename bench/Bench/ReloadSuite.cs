/*
 * Times how long a saved edit to a level file takes to show up as a completed reload, beside a
 * cold build of the game scene. It works on a temporary copy of the content, so the edits never
 * touch the source folder, and deletes that copy at the end. The cold build comes first, while
 * nothing is loaded, and the watcher starts after it. Each edit then steps the host until the
 * reload counter moves.
 */
namespace MissingPiece.Bench;

using MissingPiece.Authoring.Reload;
using System.Diagnostics;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Content;
using MissingPiece.Game.Scene;
using MissingPiece.Headless;

/// <summary>
/// Live reload: from saving a level template to its new version in play (target under a second),
/// beside its peer, the game scene's first build over the shipped content with nothing cached.
/// </summary>
public static class ReloadSuite
{
    private const int Edits = 8;
    private const string Level = "levels/drawing/balloon.json";

    public static string Run()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        using var quiet = Log.Capture();
        var copy = CopyContent();
        try
        {
            using var host = new HeadlessHost();
            // the desktop's scale for its default 960-pixel-high window
            var assets = host.UseContent(copy, 0.5f);
            GameContent.Prepare(assets);
            var cold = Stopwatch.StartNew();
            host.LoadScene(GameScene.SceneName, scene => GameScene.Build(scene, Assets.Current!, new GameSceneSettings { playMusic = false }));
            host.Step();
            double coldMs = cold.Elapsed.TotalMilliseconds;

            var reload = LiveReload.Watch();
            var file = Path.Combine(copy, Level);
            var original = File.ReadAllText(file);
            var total = new double[Edits];
            var own = new double[Edits];
            for (int i = 0; i < Edits; i++)
            {
                host.Step(30);
                // The counter is read before the write, so a reload cannot slip in between and be
                // missed.
                int before = reload.Reloads;
                var clock = Stopwatch.StartNew();
                // Each edit starts from the original text, so suffixes do not pile up, and the
                // number makes each version differ from the last.
                File.WriteAllText(file, original.Replace("Give the balloon a string", "Give the balloon a string " + i));
                // The ten-second limit keeps a reload that never comes from hanging the run.
                while (reload.Reloads == before && clock.Elapsed < TimeSpan.FromSeconds(10))
                {
                    Thread.Sleep(1);
                    host.Step();
                }
                total[i] = clock.Elapsed.TotalMilliseconds;
                own[i] = reload.LastReloadMs;
            }
            // The two arrays are sorted separately, so their medians (index 4 of 8) may come from
            // different edits.
            Array.Sort(total);
            Array.Sort(own);
            return $"reload: save to new level in play median {total[Edits / 2]:F0} ms, worst {total[^1]:F0} ms (of which the watcher's quiet period 150 ms; checking, rebuilding and restarting median {own[Edits / 2]:F0} ms), {Edits} edits; " +
                   $"peer: the scene's first build and level start {coldMs:F0} ms";
        }
        finally
        {
            // The copy's path ends in "content", so its parent is the uniquely named temporary
            // folder.
            try { Directory.Delete(Path.GetDirectoryName(copy)!, true); } catch (IOException) { }
        }
    }

    private static string CopyContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "fonts"))) dir = dir.Parent;
        if (dir == null) throw new DirectoryNotFoundException("no content folder above the bench");
        var src = Path.Combine(dir.FullName, "content");
        var dst = Path.Combine(Path.GetTempPath(), "mp-bench-reload-" + Guid.NewGuid().ToString("N"), "content");
        // Only files are enumerated, so an empty folder is not recreated.
        foreach (var f in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dst, Path.GetRelativePath(src, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dst;
    }
}

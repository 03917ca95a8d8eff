namespace MissingPiece.App;

using MissingPiece.App.Demo;
using MissingPiece.Art;
using MissingPiece.Desktop;
using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Bench;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game;
using MissingPiece.Game.Content;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"MissingPiece: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        var o = parsed.Options!;
        if (o.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (o.CheckContent) return CheckContent(ContentPaths.FindContentRoot(), Console.Out, Console.Error);
        if (o.BackendSmokePath != null) return BackendSmoke.Run(o.BackendSmokePath);
        if (o.BenchPeer != null) return BarePeer.Run(o.BenchPeer, o.Width ?? RaylibWindow.DefaultWidth, o.Height ?? RaylibWindow.DefaultHeight);
        bool gameBench = o.BenchRender && (o.Level != null || o.Solve || o.Taps.Count > 0 || o.PlayThrough);

        var host = new DesktopOptions
        {
            DataDir = o.DataDir ?? Application.DefaultDataDir(),
            ScreenshotPath = o.ScreenshotPath,
            Frames = o.Frames,
            Demo = o.Demo,
            DebugOverlay = o.DebugOverlay,
            Width = o.Width ?? RaylibWindow.DefaultWidth,
            Height = o.Height ?? RaylibWindow.DefaultHeight,
            BenchFrames = o.BenchRender ? 300 : 0,
            BenchWarmupFrames = gameBench ? (o.FramesGiven ? o.Frames : 60) : 0,
            BenchName = gameBench ? BenchName(o) : "demo",
            BenchSpritePeer = o.BenchRender && !gameBench,
        };
        if (o.BenchRender && !gameBench)
            return DesktopHost.Run(host, scenes => scenes.SetBuildList(new SceneDefinition("BenchRender", s => DemoScene.BuildBench(s, 500, 50))));

        if (o.Demo)
        {
            // a still picture cannot click the button, so screenshots of the demo fire the confetti themselves
            if (o.ScreenshotPath != null) DemoScene.BurstAtFrame = Math.Max(1, o.Frames / 2);
            return DesktopHost.Run(host, scenes => scenes.SetBuildList(new SceneDefinition("Demo", DemoScene.Build)));
        }
        return DesktopHost.Run(host, scenes =>
        {
            // the session starts where the stored progress says; an index past the end falls back to the first level
            if (o.Level is int level) PlayerPrefs.SetInt(StoredKeys.LevelIndex, level);
            Action<Scene, Assets>? aids = null;
            if (o.Solve) aids += SolveAid.Attach;
            if (o.Taps.Count > 0) aids += TapAid.For(o.Taps);
            if (o.PlayThrough) aids += PlayThroughAid.Attach;
            GameBootstrap.Register(scenes, host.Height, afterBuild: aids);
        });
    }

    private static string BenchName(Options o)
    {
        var parts = new List<string> { o.Level is int l ? $"level {l}" : "saved level" };
        if (o.Solve) parts.Add("solved");
        if (o.Taps.Count > 0) parts.Add($"{o.Taps.Count} tap{(o.Taps.Count == 1 ? "" : "s")}");
        if (o.PlayThrough) parts.Add("played through");
        return string.Join(", ", parts);
    }

    public const int ExitContentErrors = 1;

    /// <summary>
    /// Loads every content file the way the game would, prints each problem on its own line of
    /// <paramref name="errors"/> and a summary on <paramref name="output"/>. No window is opened.
    /// </summary>
    /// <returns>0 when the content is clean, 1 when anything is wrong (including a missing folder).</returns>
    public static int CheckContent(string? contentRoot, TextWriter output, TextWriter errors)
    {
        if (contentRoot == null)
        {
            errors.WriteLine("check-content: no content folder found next to the executable or in the working directory");
            output.WriteLine("check-content: 1 error");
            return ExitContentErrors;
        }
        List<ContentError> found;
        try
        {
            // the checker borrows the current database's loaders, so give it one that knows the game's files
            var assets = new Assets(contentRoot, new SvgRasterizer(), 0.25f);
            GameContent.Prepare(assets);
            Assets.Current = assets;
            found = ContentChecker.CheckAll(contentRoot, assets.Rasterizer);
        }
        catch (Exception e)
        {
            // The checker reports per file; anything escaping it is a checker fault, still a failed check.
            errors.WriteLine($"check-content: the checker stopped: {e.Message}");
            output.WriteLine("check-content: 1 error");
            return ExitContentErrors;
        }
        foreach (var error in found) errors.WriteLine(error.ToString());
        output.WriteLine(found.Count == 0
            ? $"check-content: {Path.GetFullPath(contentRoot)} is clean"
            : $"check-content: {found.Count} error{(found.Count == 1 ? "" : "s")} in {Path.GetFullPath(contentRoot)}");
        return found.Count == 0 ? ExitOk : ExitContentErrors;
    }
}

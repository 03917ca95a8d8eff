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
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Utility;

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
        if (o.Version)
        {
            Console.WriteLine("Missing Piece " + GameVersion);
            return ExitOk;
        }
        if (o.ContentDir != null)
        {
            if (!Directory.Exists(o.ContentDir))
            {
                Console.Error.WriteLine($"MissingPiece: --content: no folder at {o.ContentDir}");
                return ExitUsage;
            }
            ContentPaths.Override = Path.GetFullPath(o.ContentDir);
        }
        if (o.CheckContent) return CheckContent(ContentPaths.FindContentRoot(), Console.Out, Console.Error);
        if (o.ContactSheetPath != null)
        {
            var root = ContentPaths.FindContentRoot();
            if (root == null) { Console.Error.WriteLine("contact-sheet: no content folder found"); return ExitContentErrors; }
            return ContactSheet.Run(o.ContactSheetPath, root, Console.Out, Console.Error);
        }
        if (o.FetchLevelsOrder) return FetchLevelsOrder(o);
        if (o.BackendSmokePath != null) return BackendSmoke.Run(o.BackendSmokePath);
        if (o.BenchPeer != null) return BarePeer.Run(o.BenchPeer, o.Width ?? RaylibWindow.DefaultWidth, o.Height ?? RaylibWindow.DefaultHeight);
        bool gameBench = o.BenchRender && (o.Level != null || o.Solve || o.Taps.Count > 0 || o.PlayThrough);

        PointerDrive? drive = null;
        if (o.DrivePointer != null)
        {
            var script = LevelScript.Load(o.DrivePointer, out var why);
            if (script == null)
            {
                Console.Error.WriteLine($"MissingPiece: --drive-pointer: {why}");
                return ExitUsage;
            }
            drive = new PointerDrive(o.RecordFailing ? script.failing : script.solution);
        }
        var host = new DesktopOptions
        {
            Pointer = drive != null ? drive.Next : null,
            // the boot bench times a first launch with the local clients: the install report and the cover included
            DataDir = o.BenchBoot ? Path.Combine(Path.GetTempPath(), "mp-bench-boot-" + Guid.NewGuid().ToString("N")) : o.DataDir ?? "",   // "" is the per-user folder, resolved by the host
            ScreenshotPath = o.ScreenshotPath,
            Frames = o.Frames,
            Demo = o.Demo,
            DebugOverlay = o.DebugOverlay,
            Width = o.Width ?? RaylibWindow.DefaultWidth,
            Height = o.Height ?? RaylibWindow.DefaultHeight,
            SizeGiven = o.Width != null,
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
        SdkSettings.CommandLinePath = o.SdkSettingsPath;
        if (o.DemoAd != null) DemoAdAid.FillUnit(o.DemoAd);
        try
        {
            return RunGame(host, o);
        }
        finally
        {
            // what the services were sent reaches the disk before the process ends
            Outbox.Shutdown();
        }
    }

    private static int RunGame(DesktopOptions host, Options o)
    {
        bool refused = false;
        int exit = DesktopHost.Run(host, scenes =>
        {
            // the session starts where the stored progress says; an index past the end falls back to the first level
            if (o.Level is int level) PlayerPrefs.SetInt(StoredKeys.LevelIndex, level);
            Action<Scene, Assets>? aids = null;
            if (o.Solve) aids += SolveAid.Attach;
            if (o.Taps.Count > 0) aids += TapAid.For(o.Taps);
            if (o.DemoAd != null) aids += DemoAdAid.For(o.DemoAd);
            if (o.Watch) aids += MakerAids.Watch(Console.Out);
            if (o.RecordScript) aids += MakerAids.Record(o.RecordFailing, o.Force, Console.Out, () => refused = true);
            if (o.BenchBoot) aids += BootBench.Attach;
            if (o.PlayThrough) aids += PlayThroughAid.Attach;
            GameBootstrap.Register(scenes, host.Height, afterBuild: aids, openConsole: o.SdkConsole);
        });
        return refused ? ExitContentErrors : exit;
    }

    private static int FetchLevelsOrder(Options o)
    {
        string? root = ContentPaths.FindContentRoot();
        if (root == null)
        {
            Console.Error.WriteLine("fetch-levels-order: no content folder found next to the executable or in the working directory");
            return 1;
        }
        string settingsPath = Path.GetFullPath(SdkSettings.ResolvePath(o.SdkSettingsPath, o.DataDir ?? Application.DefaultDataDir())!);
        Newtonsoft.Json.Linq.JObject? settings = null;
        if (File.Exists(settingsPath))
        {
            try { settings = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(settingsPath)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
            {
                // the file holds secrets: name it, never quote it
                Console.Error.WriteLine($"fetch-levels-order: the settings file {settingsPath} cannot be read ({e.GetType().Name})");
                return 1;
            }
        }
        return FetchLevelsOrderCommand.Run(root, settings, Path.GetDirectoryName(settingsPath)!, o.SheetsKey, Console.Out, Console.Error);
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

    /// <summary>The version set in Directory.Build.props, without the build's source hash.</summary>
    public static string GameVersion =>
        (System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(typeof(Program).Assembly)?.InformationalVersion ?? "unknown").Split('+')[0];

    /// <summary>
    /// The game's remote reads against the shipped defaults: a key it reads that is not declared (or declared
    /// with another type) is an error; a text the type inference reads unexpectedly is a warning.
    /// </summary>
    private static void CheckRemoteDefaults(Assets assets, List<ContentError> found, TextWriter errors)
    {
        string path = RemoteTuning.DefaultsPath;
        // without the file the game runs untuned (and says so); a broken one is already among the checker's errors
        if (!File.Exists(assets.FullPath(path))) return;
        if (found.Any(e => e.File.EndsWith(path, StringComparison.Ordinal))) return;
        var asset = assets.LoadAsset<RemoteConfigSettingsAsset>(path);
        if (asset == null) return;
        var (errs, warnings) = RemoteTuning.Check(asset);
        foreach (var e in errs) found.Add(new ContentError(path, "", "remoteConfigSettings", e));
        foreach (var w in warnings) errors.WriteLine($"check-content: warning: {path}: {w}");
    }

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
        var warnings = new List<ContentError>();
        try
        {
            // the checker borrows the current database's loaders, so give it one that knows the game's files;
            // art is checked at the scale the game draws it, with outside references refused
            float scale = GameBootstrap.RasterScale(RaylibWindow.DefaultHeight);
            var assets = new Assets(contentRoot, new SvgRasterizer(contentRoot, strictReferences: true), scale);
            GameContent.Prepare(assets);
            Assets.Current = assets;
            found = ContentChecker.CheckAll(contentRoot, assets.Rasterizer, scale,
                (loaded, list) => list.AddRange(GameContentCheck.Run(loaded, warnings)));
            CheckRemoteDefaults(assets, found, errors);
            warnings.AddRange(PictureCards.Check(contentRoot, assets.Rasterizer!));
        }
        catch (Exception e)
        {
            // The checker reports per file; anything escaping it is a checker fault, still a failed check.
            errors.WriteLine($"check-content: the checker stopped: {e.Message}");
            output.WriteLine("check-content: 1 error");
            return ExitContentErrors;
        }
        foreach (var error in found) errors.WriteLine(error.ToString());
        // warnings name what still plays (with the fallback it uses), so they never fail the check
        foreach (var warning in warnings) errors.WriteLine("warning: " + warning);
        output.WriteLine(found.Count == 0
            ? $"check-content: {Path.GetFullPath(contentRoot)} is clean{(warnings.Count == 0 ? "" : $" ({warnings.Count} warning{(warnings.Count == 1 ? "" : "s")})")}"
            : $"check-content: {found.Count} error{(found.Count == 1 ? "" : "s")} in {Path.GetFullPath(contentRoot)}");
        return found.Count == 0 ? ExitOk : ExitContentErrors;
    }
}

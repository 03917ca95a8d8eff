/*
 * Parses the command line and runs the one mode it asks for. Main tests the modes in a fixed order
 * and returns at the first match: help and version, then the studio tools, the smoke and peer
 * runs, the render bench, the demo, and last the real game through RunGame. The windowed scene
 * modes share one DesktopOptions and differ in the scenes they register. The order matters where
 * options combine, and the content override has to be set before anything looks for the content
 * folder.
 */
namespace MissingPiece.App;

using MissingPiece.App.Aids;
using MissingPiece.App.Demo;
using MissingPiece.Desktop;
using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Bench;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game;
using MissingPiece.Game.Content;
using MissingPiece.SDK.Utility;

public static class Program
{
    public const int ExitOk = 0;
    /// <summary>
    /// Also returned for a missing --content folder, a studio option in a player's build and a
    /// pointer script that doesn't load.
    /// </summary>
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        // Comes before parsing, so a child process of the graphics check never has its arguments
        // read as game options.
        if (GraphicsCheck.IsChild) return GraphicsCheck.RunChild();
        WindowsConsole.AttachToParent();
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
            // Must precede the FindContentRoot calls below. The full path keeps its meaning even
            // if the working directory changes.
            ContentPaths.Override = Path.GetFullPath(o.ContentDir);
        }
        // Guards the studio branches that follow, so a build without the tools refuses the option
        // here instead of reaching them.
        if (!Studio.Included && Studio.OptionIn(o) is string studioOption)
        {
            Console.Error.WriteLine($"MissingPiece: {studioOption} belongs to a development build (./run.sh); a player's build leaves the studio tools out");
            return ExitUsage;
        }
        // Tested before --difficulty alone, because the two combine: together they run both checks
        // but return only the content check's exit code.
        if (o.CheckContent)
        {
            int checkedContent = Studio.CheckContent(ContentPaths.FindContentRoot(), Console.Out, Console.Error);
            // the difficulty ramp only warns: the content check's verdict stands
            if (o.Difficulty) Studio.Difficulty(o);
            return checkedContent;
        }
        if (o.Difficulty) return Studio.Difficulty(o);
        if (o.ContactSheetPath != null)
        {
            var root = ContentPaths.FindContentRoot();
            if (root == null) { Console.Error.WriteLine("contact-sheet: no content folder found"); return ExitContentErrors; }
            return Studio.ContactSheet(o.ContactSheetPath, root, Console.Out, Console.Error);
        }
        if (o.FetchLevelsOrder) return Studio.FetchLevelsOrder(o);
        if (o.ReportPath != null) return Studio.Report(o);
        if (o.SimulatePlayers != null) return Studio.SimulatePlayers(o);
        // a script that may not be replaced is said before a window opens, not after the level is in
        if (o.RecordScript && ContentPaths.FindContentRoot() is string recordRoot
            && Studio.RecordRefusal(recordRoot, o.Level, o.DataDir ?? Application.DefaultDataDir(), o.RecordFailing, o.Force) is string refusal)
        {
            Console.WriteLine(refusal);
            return ExitContentErrors;
        }
        if (o.BackendSmokePath != null) return BackendSmoke.Run(o.BackendSmokePath);
        if (o.BenchPeer != null) return BarePeer.Run(o.BenchPeer, o.Width ?? RaylibWindow.DefaultWidth, o.Height ?? RaylibWindow.DefaultHeight);
        // The render bench measures the real game as soon as a level, solve, taps or play-through
        // is given, and the synthetic scene otherwise. Level is compared with null, so index 0
        // counts as given.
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
            // Follows the same choice as the recorder: the failing strokes with RecordFailing,
            // else the solution.
            drive = new PointerDrive(o.RecordFailing ? script.failing : script.solution);
        }
        // Shared by the synthetic bench, the demo and the game. A boot bench gets a new, uniquely
        // named data folder each run, even when --data was given a value. A game bench warms up
        // for 60 frames, or for the frame count if one was given, and names the game scene as its
        // anchor; the synthetic bench has no warm-up.
        var host = new DesktopOptions
        {
            Pointer = drive != null ? drive.Next : null,
            // the boot bench times a first launch with the local clients: the install report and the cover included
            DataDir = o.BenchBoot ? Path.Combine(Path.GetTempPath(), "mp-bench-boot-" + Guid.NewGuid().ToString("N")) : o.DataDir ?? "",   // "" is the per-user folder, resolved by the host
            ScreenshotPath = o.ScreenshotPath,
            Frames = o.Frames,
            FramesFrom = o.FramesFromGame ? () => GameFrameAnchor.FirstFrame : null,
            Demo = o.Demo,
            DebugOverlay = o.DebugOverlay,
            Width = o.Width ?? RaylibWindow.DefaultWidth,
            Height = o.Height ?? RaylibWindow.DefaultHeight,
            SizeGiven = o.Width != null,
            BenchFrames = o.BenchRender ? 300 : 0,
            BenchWarmupFrames = gameBench ? (o.FramesGiven ? o.Frames : 60) : 0,
            BenchAnchorScene = gameBench ? Game.Scene.GameScene.SceneName : null,
            BenchName = gameBench ? BenchName(o) : "demo",
            BenchSpritePeer = o.BenchRender && !gameBench,
        };
        // Returns before the service settings are touched, as the demo does below, so neither goes
        // through RunGame.
        if (o.BenchRender && !gameBench)
            return DesktopHost.Run(host, scenes => scenes.SetBuildList(new SceneDefinition("BenchRender", s => DemoScene.BuildBench(s, 500, 50))));

        // BurstAtFrame is set before the host builds the scene. A shot at frame 30 bursts at 15;
        // Max keeps it at 1 or more, because 0 would turn the burst off.
        if (o.Demo)
        {
            // a still picture cannot click the button, so screenshots of the demo fire the confetti themselves
            if (o.ScreenshotPath != null) DemoScene.BurstAtFrame = Math.Max(1, o.Frames / 2);
            return DesktopHost.Run(host, scenes => scenes.SetBuildList(new SceneDefinition("Demo", DemoScene.Build)));
        }
        // Both this and the ad unit are set before RunGame, since the boot scene starts the
        // services that read them.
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

    /// <summary>
    /// Registers the game's scenes with the chosen aids and runs the host to its end. A recorder's
    /// refusal arrives through a callback during the run, so it is kept in a local and takes
    /// precedence over the host's exit code.
    /// </summary>
    private static int RunGame(DesktopOptions host, Options o)
    {
        bool refused = false;
        int exit = DesktopHost.Run(host, scenes =>
        {
            // the session starts where the stored progress says; an index past the end falls back to the first level
            if (o.Level is int level) PlayerPrefs.SetInt(StoredKeys.LevelIndex, level);
            // The aids combine into one delegate and run in the order added here, each time the
            // game scene is built, a live reload included. With none chosen it stays null, which
            // Register accepts.
            Action<Scene, Assets>? aids = null;
            if (o.Solve) aids += SolveAid.Attach;
            if (o.Taps.Count > 0) aids += TapAid.For(o.Taps);
            if (o.FramesFromGame) aids += GameFrameAnchor.Attach;
            if (o.DemoAd != null) aids += DemoAdAid.For(o.DemoAd);
            if (o.Watch) aids += Studio.Watch(Console.Out);
            if (o.RecordScript) aids += Studio.Record(o.RecordFailing, o.Force, Console.Out, () => refused = true);
            if (o.BenchBoot) aids += BootBench.Attach;
            if (o.PlayThrough) aids += PlayThroughAid.Attach;
            GameBootstrap.Register(scenes, host.Height, afterBuild: aids, openConsole: o.SdkConsole);
        });
        return refused ? ExitContentErrors : exit;
    }

    /// <summary>
    /// Labels the bench figures with what was played: level 4 with --solve and one tap gives "level
    /// 4, solved, 1 tap". Without a level it says "saved level", as the stored progress decides.
    /// </summary>
    private static string BenchName(Options o)
    {
        var parts = new List<string> { o.Level is int l ? $"level {l}" : "saved level" };
        if (o.Solve) parts.Add("solved");
        if (o.Taps.Count > 0) parts.Add($"{o.Taps.Count} tap{(o.Taps.Count == 1 ? "" : "s")}");
        if (o.PlayThrough) parts.Add("played through");
        return string.Join(", ", parts);
    }

    /// <summary>
    /// Also the result when a contact sheet finds no content folder and when a script recording is
    /// refused, before or during the run.
    /// </summary>
    public const int ExitContentErrors = 1;

    /// <summary>The version set in Directory.Build.props, without the build's source hash.</summary>
    public static string GameVersion =>
        (System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(typeof(Program).Assembly)?.InformationalVersion ?? "unknown").Split('+')[0];
}

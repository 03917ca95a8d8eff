namespace MissingPiece.Authoring;

using MissingPiece.Art;
using MissingPiece.Authoring.Checks;
using MissingPiece.Authoring.Recording;
using MissingPiece.Authoring.Reload;
using MissingPiece.Authoring.Sheets;
using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game;
using MissingPiece.Game.Content;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Utility;

#pragma warning disable RS0030 // studio commands run from the command line: what they print is their result

/// <summary>The studio's command-line tools, started by the executable of a development build.</summary>
public static class StudioCommands
{
    public const int ExitOk = 0;
    public const int ExitContentErrors = 1;

    public static int FetchLevelsOrder(string? sdkSettingsPath, string? dataDir, string? sheetsKey)
    {
        string? root = ContentPaths.FindContentRoot();
        if (root == null)
        {
            Console.Error.WriteLine("fetch-levels-order: no content folder found next to the executable or in the working directory");
            return 1;
        }
        string settingsPath = Path.GetFullPath(SdkSettings.ResolvePath(sdkSettingsPath, dataDir ?? Application.DefaultDataDir())!);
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
        return FetchLevelsOrderCommand.Run(root, settings, Path.GetDirectoryName(settingsPath)!, sheetsKey, Console.Out, Console.Error);
    }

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
            // every fault is printed below, each once: the loader's own log lines would repeat them
            using var quiet = Log.Capture();
            // the checker borrows the current database's loaders, so give it one that knows the game's files;
            // art is checked at the scale the game draws it, with outside references refused
            float scale = ReferenceScreen.RasterScale(RaylibWindow.DefaultHeight);
            var assets = new Assets(contentRoot, new SvgRasterizer(contentRoot, strictReferences: true), scale);
            GameContent.Prepare(assets);
            Assets.Current = assets;
            found = ContentChecker.CheckAll(contentRoot, assets.Rasterizer, scale,
                (loaded, list) => list.AddRange(GameContentCheck.Run(loaded, warnings)));
            CheckRemoteDefaults(assets, found, errors);
            warnings.AddRange(PictureCards.Check(contentRoot, assets.Rasterizer!));
            warnings.AddRange(ArtLook.Check(contentRoot));
        }
        catch (Exception e)
        {
            // The checker reports per file; anything escaping it is a checker fault, still a failed check.
            errors.WriteLine($"check-content: the checker stopped: {e.Message}");
            output.WriteLine("check-content: 1 error");
            return ExitContentErrors;
        }
        var (faults, files, followOn) = ContentReport.Write(found, errors);
        // warnings name what still plays (with the fallback it uses), so they never fail the check
        foreach (var warning in warnings.Distinct()) errors.WriteLine("warning: " + warning);
        output.WriteLine(found.Count == 0
            ? $"check-content: {Path.GetFullPath(contentRoot)} is clean{(warnings.Count == 0 ? "" : $" ({ContentReport.Count(warnings.Distinct().Count(), "warning")})")}"
            : $"check-content: {ContentReport.Count(faults, "error")} in {ContentReport.Count(files, "file")} of {Path.GetFullPath(contentRoot)}"
              + (followOn == 0 ? "" : $"; {ContentReport.Count(followOn, "more line")} only follow{(followOn == 1 ? "s" : "")} from them"));
        return found.Count == 0 ? ExitOk : ExitContentErrors;
    }
}

/// <summary>Level-making aids: live reload and recording a level's script by playing it.</summary>
public static class MakerAids
{
    /// <summary>Starts watching the content folder once; the watcher outlives scene rebuilds.</summary>
    public static Action<Scene, Assets> Watch(TextWriter output)
    {
        bool started = false;
        return (scene, assets) =>
        {
            if (started) return;
            started = true;
            LiveReload.Watch(line => output.WriteLine(line));
        };
    }

    /// <summary>
    /// Records the level being played; after a live reload rebuilt the scene, recording starts again
    /// on the restarted level unless a script was already written. <paramref name="refused"/> is set
    /// (and the game closes) when the script would have been overwritten.
    /// </summary>
    public static Action<Scene, Assets> Record(bool failing, bool force, TextWriter output, Action refused)
    {
        ScriptRecorder? last = null;
        return (scene, assets) =>
        {
            if (last != null && last.Wrote) return;
            last = ScriptRecorder.Attach(failing, force, line =>
            {
                output.WriteLine(line);
                if (last!.Refused) { refused(); Application.Quit(); }
            });
        };
    }
}


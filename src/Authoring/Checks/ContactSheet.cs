namespace MissingPiece.Authoring.Checks;

using System.Diagnostics;
using System.Text.Json;
using MissingPiece.Game.Content;
using SkiaSharp;

/// <summary>
/// One PNG with every catalogue level twice, as it starts and solved by its script, so the whole
/// catalogue can be looked over at a glance. Each shot is a screenshot run of this same program
/// (<c>--level N [--solve] --screenshot</c>) in its own throw-away data folder; they run a few at a
/// time and are then laid out on one sheet.
/// </summary>
public static class ContactSheet
{
    public const int ThumbWidth = 180, ThumbHeight = 320, Gap = 12, LabelHeight = 34, PairsPerRow = 6;
    private const int Parallel = 4;
    /// <summary>Past the picture's slide-in.</summary>
    private const int StartFrames = 60;
    /// <summary>After the script: the solved picture has settled, before a later screen covers it.</summary>
    private const int SolvedExtraFrames = 90;

    /// <summary>
    /// Writes the sheet for the catalogue under <paramref name="contentRoot"/> to <paramref name="outputPath"/>;
    /// <paramref name="command"/> starts this program (with anything in front of it, such as xvfb-run), the
    /// running process by default. 0 when every shot was taken; progress on <paramref name="output"/>, problems on <paramref name="errors"/>.
    /// </summary>
    public static int Run(string outputPath, string contentRoot, TextWriter output, TextWriter errors, IReadOnlyList<string>? command = null)
    {
        command ??= SelfCommand();
        var levels = CatalogueLevels(contentRoot);
        if (levels.Count == 0) { errors.WriteLine("contact-sheet: the catalogue is empty"); return 1; }
        string work = Path.Combine(Path.GetTempPath(), "mp-contact-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var jobs = new List<(int Index, bool Solved)>();
            for (int i = 0; i < levels.Count; i++) { jobs.Add((i, false)); jobs.Add((i, true)); }
            int failed = 0;
            System.Threading.Tasks.Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, job =>
            {
                int frames = job.Solved ? StartFrames + ScriptFrames(contentRoot, levels[job.Index]) + SolvedExtraFrames : StartFrames;
                if (!Shoot(command, work, job.Index, job.Solved, frames, errors)) Interlocked.Increment(ref failed);
            });
            Compose(outputPath, work, levels, contentRoot);
            output.WriteLine($"contact sheet: {Path.GetFullPath(outputPath)} ({levels.Count} levels{(failed > 0 ? $", {failed} shots missing" : "")})");
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>The template paths of the played level set, in catalogue order.</summary>
    public static List<string> CatalogueLevels(string contentRoot)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentRoot, "data", "configuration.json")));
        var list = new List<string>();
        foreach (var l in doc.RootElement.GetProperty("fields").GetProperty("levelSets")[0].GetProperty("levels").EnumerateArray())
            list.Add(l.GetProperty("template").GetString() ?? "");
        return list;
    }

    /// <summary>How many frames the level's solution takes to play (a generous count: strokes plus their settling).</summary>
    public static int ScriptFrames(string contentRoot, string levelPath)
    {
        var script = LevelScript.Load(Path.Combine(contentRoot, LevelScript.PathFor(levelPath)), out _);
        if (script == null) return 0;
        int frames = 0;
        foreach (var s in script.solution) frames += 2 + s.framesPerSegment * Math.Max(0, s.points.Count - 1) + s.holdFrames + 5;
        return frames;
    }

    /// <summary>The running program: its apphost, or `dotnet App.dll` when run that way.</summary>
    private static List<string> SelfCommand()
    {
        string self = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(self) == "dotnet"
            // run as `dotnet App.dll`, the first argument is the program's own file
            ? new List<string> { self, Environment.GetCommandLineArgs()[0] }
            : new List<string> { self };
    }

    private static bool Shoot(IReadOnlyList<string> command, string work, int index, bool solved, int frames, TextWriter errors)
    {
        string name = $"{index}-{(solved ? "solved" : "start")}";
        // a returning player's folder: the first-launch cover would hide the level
        ReturningPlayer.Seed(Path.Combine(work, name));
        var start = new ProcessStartInfo { FileName = command[0], RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var c in command.Skip(1)) start.ArgumentList.Add(c);
        foreach (var a in new[] { "--data-dir", Path.Combine(work, name), "--level", index.ToString(), "--screenshot", Path.Combine(work, name + ".png"), "--frames", frames.ToString() })
            start.ArgumentList.Add(a);
        if (solved) start.ArgumentList.Add("--solve");
        using var p = Process.Start(start)!;
        var drain = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        drain.Wait();
        if (p.ExitCode == 0 && File.Exists(Path.Combine(work, name + ".png"))) return true;
        lock (errors) errors.WriteLine($"contact-sheet: level {index} ({name}) failed: {err.Trim()}");
        return false;
    }

    private static void Compose(string outputPath, string work, List<string> levels, string contentRoot)
    {
        int pairWidth = 2 * ThumbWidth + Gap;
        int rows = (levels.Count + PairsPerRow - 1) / PairsPerRow;
        int width = Gap + PairsPerRow * (pairWidth + 2 * Gap);
        int height = Gap + rows * (ThumbHeight + LabelHeight + 2 * Gap);
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x2B, 0x2D, 0x42));
        // the shipped font: the system default draws nothing on a machine without fonts
        using var face = SKTypeface.FromFile(Path.Combine(contentRoot, GameContentCheck.FontPath)) ?? SKTypeface.Default;
        using var font = new SKFont(face, 18);
        using var text = new SKPaint { Color = new SKColor(0xFF, 0xF4, 0xE0), IsAntialias = true };
        using var missing = new SKPaint { Color = new SKColor(0xFF, 0x6B, 0x6B) };
        using var sampling = new SKPaint { IsAntialias = true };
        for (int i = 0; i < levels.Count; i++)
        {
            int x = Gap + (i % PairsPerRow) * (pairWidth + 2 * Gap), y = Gap + (i / PairsPerRow) * (ThumbHeight + LabelHeight + 2 * Gap);
            for (int k = 0; k < 2; k++)
            {
                var rect = SKRect.Create(x + k * (ThumbWidth + Gap), y, ThumbWidth, ThumbHeight);
                string file = Path.Combine(work, $"{i}-{(k == 1 ? "solved" : "start")}.png");
                using var shot = File.Exists(file) ? SKBitmap.Decode(file) : null;
                if (shot == null) { canvas.DrawRect(rect, missing); continue; }
                using var image = SKImage.FromBitmap(shot);
                canvas.DrawImage(image, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
            }
            string label = $"{i}  {Path.GetFileNameWithoutExtension(levels[i])}";
            canvas.DrawText(label, x, y + ThumbHeight + LabelHeight - 10, SKTextAlign.Left, font, text);
        }
        using var png = surface.Snapshot().Encode(SKEncodedImageFormat.Png, 100);
        var dir = Path.GetDirectoryName(Path.GetFullPath(outputPath));
        if (dir != null) Directory.CreateDirectory(dir);
        using var fs = File.Create(outputPath);
        png.SaveTo(fs);
    }
}

namespace MissingPiece.Authoring.Difficulty;

using System.Diagnostics;
using System.Globalization;
using MissingPiece.Authoring.Checks;
using MissingPiece.Authoring.Report;
using MissingPiece.Authoring.Simulation;
using MissingPiece.Engine.Services;
using MissingPiece.Game;
using MissingPiece.Game.Content;
using MissingPiece.Game.Scene;
using MissingPiece.Headless;

/// <summary>One level's reading: the pass share at each noise (over the paces and trials), and one number for the level.</summary>
public sealed record LevelDifficulty(int Index, string Name, IReadOnlyList<double> PassShare, double Difficulty);

/// <summary>
/// How hard each catalogue entry is for a hand: its solution script is played with noise of growing
/// size on every point (world units) and a little faster or slower, and the game judges each try.
/// The difficulty is the share of all those tries that fail, from 0 (every hand passes) to 1 (only
/// the exact script does, or not even that). Each level runs in a child process of this program
/// (<c>--difficulty --level N</c>), a few at a time: one runtime per process.
/// </summary>
public static class DifficultyReading
{
    public static readonly double[] Noise = { 0, 0.05, 0.1, 0.2, 0.35 };
    public static readonly double[] Pace = { 0.75, 1, 1.35 };
    public const int Trials = 3;
    /// <summary>A level this much harder or easier than its neighbours' ramp gets a warning from --check-content --difficulty.</summary>
    public const double OffRamp = 0.35;
    private const string RowMark = "difficulty-row ";
    private const int SlideInFrames = 40, VerdictFrames = 240;

    /// <summary>The table of one level (<paramref name="level"/>) or of the whole catalogue, which also goes to <paramref name="page"/> as a chart when given.</summary>
    public static int Run(int? level, string? contentRoot, TextWriter output, TextWriter errors, string? page = null)
    {
        if (contentRoot == null) { errors.WriteLine("difficulty: no content folder found"); return 1; }
        var levels = ContactSheet.CatalogueLevels(contentRoot);
        if (level is int only)
        {
            if (only < 0 || only >= levels.Count) { errors.WriteLine($"difficulty: the catalogue has entries 0..{levels.Count - 1}"); return 2; }
            var row = Measure(only, levels[only], contentRoot);
            output.WriteLine(RowMark + string.Join(' ', new[] { Inv(row.Difficulty) }.Concat(row.PassShare.Select(Inv))));
            Print(new[] { row }, output);
            return 0;
        }
        var rows = All(levels, contentRoot, errors);
        Print(rows, output);
        if (page != null)
        {
            WritePage(page, rows, contentRoot);
            output.WriteLine("difficulty: " + Path.GetFullPath(page));
        }
        return rows.Count == levels.Count ? 0 : 1;
    }

    /// <summary>Warnings for levels far off the ramp of their neighbours; empty when the catalogue ramps.</summary>
    public static List<string> OffRampWarnings(IReadOnlyList<LevelDifficulty> rows)
    {
        var warnings = new List<string>();
        for (int i = 0; i < rows.Count; i++)
        {
            // the four nearest entries (two each side, more on one side at the ends), by their median: one odd neighbour doesn't move it
            var around = rows.Where(r => r.Index != rows[i].Index).OrderBy(r => Math.Abs(r.Index - rows[i].Index)).ThenBy(r => r.Index)
                .Take(4).Select(r => r.Difficulty).OrderBy(d => d).ToList();
            if (around.Count < 2) continue;
            double ramp = around.Count % 2 == 1 ? around[around.Count / 2] : (around[around.Count / 2 - 1] + around[around.Count / 2]) / 2;
            double off = rows[i].Difficulty - ramp;
            if (Math.Abs(off) > OffRamp)
                warnings.Add(string.Create(CultureInfo.InvariantCulture,
                    $"level {rows[i].Index} ({rows[i].Name}): difficulty {rows[i].Difficulty:0.00} is far {(off > 0 ? "above" : "below")} its neighbours' {ramp:0.00}"));
        }
        return warnings;
    }

    public static int CheckContent(string? contentRoot, TextWriter output, TextWriter errors)
    {
        if (contentRoot == null) return 1;
        var rows = All(ContactSheet.CatalogueLevels(contentRoot), contentRoot, errors);
        var warnings = OffRampWarnings(rows);
        foreach (var w in warnings) output.WriteLine("warning: " + w);
        output.WriteLine($"difficulty: {rows.Count} levels read, {warnings.Count} off their neighbours' ramp");
        return 0;
    }

    /// <summary>Every level, each in a child process, a few at a time.</summary>
    public static List<LevelDifficulty> All(IReadOnlyList<string> levels, string contentRoot, TextWriter errors)
    {
        var rows = new LevelDifficulty?[levels.Count];
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            rows[i] = Child(i, levels[i], contentRoot, errors);
        });
        return rows.Where(r => r != null).Select(r => r!).ToList();
    }

    private static LevelDifficulty? Child(int index, string path, string contentRoot, TextWriter errors)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo { FileName = self, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in new[] { "--content", contentRoot, "--difficulty", "--level", index.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(RowMark, StringComparison.Ordinal));
        if (p.ExitCode != 0 || line == null)
        {
            lock (errors) errors.WriteLine($"difficulty: level {index} failed (exit {p.ExitCode}): {err.GetAwaiter().GetResult().Trim()}");
            return null;
        }
        var numbers = line[RowMark.Length..].Trim().Split(' ').Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToList();
        return new LevelDifficulty(index, Name(path), numbers.Skip(1).ToList(), numbers[0]);
    }

    /// <summary>The reading of one level in this process: the game scene alone, the level set afresh for every try.</summary>
    public static LevelDifficulty Measure(int index, string path, string contentRoot)
    {
        using var quiet = Log.Capture(echo: false);
        PlayerPrefs.Store = PreferenceStore.InMemory();
        PlayerPrefs.SetInt(StoredKeys.LevelIndex, index);
        using var host = new HeadlessHost();
        var assets = host.UseContent(contentRoot, 0.25f);
        GameContent.Prepare(assets);
        GameManager? gm = null;
        host.LoadScene(GameScene.SceneName, scene => gm = GameScene.Build(scene, assets, new GameSceneSettings { playMusic = false }));
        host.Step(SlideInFrames);
        var script = LevelScript.Load(Path.Combine(contentRoot, LevelScript.PathFor(path)), out _)?.solution ?? new List<ScriptStroke>();
        var rng = new Random(PlayerProfile.Mix(index, 0xD1F));
        var share = new List<double>();
        int passed = 0, tries = 0;
        foreach (double noise in Noise)
        {
            int here = 0, hereTries = 0;
            foreach (double pace in Pace)
                for (int t = 0; t < Trials; t++)
                {
                    bool ok = script.Count > 0 && Try(host, gm!, index, script, noise, pace, rng);
                    here += ok ? 1 : 0;
                    hereTries++;
                }
            share.Add((double)here / hereTries);
            passed += here;
            tries += hereTries;
        }
        return new LevelDifficulty(index, Name(path), share, 1 - (double)passed / tries);
    }

    private static bool Try(HeadlessHost host, GameManager gm, int index, List<ScriptStroke> script, double noise, double pace, Random rng)
    {
        // a fresh copy of the level for every try: one verdict per try
        gm.SetLevel(gm.levels[index], PlayMode.Regular);
        host.Step(SlideInFrames);
        var level = gm.CurrentLevel;
        if (level == null) return false;
        int before = gm.drawAttempts;
        foreach (var stroke in script)
        {
            SimulatedSession.PlayStroke(host, SimulatedSession.Perturb(stroke, noise, pace, rng));
            if (level.isCompleted) break;
        }
        host.StepUntil(() => level.isCompleted || gm.drawAttempts > before, VerdictFrames);
        return level.isCompleted;
    }

    /// <summary>The catalogue's difficulty as bars in catalogue order, the off-ramp levels named under it: one page, nothing outside it.</summary>
    public static void WritePage(string path, IReadOnlyList<LevelDifficulty> rows, string contentRoot)
    {
        var cats = rows.Select(r => r.Index.ToString(CultureInfo.InvariantCulture)).ToList();
        var chart = SvgChart.Bars("difficulty", "Difficulty per catalogue entry (share of noisy tries that fail)", cats, new[]
        {
            new Series("difficulty", rows.Select(r => r.Difficulty).ToList(), SvgChart.Coral),
        }, "catalogue entry", "difficulty", format: "0.##");
        var curve = SvgChart.Lines("difficulty-curves", "Pass share per noise (world units)", cats, Noise.Select((n, k) =>
            new Series(n.ToString("0.00", CultureInfo.InvariantCulture), rows.Select(r => r.PassShare[k]).ToList(),
                new[] { SvgChart.Mint, SvgChart.Ocean, SvgChart.Sun, SvgChart.Violet, SvgChart.Ink }[k % 5])).ToList(), "catalogue entry", "pass share");
        var table = new StringWriter();
        Print(rows, table);
        var warnings = OffRampWarnings(rows);
        string html = "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Missing Piece · difficulty</title><style>"
            + $"body {{ font-family: sans-serif; background: {SvgChart.Paper}; color: {SvgChart.Ink}; padding: 24px; }} svg.chart text {{ font-family: sans-serif; fill: {SvgChart.Ink}; }}"
            + " svg.chart .title { font-size: 16px; font-weight: bold; } svg.chart .tick { font-size: 11px; } svg.chart .axis { font-size: 13px; }</style></head><body>"
            + "<h1>Difficulty</h1>" + chart + curve
            + "<h2>Off the ramp</h2>" + (warnings.Count == 0 ? "<p>none</p>" : "<ul>" + string.Concat(warnings.Select(w => "<li>" + SvgChart.Esc(w) + "</li>")) + "</ul>")
            + "<pre>" + SvgChart.Esc(table.ToString()) + "</pre></body></html>";
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllText(path, html);
    }

    public static void Print(IReadOnlyList<LevelDifficulty> rows, TextWriter o)
    {
        o.WriteLine("level  entry                               " + string.Join("", Noise.Select(n => n.ToString("0.00", CultureInfo.InvariantCulture).PadLeft(7))) + "  difficulty");
        foreach (var r in rows)
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Index,5}  {r.Name,-34}  ") + string.Join("", r.PassShare.Select(s => (s * 100).ToString("0", CultureInfo.InvariantCulture).PadLeft(6) + "%"))
                + string.Create(CultureInfo.InvariantCulture, $"  {r.Difficulty,10:0.00}"));
        o.WriteLine("(pass share of the solution's strokes at each noise, in world units, over paces " + string.Join(", ", Pace.Select(p => p.ToString("0.##", CultureInfo.InvariantCulture))) + $" and {Trials} tries each)");
    }

    private static string Name(string path) => Path.ChangeExtension(path, null).Replace("levels/", "", StringComparison.Ordinal);

    private static string Inv(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}

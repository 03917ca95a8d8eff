/*
 * Compares the time to build and render the play report with the time the external wc command
 * takes to count the lines of the same files. It first generates a temporary tree of event files,
 * one folder per install, then runs wc, then the report, and deletes the tree at the end. Peak
 * memory is read from /proc before and after the two passes, so this needs Linux, and a wc that
 * accepts a file list.
 */
namespace MissingPiece.Bench;

using System.Diagnostics;
using System.Globalization;
using System.Text;
using MissingPiece.Authoring.Report;

/// <summary>
/// The play report over a collector's folder of batches of ten million events (one folder per
/// install, lines in the Firebase client's form, a day's session repeated with the clock moving on),
/// beside <c>wc -l</c> over the same files: reading them at all is the floor. Resident memory is the
/// process's peak, the engine's native memory included.
/// </summary>
public static class ReportSuite
{
    /// <summary>
    /// 1000 x 10 x 1000 gives ten million lines as a minimum, as a file may run slightly over.
    /// </summary>
    private const int Installs = 1000, FilesPerInstall = 10, LinesPerFile = 1000;

    public static string Run()
    {
        string root = Path.Combine(Path.GetTempPath(), "mp-bench-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            var gen = Stopwatch.StartNew();
            long lines = Generate(root);
            gen.Stop();
            string content = FindContent();
            // This peak already includes what generating the files used, so only a rise above it
            // can come from the later work.
            long rssBefore = PeakResidentKb();

            var wc = Stopwatch.StartNew();
            long counted = WordCount(root);
            wc.Stop();

            var report = Stopwatch.StartNew();
            EventSources.TryResolve(new[] { root }, out var files, out _);
            var data = PlayReport.Run(files, content);
            ReportPage.Render(data, content);
            report.Stop();
            long rssAfter = PeakResidentKb();
            return string.Create(CultureInfo.InvariantCulture,
                $"report: {lines:N0} lines in {files.Count} files ({gen.Elapsed.TotalSeconds:0.0} s to write)\n" +
                $"  wc -l (the floor)   {wc.Elapsed.TotalSeconds,6:0.00} s  ({counted:N0} lines)\n" +
                $"  --report            {report.Elapsed.TotalSeconds,6:0.00} s  ({data.Events:N0} events, {data.Players} players); peak resident {rssAfter / 1024.0:0} MB (before: {rssBefore / 1024.0:0} MB)");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static long Generate(string root)
    {
        long total = 0;
        // A fixed start date, with everything else derived from the install index, gives the same
        // events on each run.
        var day0 = new DateTime(2026, 11, 2, 8, 0, 0, DateTimeKind.Utc);
        Parallel.For(0, Installs, i =>
        {
            string dir = Path.Combine(root, $"install-{i:0000}");
            Directory.CreateDirectory(dir);
            var t = day0.AddMinutes(i % 600);
            long seq = 0;
            int level = 1;
            var sb = new StringBuilder(LinesPerFile * 160);
            for (int f = 0; f < FilesPerInstall; f++)
            {
                sb.Clear();
                int n = 0;
                // Writes one event and moves the shared state on: the sequence number runs through
                // all of an install's files, the clock gains 3 s, and n counts the lines of the
                // current file.
                void Line(string op, string args)
                {
                    sb.Append("{\"seq\":").Append(++seq).Append(",\"time\":\"").Append(t.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture))
                      .Append("\",\"op\":\"").Append(op).Append("\",\"args\":").Append(args).Append("}\n");
                    t = t.AddSeconds(3);
                    n++;
                }
                // Names and values go in without JSON escaping, so callers must pass text that has
                // no quotes or backslashes.
                string Event(string name, params (string k, string v)[] p) =>
                    "{\"name\":\"" + name + "\",\"parameters\":[" + string.Join(",", p.Select(x => "{\"name\":\"" + x.k + "\",\"string\":\"" + x.v + "\"}")) + "]}";
                // Checked only between levels, so the last level is written whole: starting at 999
                // lines, one with an ad adds 5 and ends the file at 1004.
                while (n < LinesPerFile)
                {
                    if (n % 200 == 0)
                    {
                        // a new day's launch
                        t = t.Date.AddDays(1).AddHours(8 + i % 12);
                        Line("logEvent", Event("start_app"));
                        Line("setCustomKey", "{\"key\":\"remote_config\",\"value\":\"levels_get_puzzle: " + (2 + i % 2) + ",eraser_enabled: false\"}");
                    }
                    string num = level.ToString(CultureInfo.InvariantCulture);
                    Line("logEvent", Event("level_start", ("level_number", num), ("level_name", "Level" + num)));
                    if (level % 4 == 0)
                    {
                        Line("logEvent", Event("ad_rewarded_run", ("placement", "DefaultRewarded"), ("type", "Rewarded"), ("location", "hint")));
                        Line("logEvent", "{\"name\":\"ad_impression\",\"parameters\":[{\"name\":\"source\",\"string\":\"AppLovin\"},{\"name\":\"ad_format\",\"string\":\"rw\"},{\"name\":\"value\",\"double\":0.0118},{\"name\":\"currency\",\"string\":\"EUR\"}]}");
                        Line("logEvent", Event("ad_rewarded_complete", ("placement", "DefaultRewarded"), ("type", "Rewarded"), ("location", "hint")));
                    }
                    // Attempts stay between 1 and 3: install 4 on level 4 gives 1 + 8 % 3 = 3.
                    Line("logEvent", Event("level_end", ("level_number", num), ("level_name", "Level" + num), ("attempts", (1 + (i + level) % 3).ToString(CultureInfo.InvariantCulture))));
                    // Levels run from 1 to 60 and wrap, 60 being followed by 1.
                    level = level % 60 + 1;
                }
                File.WriteAllText(Path.Combine(dir, $"firebase-{f:000}.ndjson"), sb.ToString());
                // Installs are generated in parallel, so the shared total needs an atomic add. It
                // adds the real count, overrun included.
                Interlocked.Add(ref total, n);
            }
        });
        return total;
    }

    private static long WordCount(string root)
    {
        // Ten thousand paths could exceed the command-line limit, so they go in a NUL-separated
        // list. It is deleted below, before the report is given this folder.
        string list = Path.Combine(root, "files0");
        File.WriteAllText(list, string.Join('\0', Directory.EnumerateFiles(root, "*.ndjson", SearchOption.AllDirectories)) + "\0");
        var start = new ProcessStartInfo("wc", new[] { "-l", "--files0-from=" + list }) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(start)!;
        // The output is read before waiting: wc would block on a full pipe, and the wait would
        // then never end.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        File.Delete(list);
        // With several files wc ends with a total line, such as "10000000 total", whose first word
        // is the count. Output that does not parse gives -1.
        var last = output.TrimEnd().Split('\n')[^1].Trim().Split(' ')[0];
        return long.TryParse(last, out long n) ? n : -1;
    }

    /// <summary>
    /// Takes the number from a line such as "VmHWM:   123456 kB", the kernel's high-water mark for
    /// this process, or gives 0 when there is no such line.
    /// </summary>
    private static long PeakResidentKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    private static string FindContent()
    {
        // Climbs from the program's folder to the first one holding content/fonts, and gives an
        // empty path if none does.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "fonts"))) dir = dir.Parent;
        return dir == null ? "" : Path.Combine(dir.FullName, "content");
    }
}

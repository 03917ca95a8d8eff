/*
 * Checks the places a log line can go: a capture, the console, the log file and the MessageLogged
 * subscribers. Log.Capture records the lines of the current async flow until it is disposed, and
 * keeps them off the console unless echo is true. The console writers, the open log file and the
 * subscribers are shared by the whole process, so tests that change them put them back in a
 * finally block.
 */
namespace MissingPiece.Engine.Tests.Services;

using MissingPiece.Engine.Services;

public class LogTests
{
    [Fact]
    public void Capture_RecordsLevelsAndMessagesInOrder()
    {
        using var cap = Log.Capture();
        Log.Info("loaded level 3");
        Log.Warning("slow frame");
        Log.Error("save failed");
        // Exception logs at Error level with the context and "type: message" in the text, which is
        // why two Error entries are expected.
        Log.Exception(new InvalidOperationException("boom"), "SaveGame.Write");

        Assert.Equal(
            new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Error },
            cap.Entries.Select(e => e.Level));
        Assert.Equal("loaded level 3", cap.Entries[0].Message);
        Assert.True(cap.Has(LogLevel.Error, "SaveGame.Write"));
        Assert.True(cap.Has(LogLevel.Error, "InvalidOperationException: boom"));
        // Has needs level and text to match in the same entry: "slow frame" was recorded, but as a
        // Warning.
        Assert.False(cap.Has(LogLevel.Info, "slow frame"));
        Assert.Equal(2, cap.Count(LogLevel.Error));
    }

    /// <summary>
    /// Two workers log at the same time, each under its own capture, and neither may see the
    /// other's lines.
    /// </summary>
    [Fact]
    public async Task Capture_SeesOnlyItsOwnFlow_IncludingTasksItStarts()
    {
        // The first meeting makes both captures active before either worker logs. The second keeps
        // both open until each has logged, so a line leaking across would be recorded.
        using var barrier = new Barrier(2);
        async Task<LogCapture> Worker(string name)
        {
            await Task.Yield();
            var cap = Log.Capture();
            barrier.SignalAndWait();            // both captures active at once
            Log.Info(name + " line");
            // The line is written in another task, yet it must land in the capture of the flow
            // that started that task.
            await Task.Run(() => Log.Warning(name + " from pool"));
            barrier.SignalAndWait();
            cap.Dispose();
            return cap;
        }

        // SignalAndWait blocks its thread until the other worker arrives, so each worker is
        // started as its own pool task.
        var results = await Task.WhenAll(Task.Run(() => Worker("A")), Task.Run(() => Worker("B")));

        foreach (var (cap, own, other) in new[] { (results[0], "A", "B"), (results[1], "B", "A") })
        {
            // The captures are already disposed here; their entries must stay readable.
            Assert.Equal(2, cap.Entries.Count);
            Assert.True(cap.Has(LogLevel.Info, own + " line"));
            Assert.True(cap.Has(LogLevel.Warning, own + " from pool"));
            Assert.DoesNotContain(cap.Entries, e => e.Message.StartsWith(other));
        }
    }

    /// <summary>
    /// The innermost capture takes a line instead of sharing it, so "two" must be missing from the
    /// outer one.
    /// </summary>
    [Fact]
    public void NestedCapture_TakesLinesUntilDisposed_ThenOuterResumes()
    {
        using var outer = Log.Capture();
        Log.Info("one");
        using (var inner = Log.Capture())
        {
            Log.Info("two");
            Assert.Single(inner.Entries);
        }
        Log.Info("three");

        Assert.Equal(new[] { "one", "three" }, outer.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Console_InfoToStdout_WarningsAndErrorsToStderr_WithLevelPrefix_UnlessSilenced()
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            using (Log.Capture(echo: true))
            {
                Log.Info("hello");
                Log.Warning("careful");
                Log.Error("broken");
            }
            // Without echo this line must not reach the console; the exact comparison of stderr
            // below would show it.
            using (Log.Capture())
                Log.Error("quiet");
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }

        // Comparing the whole text also proves that console lines carry nothing before the level,
        // unlike lines in the file.
        Assert.Equal("[Info] hello" + Environment.NewLine, stdout.ToString());
        Assert.Equal("[Warning] careful" + Environment.NewLine + "[Error] broken" + Environment.NewLine, stderr.ToString());
    }

    /// <summary>
    /// While a file is open, plain Info goes to the file but not to the terminal. Shown is the
    /// exception: it reaches both, with the same [Info] prefix.
    /// </summary>
    [Fact]
    public void With_the_file_open_the_terminal_shows_warnings_errors_and_asked_for_lines_and_the_file_keeps_all()
    {
        using var dir = new TempDir();
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            Assert.True(Log.OpenFile(dir.Path));
            using (Log.Capture(echo: true))
            {
                Log.Info("level set");
                Log.Shown("screenshot saved");
                Log.Warning("slow disk");
                Log.Error("save failed");
            }
            // Closing the file sends Info back to the terminal, which the next line checks.
            Log.Close();
            using (Log.Capture(echo: true)) Log.Info("no file: terminal");
        }
        finally
        {
            // Runs a second time after a normal pass, so Close must accept being called with no
            // file open; it matters when a step above fails.
            Log.Close();
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }

        Assert.Equal(new[] { "[Info] screenshot saved", "[Info] no file: terminal" }, stdout.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(new[] { "[Warning] slow disk", "[Error] save failed" }, stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // File lines have text before the level. Cutting each at its first '[' leaves "[Info]
        // level set" and the like for comparison.
        var filed = File.ReadAllLines(dir.File(Log.FileName)).Select(l => l[(l.IndexOf('[') )..]);
        Assert.Equal(new[] { "[Info] level set", "[Info] screenshot saved", "[Warning] slow disk", "[Error] save failed" }, filed);
    }

    /// <summary>
    /// A second open must add to the existing file. The capture has no echo, yet both lines are
    /// filed, so capturing does not keep lines from the file.
    /// </summary>
    [Fact]
    public void File_AppendsAcrossOpens()
    {
        using var dir = new TempDir();
        using var cap = Log.Capture();
        try
        {
            Assert.True(Log.OpenFile(dir.Path));
            Log.Info("first run");
            Log.Close();
            Assert.True(Log.OpenFile(dir.Path));
            Log.Warning("second run");
            Log.Close();
            // Logged with no file open, so it must not become a third line.
            Log.Info("after close");
        }
        finally { Log.Close(); }

        var lines = File.ReadAllLines(dir.File(Log.FileName));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[Info] first run", lines[0]);
        Assert.EndsWith("[Warning] second run", lines[1]);
    }

    /// <summary>
    /// Pins the limit as strictly greater: a file of exactly RotateBytes stays and grows, and one
    /// byte more moves it to ".1".
    /// </summary>
    [Theory]
    [InlineData(Log.RotateBytes, false)]
    [InlineData(Log.RotateBytes + 1, true)]
    public void File_OverOneMiB_IsRotatedOnOpen_ReplacingOlderBackup(long existingSize, bool rotated)
    {
        using var dir = new TempDir();
        using var cap = Log.Capture();
        string path = dir.File(Log.FileName);
        // A backup is already there, so rotation has to replace it and not fail on the existing
        // name.
        File.WriteAllText(path + ".1", "older backup");
        File.WriteAllBytes(path, Enumerable.Repeat((byte)'x', (int)existingSize).ToArray());
        try
        {
            Assert.True(Log.OpenFile(dir.Path));
            Log.Info("new line");
        }
        finally { Log.Close(); }

        if (rotated)
        {
            // The old log's full size, instead of the 12 bytes of "older backup", shows that the
            // backup was replaced.
            Assert.Equal(existingSize, new FileInfo(path + ".1").Length);
            Assert.EndsWith("[Info] new line", File.ReadAllText(path).TrimEnd());
        }
        else
        {
            Assert.Equal("older backup", File.ReadAllText(path + ".1"));
            Assert.True(new FileInfo(path).Length > existingSize);
        }
    }

    /// <summary>
    /// A plain file stands where the folder should be, so no log file can be created in it.
    /// OpenFile must report that by returning false, not by throwing.
    /// </summary>
    [Fact]
    public void OpenFile_InUnusableFolder_ReturnsFalse_AndLoggingGoesOn()
    {
        using var dir = new TempDir();
        string notAFolder = dir.File("plain-file");
        File.WriteAllText(notAFolder, "");
        var stderr = new StringWriter();
        var oldErr = Console.Error;
        Console.SetError(stderr);
        try
        {
            using var cap = Log.Capture();
            Assert.False(Log.OpenFile(notAFolder));
            Log.Error("still logged");
            Assert.True(cap.Has(LogLevel.Error, "still logged"));
        }
        finally { Console.SetError(oldErr); Log.Close(); }
        // The failure is reported on stderr even though the active capture has no echo.
        Assert.Contains("Log.OpenFile", stderr.ToString());
    }

    [Fact]
    public void MessageLogged_ReachesSubscribers_AndAThrowingSubscriberDoesNotBreakLogging()
    {
        var seen = new List<(LogLevel, string)>();
        Action<LogLevel, string> record = (l, m) => { lock (seen) seen.Add((l, m)); };
        Action<LogLevel, string> faulty = (_, _) => throw new InvalidOperationException("subscriber bug");
        var oldErr = Console.Error;
        var stderr = new StringWriter();
        Console.SetError(stderr);
        // The throwing handler is added first, so the recording one is reached only if Log carries
        // on past the exception.
        Log.MessageLogged += faulty;
        Log.MessageLogged += record;
        try
        {
            using var cap = Log.Capture();
            Log.Warning("w1");
            Log.Info("i1");
            // Two entries, not more: the handler's failure goes to stderr and is not logged as a
            // further entry.
            Assert.Equal(2, cap.Entries.Count);
        }
        finally
        {
            Log.MessageLogged -= faulty;
            Log.MessageLogged -= record;
            Console.SetError(oldErr);
        }
        Assert.Equal(new[] { (LogLevel.Warning, "w1"), (LogLevel.Info, "i1") }, seen);
        Assert.Contains("subscriber bug", stderr.ToString());
    }
}

namespace MissingPiece.Engine.Tests.Services;

using MissingPiece.Engine.Services;

/// <summary>What keeps the log from the save's disk space, and where the data folder may go.</summary>
public class StartupGuardTests
{
    /// <summary>
    /// The third value tells whether file logging must stop. The loop writes 2000 lines of at least
    /// 66 characters, over 130,000 in all, so a cap of 4096 is certain to be hit, while the last
    /// case must have room for everything.
    /// </summary>
    [Theory]
    // cap in bytes, free disk bytes (-1: plenty), lines logged before file logging stops (-1: never)
    [InlineData(4096L, -1L, true)]
    [InlineData(Log.MaxFileBytes, 1024L, true)]
    [InlineData(Log.MaxFileBytes, -1L, false)]
    public void The_log_stops_with_one_warning_at_its_cap_or_when_the_disk_runs_low(long cap, long free, bool stops)
    {
        using var dir = new TempDir();
        try
        {
            // Limits go in before OpenFile so that they govern the whole run. A negative free
            // value is swapped for a probe reporting long.MaxValue, which leaves the cap as the
            // one limit in play.
            Log.SetLimitsForTests(cap, free < 0 ? _ => long.MaxValue : _ => free);
            using var quiet = Log.Capture();
            Assert.True(Log.OpenFile(dir.Path));
            for (int i = 0; i < 2000; i++) Log.Info("line " + i + new string('x', 60));
            // The file is closed before it is read back, so the text checked below is the finished
            // log.
            Log.Close();

            string text = File.ReadAllText(Path.Combine(dir.Path, Log.FileName));
            Assert.True(text.Length <= System.Math.Min(cap, Log.MaxFileBytes));
            int notes = text.Split('\n').Count(l => l.Contains("file logging stopped"));
            Assert.Equal(stops ? 1 : 0, notes);
            // The last line written serves as the probe: it is present if logging ran to the end
            // and absent if it stopped on the way.
            Assert.Equal(!stops, text.Contains("line 1999"));
        }
        finally
        {
            // Runs after a failed assertion too, and before the temporary folder is disposed,
            // since dir is declared outside the try.
            Log.Close();
            Log.SetLimitsForTests(Log.MaxFileBytes, null);
        }
    }

    [Theory]
    [InlineData(null, "/home/ann", true, "/home/ann/.local/share/missing-piece")]
    [InlineData("/srv/xdg", "", true, "/srv/xdg/missing-piece")]
    [InlineData("relative", "relative-home", false, null)]
    [InlineData(null, "./here", false, null)]
    public void The_default_data_folder_follows_XDG_then_HOME_and_is_never_relative(string? xdg, string home, bool ok, string? expected)
    {
        // On Windows the test passes without checking anything, as these rules concern
        // XDG_DATA_HOME and HOME.
        if (OperatingSystem.IsWindows()) return;
        string? oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? oldHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", home);
            Assert.Equal(ok, Application.TryDefaultDataDir(out string dataDir, out string? error));
            // The path is compared on success alone; on failure the error has to point the user to
            // the --data-dir option.
            if (ok) Assert.Equal(expected, dataDir);
            else Assert.Contains("--data-dir", error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
            Environment.SetEnvironmentVariable("HOME", oldHome);
        }
    }

    [Fact]
    public void The_data_folder_lock_is_held_until_released()
    {
        using var dir = new TempDir();
        using (var first = DataFolderLock.TryAcquire(dir.Path, out _))
        {
            Assert.NotNull(first);
            // A second attempt while the first handle is open gets null, even from the same
            // process, and the error names both the folder and the reason.
            Assert.Null(DataFolderLock.TryAcquire(dir.Path, out string? error));
            Assert.Contains(dir.Path, error);
            Assert.Contains("already running", error);
        }
        using var again = DataFolderLock.TryAcquire(dir.Path, out _);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData("other copy")]
    [InlineData("folder in its place")]
    [InlineData("read-only lock file")]
    public void A_lock_held_elsewhere_is_told_apart_from_one_that_cannot_be_made(string what)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, DataFolderLock.FileName);
        using var other = what == "other copy" ? DataFolderLock.TryAcquire(dir.Path, out _) : null;
        if (what == "folder in its place") Directory.CreateDirectory(path);
        if (what == "read-only lock file")
        {
            File.WriteAllText(path, "1\n");
            File.SetUnixFileMode(path, UnixFileMode.UserRead);
        }

        using var mine = DataFolderLock.TryAcquire(dir.Path, out string? error, out bool heldByAnother);

        Assert.Equal(what == "other copy", heldByAnother);
        // a lock file this user can't write is still locked, as flock needs no write access
        Assert.Equal(what == "read-only lock file", mine != null);
        if (mine == null) Assert.Contains(dir.Path, error);
    }

    [Fact]
    public void The_lock_holds_the_pid_from_its_acquisition_on()
    {
        using var dir = new TempDir();
        using var held = DataFolderLock.TryAcquire(dir.Path, out _);
        // read by a program that takes no lock, while held: nothing waits in a buffer for the close
        using var cat = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("cat", Path.Combine(dir.Path, DataFolderLock.FileName)) { RedirectStandardOutput = true })!;
        string text = cat.StandardOutput.ReadToEnd();
        cat.WaitForExit();
        Assert.Equal(Environment.ProcessId + "\n", text);
    }
}

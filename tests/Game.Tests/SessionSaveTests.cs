namespace MissingPiece.Game.Tests;

using MissingPiece.Engine.Services;
using MissingPiece.Game.Tests.Support;

/// <summary>What a completion puts on disk, through the real file store.</summary>
public class SessionSaveTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mp-session-save-" + Guid.NewGuid().ToString("N"));
    private string PrefsPath => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>Writes the file system hands back: each a snapshot of the stored file after its rename.</summary>
    private sealed class WriteLog : PreferenceFiles
    {
        public List<PreferenceStore> Snapshots { get; } = new();
        public override void Replace(string from, string to)
        {
            base.Replace(from, to);
            Snapshots.Add(PreferenceStore.Open(to));
        }
    }

    private static Level[] Levels(int n)
    {
        var levels = new Level[n];
        for (int i = 0; i < n; i++) levels[i] = SessionFixture.TestLevelTemplate("L" + i, animationLength: 0.5f);
        return levels;
    }

    private SessionFixture Start(PreferenceFiles? files = null, Action? seed = null, string? path = null) =>
        new(Levels(3), () =>
        {
            seed?.Invoke();
            PlayerPrefs.Store = PreferenceStore.Open(path ?? PrefsPath, files);
        });

    [Fact]
    public void One_completion_is_two_writes_the_record_at_the_verdict_and_both_counters_together()
    {
        var files = new WriteLog();
        using var s = Start(files);
        s.Host.StepSeconds(2f);
        files.Snapshots.Clear();

        s.Gm.CompleteLevel(true);
        var verdict = Assert.Single(files.Snapshots);
        Assert.Contains("\"completed\":true", verdict.GetString("level_L0"));
        Assert.Equal((0, 0), Counters(verdict));

        s.Host.StepSeconds(3.5f);
        // other services (ad-step counters, remote tuning) may write their own steps in between;
        // what matters is that the completion's keys reach the disk in exactly these two writes
        var completionWrites = files.Snapshots.Where((snap, i) => i == 0 || Counters(snap) != Counters(files.Snapshots[i - 1])).ToList();
        Assert.Equal(2, completionWrites.Count);
        Assert.Equal((1, 1), Counters(completionWrites[1]));
    }

    private static (int, int) Counters(PreferenceStore snap) => (snap.GetInt("totalCompletedLevels"), snap.GetInt("levelIndex"));

    public static TheoryData<string, float> Quits => new()
    {
        // how the run ends, seconds after the solving stroke (in the animation, in the 1 s after it)
        { "close", 0.3f }, { "close", 1.4f }, { "quit request", 0.3f }, { "quit request", 1.4f },
    };

    [Theory]
    [MemberData(nameof(Quits))]
    public void Quitting_during_the_completion_wait_counts_the_completed_level_first(string how, float after)
    {
        var s = Start();
        s.Host.StepSeconds(0.5f);
        s.Gm.CompleteLevel(true);
        s.Host.StepSeconds(after);
        Assert.Equal(0, s.Gm.TotalCompletedLevels);

        if (how == "quit request") { Application.Quit(); s.Host.Step(); }
        s.Dispose();   // the host's shutdown: the runtime quits, as the desktop loop does on close or a signal

        var stored = PreferenceStore.Open(PrefsPath);
        Assert.Equal((1, 1), (stored.GetInt("totalCompletedLevels"), stored.GetInt("levelIndex")));
        Assert.Contains("\"completed\":true", stored.GetString("level_L0"));
    }

    [Theory]
    [InlineData(0.05f)]   // right after the verdict's write
    [InlineData(1.4f)]    // in the second after the solved animation
    [InlineData(3.5f)]    // after the completion step
    public void A_kill_at_any_moment_after_the_verdict_counts_the_level_once_at_the_next_start(float after)
    {
        var s = Start();
        s.Host.StepSeconds(0.5f);
        s.Gm.CompleteLevel(true);
        s.Host.StepSeconds(after);
        // a kill leaves the disk as it is: the next start reads a copy taken now
        string killed = Path.Combine(dir, "killed.json");
        File.Copy(PrefsPath, killed);
        s.Dispose();

        using (var next = Start(path: killed))
        {
            Assert.Equal((1, 1), (next.Gm.TotalCompletedLevels, next.Gm.LevelIndex));
            Assert.False(PlayerPrefs.HasKey(StoredKeys.PendingCompletion));
        }
        // and a start after that does not count it again
        using (var again = Start(path: killed))
            Assert.Equal((1, 1), (again.Gm.TotalCompletedLevels, again.Gm.LevelIndex));
        var stored = PreferenceStore.Open(killed);
        Assert.Equal((1, 1), (stored.GetInt("totalCompletedLevels"), stored.GetInt("levelIndex")));
    }

    [Fact]
    public void Quitting_while_no_completion_waits_moves_no_counter()
    {
        var s = Start();
        s.Host.StepSeconds(0.5f);
        s.Gm.CompleteLevel(true);
        s.Host.StepSeconds(3.5f);
        s.Dispose();
        var stored = PreferenceStore.Open(PrefsPath);
        Assert.Equal((1, 1), (stored.GetInt("totalCompletedLevels"), stored.GetInt("levelIndex")));
    }

    public static TheoryData<string> BadValues => new()
    {
        // one value of the wrong type beside weeks of progress
        "\"sound\":true", "\"lastBonusLevel\":1.5", "\"gameSession\":\"many\"",
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_save_with_one_bad_value_starts_where_the_player_left_off(string bad)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(PrefsPath, "{\"ints\":{" + bad + ",\"levelIndex\":2,\"totalCompletedLevels\":11},"
            + "\"strings\":{\"level_L0\":\"{\\\"id\\\":null,\\\"attempts\\\":1,\\\"time\\\":0.0,\\\"completed\\\":true}\"}}");
        using var s = Start();
        Assert.Equal(11, s.Gm.TotalCompletedLevels);
        Assert.Equal(2, s.Gm.LevelIndex);
        Assert.Equal("L2", s.Live.name);
        Assert.Equal(1, s.Gm.CompletedLevelsCount());
    }

    public static TheoryData<int, int, int> OutOfRangeCounters => new()
    {
        // stored totalCompletedLevels, read as, after one completion
        { -1, 0, 1 },
        { int.MinValue, 0, 1 },
        { int.MaxValue, SavedCounter.Max, SavedCounter.Max },
        { SavedCounter.Max, SavedCounter.Max, SavedCounter.Max },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeCounters))]
    public void Counters_out_of_range_are_clamped_on_read_with_a_warning_and_never_wrap(int stored, int read, int after)
    {
        using var log = Log.Capture();
        using var s = new SessionFixture(Levels(3), () => PlayerPrefs.SetInt("totalCompletedLevels", stored));
        Assert.Equal(read, s.Gm.TotalCompletedLevels);
        Assert.Equal(stored != read, log.Has(LogLevel.Warning, "\"totalCompletedLevels\""));
        Assert.True(s.Gm.TotalCompletedLevels + 1 > 0);   // the level number shown

        s.Gm.CompleteLevel(true);
        s.Host.StepSeconds(3.5f);
        Assert.Equal(after, PlayerPrefs.GetInt("totalCompletedLevels"));
        Assert.True(PlayerPrefs.GetInt("levelIndex") is >= 0 and < 3);
    }
}

/*
 * Plays level sessions in a scene started over a small catalogue, with strokes made by Tap and
 * waits run out by stepping the host. Whether a stroke solves the level depends on the verdict
 * flag of the live TestLevel, so a test sets it before the tap, and again after each level change
 * because the live level is a fresh copy. A completion stores the level's record at once, but the
 * counters move only after a wait, so tests step past it before reading them or calling NextLevel.
 * Stored values that the start must read are written in the fixture's callback.
 */
namespace MissingPiece.Game.Tests;

using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Tests.Support;

public class SessionTests
{
    /// <summary>
    /// Names run LevelA, LevelB and so on, and they decide the preference key of each record. The
    /// default length of -1 gives a level without an animation, which shortens the wait after a
    /// completion to one second.
    /// </summary>
    private static TestLevel[] Catalogue(int n, float animationLength = -1f, bool withGameOver = false)
    {
        var list = new TestLevel[n];
        for (int i = 0; i < n; i++) list[i] = SessionFixture.TestLevelTemplate("Level" + (char)('A' + i), animationLength, withGameOver);
        return list;
    }

    /// <summary>
    /// The cast holds only for sessions built from Catalogue; a session over a Drawer would throw
    /// here.
    /// </summary>
    private static TestLevel LiveTest(SessionFixture f) => (TestLevel)f.Live;

    /// <summary>
    /// Each release counts as an attempt, solved or not, so two misses and one hit store attempts
    /// 3. The whole JSON string is compared, so a change in field order or number format fails here
    /// too.
    /// </summary>
    [Fact]
    public void TwoFailedReleasesThenASolvingOneStoreTheExactRecordUnderTheTemplatesName()
    {
        using var f = new SessionFixture(Catalogue(2));
        Assert.Equal("LevelA", f.Live.name);
        f.Tap(new Vector2(0f, 0f));
        f.Tap(new Vector2(0.5f, 0f));
        Assert.False(f.Live.isCompleted);
        LiveTest(f).verdict = true;
        f.Tap(new Vector2(1f, 0f));
        Assert.True(f.Live.isCompleted);
        Assert.Equal(3, f.Gm.drawAttempts);
        Assert.Equal("{\"id\":null,\"attempts\":3,\"time\":0.0,\"completed\":true}", PlayerPrefs.GetString("level_LevelA"));
        Assert.Equal(1, f.Gm.CompletedLevelsCount());
    }

    /// <summary>
    /// The capture is opened before the fixture because the damaged record is read, and the warning
    /// logged, while the scene starts. Attempts fall back to 0, so one solving tap stores 1.
    /// </summary>
    [Fact]
    public void ADamagedRecordIsReportedAndTheCompletionStoresAFreshOne()
    {
        using var cap = Log.Capture();
        using var f = new SessionFixture(Catalogue(1), () => PlayerPrefs.SetString("level_LevelA", "{\"attempts\":"));
        Assert.True(cap.Has(LogLevel.Warning, "Cannot load level LevelA data! "));
        Assert.Equal(0, f.Live.GetLevelData().attempts);
        LiveTest(f).verdict = true;
        f.Tap(Vector2.zero);
        Assert.Equal("{\"id\":null,\"attempts\":1,\"time\":0.0,\"completed\":true}", PlayerPrefs.GetString("level_LevelA"));
    }

    /// <summary>
    /// The session counter is raised during the start and written back, so a stored 4 reads 5 both
    /// in memory and in the preferences. The other two counters are taken as stored.
    /// </summary>
    [Fact]
    public void SceneStartReadsTheCountersAndCountsTheSession()
    {
        using var f = new SessionFixture(Catalogue(3), () =>
        {
            PlayerPrefs.SetInt("levelIndex", 2);
            PlayerPrefs.SetInt("totalCompletedLevels", 11);
            PlayerPrefs.SetInt("gameSession", 4);
        });
        Assert.Equal(2, f.Gm.LevelIndex);
        Assert.Equal(11, f.Gm.TotalCompletedLevels);
        Assert.Equal(5, f.Gm.GameSession);
        Assert.Equal(5, PlayerPrefs.GetInt("gameSession"));
        Assert.Equal("LevelC", f.Live.name);
    }

    /// <summary>
    /// Two levels allow indexes 0 and 1, so 2 is the first value out of range.
    /// </summary>
    [Fact]
    public void AStoredLevelIndexBeyondTheCatalogueStartsAtTheFirstLevel()
    {
        using var f = new SessionFixture(Catalogue(2), () => PlayerPrefs.SetInt("levelIndex", 2));
        Assert.Equal(0, f.Gm.LevelIndex);
        // The default of -1 tells a stored 0 from a missing key, so this proves the corrected
        // index was written back.
        Assert.Equal(0, PlayerPrefs.GetInt("levelIndex", -1));
        Assert.Equal("LevelA", f.Live.name);
    }

    /// <summary>
    /// The two steps bracket the one-second wait: nothing has moved at 0.9 s, and both counters
    /// have moved, in memory and in the preferences, at 1.1 s.
    /// </summary>
    [Fact]
    public void WithoutAnAnimationTheCountersAdvanceOneSecondAfterTheCompletion()
    {
        using var cap = Log.Capture();
        using var f = new SessionFixture(Catalogue(2));
        LiveTest(f).verdict = true;
        f.Tap(Vector2.zero);
        Assert.True(cap.Has(LogLevel.Warning, "Animation object is null"));
        f.Host.StepSeconds(0.9f);
        Assert.Equal(0, f.Gm.TotalCompletedLevels);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(1, f.Gm.TotalCompletedLevels);
        Assert.Equal(1, f.Gm.LevelIndex);
        Assert.Equal(1, PlayerPrefs.GetInt("levelIndex"));
        Assert.Equal(1, PlayerPrefs.GetInt("totalCompletedLevels"));
    }

    /// <summary>
    /// expectedSeconds is min(animation, 2) + 1, so 1 s gives 2 and 5 s gives 3. The check brackets
    /// that moment by 0.15 s on each side, for example 1.85 s and 2.15 s in the first row.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 2.0f)] // animation, then one second
    [InlineData(5.0f, 3.0f)] // the wait for the animation is capped at two seconds
    public void WithAnAnimationTheCountersAdvanceASecondAfterIt(float animationLength, float expectedSeconds)
    {
        using var f = new SessionFixture(Catalogue(2, animationLength));
        LiveTest(f).verdict = true;
        f.Tap(Vector2.zero);
        f.Host.StepSeconds(expectedSeconds - 0.15f);
        Assert.Equal(0, f.Gm.TotalCompletedLevels);
        f.Host.StepSeconds(0.3f);
        Assert.Equal(1, f.Gm.TotalCompletedLevels);
    }

    /// <summary>
    /// Three completions play A, B and A again, so the index goes 0, 1, 0, 1 while the total
    /// reaches 3. CompletedLevelsCount gives 2 because it counts levels with a completed record,
    /// and LevelA has just one.
    /// </summary>
    [Fact]
    public void TheCatalogueWrapsWhileTheTotalKeepsCounting()
    {
        using var f = new SessionFixture(Catalogue(2));
        for (int i = 0; i < 3; i++)
        {
            LiveTest(f).verdict = true;
            f.Tap(Vector2.zero);
            // The counters must have advanced before NextLevel, since the new level is chosen by
            // the index they move.
            f.Host.StepSeconds(1.1f);
            f.Gm.NextLevel();
            f.Host.Step();
        }
        Assert.Equal(3, f.Gm.TotalCompletedLevels);
        Assert.Equal(1, f.Gm.LevelIndex);
        Assert.Equal("LevelB", f.Live.name);
        Assert.Equal(2, f.Gm.CompletedLevelsCount());
    }

    [Fact]
    public void NextLevelAndRestartReplaceTheLiveLevelByAFreshCopy()
    {
        using var f = new SessionFixture(Catalogue(2));
        var first = f.Live;
        LiveTest(f).verdict = true;
        f.Tap(Vector2.zero);
        f.Host.StepSeconds(1.1f);
        f.Gm.NextLevel();
        f.Host.Step();
        // The reference itself is not null; a destroyed level converts to false, which shows that
        // the old copy is gone.
        Assert.False(first);
        Assert.Equal("LevelB", f.Live.name);
        Assert.True(f.Input.Enabled);

        var second = f.Live;
        // The argument does not select a level: the session stays on LevelB with index 1, and the
        // total is not raised.
        f.Gm.RestartLevel(0);
        f.Host.Step();
        Assert.False(second);
        Assert.Equal("LevelB", f.Live.name);
        Assert.Equal(1, f.Gm.LevelIndex);
        Assert.Equal(1, f.Gm.TotalCompletedLevels);
        Assert.False(f.Gm.IsLevelStarted);
    }

    /// <summary>
    /// No step follows GameOver, so the input and the collection must be switched off within the
    /// call itself.
    /// </summary>
    [Fact]
    public void GameOverWithoutAFailedStateStopsInputAtOnce()
    {
        using var f = new SessionFixture(Catalogue(1));
        f.Gm.GameOver();
        Assert.False(f.Input.Enabled);
        Assert.False(f.Collection.gameObject.activeSelf);
        Assert.False(f.Live.isCompleted);
    }

    /// <summary>
    /// Input stays on during the two-second wait and goes off when the failed state appears. The
    /// level then reads as completed although it was lost, so isCompleted means finished here, not
    /// solved.
    /// </summary>
    [Fact]
    public void GameOverWithAFailedStateShowsItTwoSecondsLater()
    {
        using var f = new SessionFixture(Catalogue(1, withGameOver: true));
        f.Gm.GameOver();
        f.Host.StepSeconds(1.9f);
        Assert.True(f.Input.Enabled);
        Assert.False(f.Live.gameOver!.activeSelf);
        f.Host.StepSeconds(0.2f);
        Assert.False(f.Input.Enabled);
        Assert.True(f.Live.gameOver!.activeSelf);
        Assert.False(f.Live.begin!.activeSelf);
        Assert.False(f.Live.complete!.activeSelf);
        Assert.True(f.Live.isCompleted);
    }

    // ---- the progress badge ----

    private static SessionFixture BadgeSession(int completed, int levelsGetPuzzle, int lastBonusLevel = 0, int specialLevels = 2)
    {
        var f = new SessionFixture(Catalogue(3), () =>
        {
            PlayerPrefs.SetInt("totalCompletedLevels", completed);
            PlayerPrefs.SetInt("lastBonusLevel", lastBonusLevel);
        }, specialLevels: specialLevels);
        RemoteTuning.Values = new TableRemoteValues(new() { ["levels_get_puzzle"] = levelsGetPuzzle });
        f.Gm.ApplyRemoteConfig(SDK.Analytics.RemoteConfigProvider.None);
        f.Gm.NextLevel(); // resting form with the tuned pace
        f.Host.Step();
        return f;
    }

    /// <summary>
    /// Returns right after the solving tap, so callers can check the badge before the counters move
    /// and the result screen opens.
    /// </summary>
    private static void Complete(SessionFixture f)
    {
        ((TestLevel)f.Live).verdict = true;
        f.Tap(Vector2.zero);
    }

    /// <summary>
    /// The fill follows the completed total modulo the pace: 4 completed with a piece every 3
    /// levels rests at one third. The fifth completion runs from 33.3 to 66.7 percent and the sixth
    /// from 66.7 to 100, where LastStart is false because a piece is won.
    /// </summary>
    [Fact]
    public void WithAPieceEveryThreeLevelsTheBadgeFillsInThirds()
    {
        using var f = BadgeSession(completed: 4, levelsGetPuzzle: 3);
        Assert.False(f.Collection.TextDisabled);
        Assert.Equal(100f / 3f, f.Collection.LastNewPercent, 3);

        Complete(f); // the fifth level: no piece yet
        Assert.Equal(100f / 3f, f.Collection.LastOldPercent, 3);
        Assert.Equal(200f / 3f, f.Collection.LastNewPercent, 3);
        Assert.True(f.Collection.LastStart);
        Assert.False(f.Collection.itsEnabled);
        f.Host.StepSeconds(1.1f);
        Assert.True(f.Collection.gameObject.activeSelf); // plain result screen: the collection stays

        f.Gm.NextLevel();
        f.Host.Step();
        Assert.True(f.Collection.itsEnabled);
        Complete(f); // the sixth wins a piece
        Assert.Equal(200f / 3f, f.Collection.LastOldPercent, 3);
        Assert.Equal(100f, f.Collection.LastNewPercent, 3);
        Assert.False(f.Collection.LastStart);
        f.Host.StepSeconds(1.1f);
        Assert.False(f.Collection.gameObject.activeSelf); // the puzzle result screen hides it
    }

    /// <summary>
    /// With no tuned pace levelToShowBonus stays 0, and the completion must still go through,
    /// taking the total from 5 to 6.
    /// </summary>
    [Fact]
    public void BeforeRemoteTuningNoLevelWinsAPieceAndTheBadgeStaysHidden()
    {
        using var f = new SessionFixture(Catalogue(2), () => PlayerPrefs.SetInt("totalCompletedLevels", 5));
        Assert.Equal(0, f.Gm.levelToShowBonus);
        Assert.True(f.Collection.TextDisabled);
        Complete(f);
        Assert.True(f.Collection.TextDisabled);
        f.Host.StepSeconds(1.1f);
        Assert.Equal(6, f.Gm.TotalCompletedLevels);
    }

    /// <summary>
    /// BadgeSession builds two special levels by default, so lastBonusLevel 2 leaves none to win
    /// and 1 leaves one. The state must be the same at rest and after a completion.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]  // a piece every level: no badge text
    [InlineData(1, 0, true)]
    [InlineData(3, 2, true)]  // every special level already won
    [InlineData(3, 1, false)]
    public void TheBadgeIsHiddenWhenNoPieceCanBeCounted(int levelsGetPuzzle, int lastBonusLevel, bool hidden)
    {
        using var f = BadgeSession(completed: 1, levelsGetPuzzle, lastBonusLevel);
        Assert.Equal(hidden, f.Collection.TextDisabled);
        Complete(f);
        Assert.Equal(hidden, f.Collection.TextDisabled);
    }

    // ---- small rules ----

    public static IEnumerable<object[]> LevelNumbers()
    {
        // The false rows sit next to the edges of the rule: 16 just past the first fifteen, 19 and
        // 21 around a ten, 91 and 100 past ninety.
        for (int i = 1; i <= 15; i++) yield return new object[] { i, true };
        foreach (int i in new[] { 20, 30, 50, 90 }) yield return new object[] { i, true };
        foreach (int i in new[] { 16, 19, 21, 89, 91, 100, 110, 1000 }) yield return new object[] { i, false };
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void DesignEventsGoOutForTheFirstFifteenLevelsAndTheTensUpToNinety(int level, bool expected)
        => Assert.Equal(expected, GameManager.ShouldSendEvent(level));

    /// <summary>
    /// The limit is 9:16 with one pixel of tolerance: a height of 1920 asks for 1080, so 1079 still
    /// passes and 1078 does not. A height of 900 asks for 506.25, which a view of 506 pixels meets.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 5f)]     // exactly 9:16
    [InlineData(960, 1920, 6.25f)]   // narrower
    [InlineData(1200, 1920, 5f)]
    [InlineData(506, 900, 5f)]       // a letterboxed window's view, rounded down to whole pixels
    [InlineData(1079, 1920, 5f)]
    [InlineData(1078, 1920, 6.25f)]  // two pixels short is a narrower screen
    public void NarrowScreensSeeMoreOfTheLevel(int width, int height, float size)
    {
        using var f = new SessionFixture(Catalogue(1), width: width, height: height);
        Assert.Equal(size, f.Cam.orthographicSize);
    }

    /// <summary>
    /// The size is worked out again in the step after a resize, in both directions; 507 by 900 is
    /// just wider than 9:16.
    /// </summary>
    [Fact]
    public void TheViewSizeFollowsAResizeWhilePlaying()
    {
        using var f = new SessionFixture(Catalogue(1));
        Screen.SetSize(960, 1920);
        f.Host.Step(1);
        Assert.Equal(6.25f, f.Cam.orthographicSize);
        Screen.SetSize(507, 900);
        f.Host.Step(1);
        Assert.Equal(5f, f.Cam.orthographicSize);
    }

    /// <summary>
    /// Needs a Drawer, the level type whose checkpoints can be shown, so the session is built from
    /// its own template instead of Catalogue. Invoking OnClick stands for a press of the hint
    /// button.
    /// </summary>
    [Fact]
    public void TheHintRevealsTheCheckpointsAndHidesItsButton()
    {
        var level = SessionFixture.DrawerTemplate("Draw", new[] { new Vector2(0f, 0f), new Vector2(1f, 0f) });
        using var f = new SessionFixture(new Level[] { level });
        Assert.True(f.Tip.gameObject.activeSelf);
        var drawer = (Drawer)f.Live;
        Assert.False(drawer.IsPointsVisible);
        f.Tip.OnClick.Invoke();
        Assert.True(drawer.IsPointsVisible);
        Assert.All(drawer.Points, p => Assert.True(p.IsVisible));
        Assert.False(f.Tip.gameObject.activeSelf);
    }
}

/*
 * Checks how remote values turn into game settings: the rating schedule, the puzzle pace, the
 * special level list, the level catalogue and a few flags. Session starts a game with a single
 * test level; Apply then installs a table of values and has the GameManager read it. The results
 * are read from the GameManager, the configuration, the log and PlayerPrefs.
 */
namespace MissingPiece.Game.Tests;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Progression;
using MissingPiece.Game.UI;
using MissingPiece.SDK.Analytics;
using MissingPiece.Game.Tests.Support;

public class RemoteTuningTests
{
    private static SessionFixture Session(Action? before = null)
        => new(new Level[] { SessionFixture.TestLevelTemplate("L") }, before);

    /// <summary>
    /// The table goes in first because ApplyRemoteConfig reads it. It replaces the static
    /// RemoteTuning.Values whole, so keys from an earlier call don't carry over.
    /// </summary>
    private static void Apply(SessionFixture f, Dictionary<string, object> values)
    {
        RemoteTuning.Values = new TableRemoteValues(values);
        f.Gm.ApplyRemoteConfig(RemoteConfigProvider.None);
    }

    /// <summary>
    /// The schedule is the initial level plus up to a hundred repeats: 5 and 10 give 5, 15 and so
    /// on up to 5 + 100 * 10 = 1005, which is 101 entries. A rate of zero or less leaves just the
    /// initial level. In the last case a third entry would be 2147483651, above the int limit of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 101, 1005)]
    [InlineData(5, 0, 1, 5)]
    [InlineData(5, -3, 1, 5)]
    [InlineData(2, 1, 101, 102)]
    [InlineData(5, 1073741823, 2, 1073741828)] // the next position would pass int.MaxValue: the schedule stops
    public void TheRatingScheduleStartsAtTheInitialLevelAndRepeatsAHundredTimes(int initial, int rate, int count, int last)
    {
        using var f = Session();
        Apply(f, new() { ["app_review_initial_level"] = initial, ["app_review_remind_rate"] = rate });
        Assert.Equal(count, f.Gm.reviewLevels.Count);
        Assert.Equal(initial, f.Gm.reviewLevels[0]);
        Assert.Equal(last, f.Gm.reviewLevels[^1]);
        if (count > 1) Assert.Equal(initial + rate, f.Gm.reviewLevels[1]);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(-2, 1)]
    public void ThePuzzlePaceIsAtLeastOneLevel(int remote, int pace)
    {
        using var f = Session();
        using var cap = Log.Capture();
        Apply(f, new() { ["levels_get_puzzle"] = remote });
        Assert.Equal(pace, f.Gm.levelToShowBonus);
        Assert.True(cap.Has(LogLevel.Info, "Apply remote config:\n\ninterstitial_timeout 0\n"));
        // The log carries the remote value as received, so a 0 is logged as 0 although the pace
        // becomes 1.
        Assert.True(cap.Has(LogLevel.Info, "levels_get_puzzle " + remote + "\ninternet_connection_test False"));
    }

    [Theory]
    [InlineData(3, 2)]   // beyond the last list: the last
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void TheSpecialListIsChosenOnceAndClamped(int remote, int index)
    {
        using var f = Session();
        // Three lists make the valid indexes 0 to 2, so 3 is brought down to 2 and -1 up to 0.
        var lists = new[] { f.Gm.bonusLevelList[0], new BonusLevel { name = "B" }, new BonusLevel { name = "C" } };
        f.Gm.bonusLevelList = lists.ToList();
        Apply(f, new() { ["special_level_v1"] = remote });
        Assert.Same(lists[index], f.Gm.bonusLevel);
        // What is stored is the raw remote value, not the clamped index: 3 stays 3 although list 2
        // is used.
        Assert.Equal(remote, PlayerPrefs.GetInt("special_level_v1"));
        // The second value would select another list in each of the cases, so a repeated choice
        // would show up here.
        Apply(f, new() { ["special_level_v1"] = remote == 1 ? 2 : 1 }); // later remote values don't count
        Assert.Same(lists[index], f.Gm.bonusLevel);
    }

    [Fact]
    public void RemoteValuesReplaceTheCatalogueAndCopyTheColdStartDelay()
    {
        using var f = Session();
        var other = new Level[] { SessionFixture.TestLevelTemplate("X"), SessionFixture.TestLevelTemplate("Y") };
        // The catalogue is swapped after the session has started, so only a fresh read by
        // ApplyRemoteConfig can bring the new array into gm.levels.
        f.Config.levelSets[0].levels = other;
        Apply(f, new() { ["cold_start_app_open_delay"] = 7, ["internet_connection_test"] = true, ["eraser_enabled"] = true });
        Assert.Same(other, f.Gm.levels);
        Assert.Equal(7, PlayerPrefs.GetInt("cold_start_app_open_delay"));
        Assert.True(f.Config.InternetRequired);
        Assert.True(f.Gm.isEraserMode);
    }

    [Fact]
    public void TheRatingPromptShowsOncePerScheduledPosition()
    {
        using var f = Session();
        Apply(f, new() { ["app_review_initial_level"] = 5, ["app_review_remind_rate"] = 10 });
        // The steps share one session and their order counts, because each starts from the
        // position the previous one stored. LevelIndex is zero-based, so index 4 is position 5.
        var steps = new (int levelIndex, int lastReview)[]
        {
            (3, 0),   // position 4 isn't scheduled
            (4, 5),   // 5 prompts
            (14, 15), // 15 prompts again
            (4, 15),  // after wrapping, 5 doesn't
        };
        foreach (var (index, expected) in steps)
        {
            f.Gm.LevelIndex = index;
            f.Gm.CheckReward();
            Assert.Equal(expected, PlayerPrefs.GetInt("lastReviewLevel"));
        }
    }

    [Fact]
    public void NoPromptOnceTheGameWasReviewed()
    {
        using var f = Session();
        var review = new GameObject("review").AddComponent<InAppReview>();
        review.Reviewed = true;
        f.Gm.inAppReview = review;
        // Position 1 is scheduled and LevelIndex 0 stands on it, so a prompt would be due; the
        // Reviewed flag alone holds it back.
        Apply(f, new() { ["app_review_initial_level"] = 1 });
        f.Gm.LevelIndex = 0;
        f.Gm.CheckReward();
        Assert.False(PlayerPrefs.HasKey("lastReviewLevel"));
    }
}

namespace MissingPiece.Game.Tests;

using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Tests.Support;

public class AnalyticsRemoteValuesTests
{
    [Fact]
    public void A_read_that_fails_falls_back_to_the_last_applied_value_then_the_shipped_default()
    {
        var shipped = new[] { AnalyticsFixture.Defaults(RemoteConfigProvider.Firebase, ("levels_get_puzzle", "3"), ("interstitial_timeout", "30"), ("app_review_remind_rate", "10")) };
        var declared = new[] { AnalyticsFixture.Defaults(RemoteConfigProvider.Firebase, ("levels_get_puzzle", "3"), ("interstitial_timeout", "30"), ("app_review_remind_rate", "ten")) };
        using var f = new AnalyticsFixture(remote: declared);
        File.WriteAllText(Path.Combine(f.Env.DataDir, LocalRemoteConfigSource.FileName), """{ "firebase": { "levels_get_puzzle": "4", "interstitial_timeout": "45" } }""");
        var values = new AnalyticsRemoteValues(() => f.Analytics, shipped);

        // before start-up the shipped defaults answer, silently
        Assert.Equal(3, values.GetInt("levels_get_puzzle"));
        f.StartAndWait();
        Assert.True(f.Env.StepUntil(() => f.Analytics.IsFetchedRemoteConfig(RemoteConfigProvider.Firebase)));

        Assert.Equal(4, values.GetInt("levels_get_puzzle"));
        Assert.Equal(45, values.GetInt("interstitial_timeout"));
        // declared as text: reading it as a number fails, the shipped default answers
        Assert.Equal(10, values.GetInt("app_review_remind_rate"));
        Assert.True(f.Env.HasLog(LogLevel.Error, "Apply remote config: app_review_remind_rate could not be read (Remote value with key: app_review_remind_rate has type String!); using 10"));
        // undeclared now (e.g. a later content change): the value applied last stays
        f.Analytics.remoteConfigSettings = new[] { AnalyticsFixture.Defaults(RemoteConfigProvider.Firebase, ("levels_get_puzzle", "3")) };
        Assert.Equal(45, values.GetInt("interstitial_timeout"));
        Assert.False(values.GetBool("never_declared"));
    }
}

namespace MissingPiece.SDK.Tests.Monetization.Ads;

using MissingPiece.SDK.Monetization.Ads.Providers;
using MissingPiece.SDK.Tests.Support;

/// <summary>A reward belongs to the show that earned it: the next show starts with none.</summary>
public class RewardPerShowTests
{
    private static MaxAdInfo Info(string unit) => FakeMaxClient.Info(unit);

    private static void Watch(AdsFixture f, bool earned)
    {
        f.Raise(c => c.RaiseDisplayed("rw", Info("rw")), MaxAdFormat.Rewarded);
        if (earned) f.Raise(c => c.RaiseReceivedReward("rw", new MaxReward("coins", 1), Info("rw")), MaxAdFormat.Rewarded);
        f.Raise(c => c.RaiseHidden("rw", Info("rw")), MaxAdFormat.Rewarded);
        f.Host.StepSeconds(2.5f);
    }

    public static TheoryData<string> Entries => new() { "placement", "answer" };

    [Theory, MemberData(nameof(Entries))]
    public void A_rewarded_show_closed_early_after_a_watched_one_earns_nothing(string entry)
    {
        using var f = new AdsFixture();
        var events = new List<string>();
        var answers = new List<(bool, bool)>();
        f.Ads.OnRewarded += p => events.Add("rewarded");
        f.Ads.OnRewardedFailed += p => events.Add("skip");
        void Show()
        {
            if (entry == "placement") f.Ads.Show(f.Ads.GetPlacement("Reward")!, null);
            else f.Ads.Show("Reward", (bool shown, bool rewarded) => answers.Add((shown, rewarded)));
            f.Host.Step();
        }

        f.Loaded(MaxAdFormat.Rewarded, "rw");
        Show();
        Watch(f, earned: true);
        // a later show, past any pause between rewarded ads, closed before the reward
        f.Clock.Advance(3600);
        f.Loaded(MaxAdFormat.Rewarded, "rw");
        Show();
        Watch(f, earned: false);

        Assert.Equal(new[] { "rewarded", "skip" }, events);
        if (entry == "answer") Assert.Equal(new[] { (true, true), (true, false) }, answers);
    }
}

/*
 * Builds a scene with an analytics and an ads controller and wires the latter to a fake mediation
 * client and a hand-moved clock. Unless told otherwise, the constructor also takes the controller
 * through start-up. Tests then raise ad callbacks through the fixture, which steps a frame after
 * each so the controller can react before the test asserts.
 */
namespace MissingPiece.SDK.Tests.Support;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Headless;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Ads.Providers;

/// <summary>An ads controller in a headless scene over a <see cref="FakeMaxClient"/>, with every ad type configured.</summary>
internal sealed class AdsFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public AdsController Ads { get; private set; } = null!;
    public FakeMaxClient Max { get; } = new();
    public TestClock Clock { get; } = new();

    public static Settings AllUnits() => new()
    {
        apiKey = "key", appOpenId = "ao", bannerId = "ba", interstitialId = "in", rewardedId = "rw",
        rewardedInterstitialId = "ri", mrecId = "mr",
    };

    public static Placement[] Table() => new[]
    {
        new Placement { placement = "DefaultBanner", type = AdType.Banner, adLocation = "bottom" },
        new Placement { placement = "Inter", type = AdType.Interstitial, adLocation = "level_end" },
        new Placement { placement = "Reward", type = AdType.Rewarded, adLocation = "hint" },
        new Placement { placement = "AppOpen", type = AdType.AppOpen },
    };

    public AdsFixture(Action<AdsController>? configure = null, bool initialize = true)
    {
        // The store is static, so it is swapped before the scene's objects can read a preference.
        PlayerPrefs.Store = PreferenceStore.InMemory();
        Host = new HeadlessHost();
        Host.LoadScene("Ads", _ =>
        {
            new GameObject("AnalyticsController").AddComponent<AnalyticsController>();
            Ads = new GameObject("AdsController").AddComponent<AdsController>();
            Ads.mediationClient = Max;
            Ads.Clock = Clock;
            Ads.applovin = AllUnits();
            Ads.placements = Table();
            Ads.enabledAd = new List<AdType>(Enum.GetValues<AdType>());
            // Runs after the defaults and before Initialize, so a test can replace any of them.
            configure?.Invoke(Ads);
        });
        // With initialize false, the test must call Initialize and raise Max.Initialized itself.
        if (!initialize) return;
        Ads.Initialize();
        Host.Step(2);
        // The fake never answers InitializeSdk by itself; this raises the answer, and the next
        // step lets the controller take it in.
        Max.Initialized();
        Host.Step();
        Assert.True(Ads.IsInitialized);
    }

    /// <summary>A loaded ad reported from the service's thread, seen by the controller next frame.</summary>
    public void Loaded(MaxAdFormat format, string unit, string network = "Net")
    {
        // Marked ready before the callback, so IsReady already agrees when the controller handles
        // it.
        Max.Ready.Add(format);
        FakeMaxClient.OnWorker(() => Max.Callbacks(format).RaiseLoaded(unit, FakeMaxClient.Info(unit, network)));
        Host.Step();
    }

    public void Raise(Action<MaxAdCallbacks> raise, MaxAdFormat format)
    {
        FakeMaxClient.OnWorker(() => raise(Max.Callbacks(format)));
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

namespace MissingPiece.SDK.Tests.Support;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Headless;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Ads.Providers;

/// <summary>A clock the test moves: wall and monotonic time advance together unless the wall clock is set.</summary>
internal sealed class TestClock : IAdClock
{
    public DateTime Now { get; set; } = new(2026, 3, 1, 12, 0, 0);
    public double MonotonicSeconds { get; set; } = 1000;

    public void Advance(double seconds)
    {
        Now = Now.AddSeconds(seconds);
        MonotonicSeconds += seconds;
    }
}

/// <summary>A mediation service the test drives: it records calls and raises callbacks when told, from a worker thread.</summary>
internal sealed class FakeMaxClient : IMaxClient
{
    private readonly Dictionary<MaxAdFormat, MaxAdCallbacks> callbacks = new();
    public readonly List<string> Calls = new();
    public readonly HashSet<MaxAdFormat> Ready = new();
    public bool consent;

    public FakeMaxClient()
    {
        foreach (var f in Enum.GetValues<MaxAdFormat>()) callbacks[f] = new MaxAdCallbacks(f);
    }

    public event Action? OnSdkConsentDialogDismissedEvent;
    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    public void SetHasUserConsent(bool c) { consent = c; Calls.Add("consent " + c); }
    public bool HasUserConsent() => consent;
    public void SetSdkKey(string key) => Calls.Add("sdkKey");
    public void SetTestDeviceAdvertisingIdentifiers(string[] ids) => Calls.Add("testDevices " + ids.Length);
    public void InitializeSdk() => Calls.Add("initializeSdk");
    public MaxAdCallbacks Callbacks(MaxAdFormat format) => callbacks[format];
    public void Load(MaxAdFormat format, string adUnit) => Calls.Add($"load {format} {adUnit}");
    public bool IsReady(MaxAdFormat format, string adUnit) => Ready.Contains(format);
    public void Show(MaxAdFormat format, string adUnit) { Calls.Add($"show {format}"); Ready.Remove(format); }
    public void Hide(MaxAdFormat format, string adUnit) => Calls.Add($"hide {format}");
    public void CreateBanner(string adUnit, MaxBannerPosition position) => Calls.Add($"createBanner {adUnit} {position}");
    public void SetBannerBackgroundColor(string adUnit, Color color) => Calls.Add("bannerColor");
    public void ShowMediationDebugger() => Calls.Add("debugger");

    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Runs the raise on another thread and waits for it, as the service calls back.</summary>
    public static void OnWorker(Action raise)
    {
        var t = new Thread(() => raise()) { IsBackground = true };
        t.Start();
        t.Join();
    }

    public void Initialized(string country = "DE") => OnWorker(() => OnSdkInitializedEvent?.Invoke(new MaxSdkConfiguration(country, true)));
    public void ConsentDismissed() => OnWorker(() => OnSdkConsentDialogDismissedEvent?.Invoke());

    public static MaxAdInfo Info(string unit, string network = "Net", double revenue = 0.01) => new(unit, network, revenue, "exact");
}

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
            configure?.Invoke(Ads);
        });
        if (!initialize) return;
        Ads.Initialize();
        Host.Step(2);
        Max.Initialized();
        Host.Step();
        Assert.True(Ads.IsInitialized);
    }

    /// <summary>A loaded ad reported from the service's thread, seen by the controller next frame.</summary>
    public void Loaded(MaxAdFormat format, string unit, string network = "Net")
    {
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

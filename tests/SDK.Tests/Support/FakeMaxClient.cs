/*
 * Stands in for the mediation SDK by turning calls into text entries in Calls and keeping a set of
 * ready formats. Nothing is answered on its own: a test fills Ready and raises callbacks or SDK
 * events itself. Those raised through OnWorker run on another thread, which is joined before the
 * test goes on.
 */
namespace MissingPiece.SDK.Tests.Support;

using MissingPiece.Engine.Math;
using MissingPiece.SDK.Monetization.Ads.Providers;

/// <summary>A mediation service the test drives: it records calls and raises callbacks when told, from a worker thread.</summary>
internal sealed class FakeMaxClient : IMaxClient
{
    private readonly Dictionary<MaxAdFormat, MaxAdCallbacks> callbacks = new();
    public readonly List<string> Calls = new();
    public readonly HashSet<MaxAdFormat> Ready = new();
    public bool consent;

    public FakeMaxClient()
    {
        // One callbacks object per defined format, so the lookup in Callbacks finds an entry for
        // each.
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
    /// <summary>
    /// Readiness is kept per format; the ad unit is ignored.
    /// </summary>
    public bool IsReady(MaxAdFormat format, string adUnit) => Ready.Contains(format);
    /// <summary>
    /// Showing uses the ad up, so the format must be added to Ready again before another show.
    /// </summary>
    public void Show(MaxAdFormat format, string adUnit) { Calls.Add($"show {format}"); Ready.Remove(format); }
    public void Hide(MaxAdFormat format, string adUnit) => Calls.Add($"hide {format}");
    public void CreateBanner(string adUnit, MaxBannerPosition position) => Calls.Add($"createBanner {adUnit} {position}");
    public void SetBannerBackgroundColor(string adUnit, Color color) => Calls.Add("bannerColor");
    public void ShowMediationDebugger() => Calls.Add("debugger");

    /// <summary>
    /// Matches by prefix: after consent was given and then withdrawn, "consent" counts 2 and
    /// "consent True" counts 1.
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Runs the raise on another thread and waits for it, as the service calls back.</summary>
    public static void OnWorker(Action raise)
    {
        // A new thread per raise, so handlers run off the test's thread; Join makes their effects
        // visible to the caller.
        var t = new Thread(() => raise()) { IsBackground = true };
        t.Start();
        t.Join();
    }

    public void Initialized(string country = "DE") => OnWorker(() => OnSdkInitializedEvent?.Invoke(new MaxSdkConfiguration(country, true)));
    public void ConsentDismissed() => OnWorker(() => OnSdkConsentDialogDismissedEvent?.Invoke());

    public static MaxAdInfo Info(string unit, string network = "Net", double revenue = 0.01) => new(unit, network, revenue, "exact");
}

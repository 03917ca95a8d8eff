/*
 * Three measurements of the ads code, each returned as a finished report line. Run builds a
 * headless scene with an analytics object, an ads controller on a local simulated client and an
 * event sender, then steps frames until the interstitial is ready. AdStep and Ready measure
 * against that shared controller while the preference store points at a file in the data folder.
 * ProbeFrames comes last, on the same host, with its own objects and a local server that accepts
 * connections but sends nothing. Each measurement times its peer in the same way, so the two
 * figures on a line can be compared.
 */
namespace MissingPiece.Bench;

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game;
using MissingPiece.Game.Services;
using MissingPiece.Game.UI;
using MissingPiece.Headless;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Ads.Providers;

/// <summary>
/// The ads side of the sdk suite: one ad step with its counter written and flushed (against the
/// flush alone), the readiness check (against a dictionary look-up) and the frame time while a
/// connectivity probe hangs (against frames with no probe).
/// </summary>
public static class AdsBench
{
    private const int Steps = 2_000;
    private const int ReadyChecks = 2_000_000;
    private const int Frames = 300;

    /// <summary>
    /// An iterator, so nothing runs until the caller enumerates, and each measurement happens only
    /// when its line is asked for. The host and client live until the enumeration ends or is
    /// disposed.
    /// </summary>
    public static IEnumerable<string> Run(string data)
    {
        using var host = new HeadlessHost();
        host.LoadScene("BenchAds", _ => { });
        var prefsFile = Path.Combine(data, "bench-prefs.json");
        // The store is static and shared by the whole process, so the previous one is kept here
        // and put back in the finally block, even if a measurement throws.
        var before = PlayerPrefs.Store;
        PlayerPrefs.Store = PreferenceStore.Open(prefsFile);
        var sim = new MediationSimulationSettings { countdownSeconds = 0 };
        foreach (var t in Enum.GetValues<AdType>()) sim.For(t).latencySeconds = 0;
        using var client = new LocalMediationClient(sim);
        try
        {
            // the ads controller starts once an analytics controller exists
            new GameObject("BenchAnalytics").AddComponent<AnalyticsController>();
            var ads = new GameObject("BenchAds").AddComponent<AdsController>();
            ads.mediationClient = client;
            ads.applovin = new Settings { interstitialId = "bench-in" };
            ads.placements = new[] { new Placement { placement = "Inter", type = AdType.Interstitial } };
            ads.enabledAd = new List<AdType> { AdType.Interstitial };
            ads.Initialize();
            // Start-up needs frames to advance, hence the stepping. After ten seconds the run goes
            // on regardless, and Ready then marks its line when the checks do not all succeed.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!(ads.IsInitialized && ads.IsReady(ads.placements[0])) && DateTime.UtcNow < until) { host.Step(); Thread.Sleep(1); }
            var sender = new GameObject("BenchEvents").AddComponent<EventSender>();
            sender.ads = ads;
            sender.InitAds();
            yield return AdStep(sender, ads);
            yield return Ready(ads);
        }
        finally { PlayerPrefs.Store = before; }
        // Reached only after the finally block, so the probe frames run with the caller's
        // preference store back in place.
        yield return ProbeFrames(host);
    }

    private static string AdStep(EventSender sender, AdsController ads)
    {
        var placement = ads.placements[0];
        var step = new long[Steps];
        for (int i = 0; i < Steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sender.ReportAutoEvent("ad_shown", AdType.Interstitial, EventSender.AdAuto.Show, placement, null);
            step[i] = Stopwatch.GetTimestamp() - t0;
        }
        var save = new long[Steps];
        for (int i = 0; i < Steps; i++)
        {
            // The value is set before the clock starts, so the peer figure covers Save alone,
            // while the ad step above is timed as one whole call.
            PlayerPrefs.SetInt("bench_counter", i);
            long t0 = Stopwatch.GetTimestamp();
            PlayerPrefs.Save();
            save[i] = Stopwatch.GetTimestamp() - t0;
        }
        return $"sdk: an ad step (counter written and flushed, event routed): median {SdkSuite.Median(step) * 1e6:0.0} us; peer: the preference-store save alone {SdkSuite.Median(save) * 1e6:0.0} us";
    }

    private static string Ready(AdsController ads)
    {
        var placement = ads.placements[0];
        int ready = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < ReadyChecks; i++) if (ads.IsReady(placement)) ready++;
        // One clock reading spans the whole loop because a single check is too short to time: 0.1
        // s over 2,000,000 checks gives 50 ns.
        double ns = SdkSuite.Elapsed(t0) * 1e9 / ReadyChecks;
        var table = new Dictionary<AdType, bool> { [AdType.Interstitial] = true };
        int found = 0;
        t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < ReadyChecks; i++) if (table.TryGetValue(AdType.Interstitial, out var r) && r) found++;
        double peerNs = SdkSuite.Elapsed(t0) * 1e9 / ReadyChecks;
        return $"sdk: IsReady (every gate, then the provider) {ns:0} ns{(ready == ReadyChecks ? "" : " (not ready!)")}; peer: a dictionary look-up {peerNs:0} ns{(found < 0 ? "!" : "")}";
    }

    private static string ProbeFrames(HeadlessHost host)
    {
        // a server that takes the connection and never answers: the probe stays pending for its time-out
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var held = new List<Socket>();
        listener.BeginAcceptSocket(Accept, null);
        // Re-arms itself after each connection. Accepted sockets are kept in the list so they stay
        // open, and the lock is there because the callback can run on another thread. Stopping the
        // listener ends the pending accept with the exception caught here.
        void Accept(IAsyncResult ar)
        {
            try { lock (held) held.Add(listener.EndAcceptSocket(ar)); listener.BeginAcceptSocket(Accept, null); }
            catch (ObjectDisposedException) { }
        }
        try
        {
            var go = new GameObject("BenchConnection");
            var view = go.AddComponent<NoConnectionView>();
            var connection = go.AddComponent<ConnectionController>();
            connection.noConncetionView = view;
            connection.Init(new Configuration { InternetRequired = true });
            connection.checkAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/check");
            // Taken with the view and controller already in the scene, so the probe is the
            // difference between the two runs.
            var idle = FrameTimes(host, Frames);
            connection.CheckConnectionOnce();
            host.Step();
            var pending = FrameTimes(host, Frames);
            // Must be read before the object is destroyed. If the probe ended within the 300
            // frames, the line says so, since part of the figure would then be idle frames.
            bool stillPending = connection.IsProbing;
            EngineObject.Destroy(go);
            host.Step();
            return $"sdk: frame time while a connectivity probe is pending: median {SdkSuite.Median(pending) * 1e6:0.0} us, max {pending.Max() * 1e6 / Stopwatch.Frequency:0.0} us{(stillPending ? "" : " (probe ended early!)")}; peer: no probe median {SdkSuite.Median(idle) * 1e6:0.0} us, max {idle.Max() * 1e6 / Stopwatch.Frequency:0.0} us";
        }
        finally
        {
            listener.Stop();
            lock (held) foreach (var s in held) s.Dispose();
        }
    }

    /// <summary>
    /// Returns raw stopwatch ticks in frame order; the caller converts them to microseconds.
    /// </summary>
    private static long[] FrameTimes(HeadlessHost host, int frames)
    {
        var t = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            t[i] = Stopwatch.GetTimestamp() - t0;
        }
        return t;
    }
}

/*
 * Measures the SDK's dispatcher, event routing, held-event replay and remote reads in this
 * process, printing a peer figure beside each. Run first puts the static pieces in place, namely
 * preferences, settings, the outbox and the Firebase client factory, because the controllers
 * started later depend on them. The measurements then run in turn on the calling thread and share
 * the outbox and its temporary folder. Replay opens a host of its own, since it needs a controller
 * that has not been initialised yet. The timing helpers at the end return seconds, which each
 * caller scales to its own unit.
 */
namespace MissingPiece.Bench;

using System.Collections.Concurrent;
using System.Diagnostics;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game;
using MissingPiece.Headless;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Analytics.Providers;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Utility;

/// <summary>
/// The SDK's hot paths, each beside the simpler thing it is measured against: the dispatcher's drain
/// when nothing is queued and under eight producer threads, an event routed to four providers, the
/// replay of held events when start-up finishes, and a typed remote read.
/// </summary>
public static class SdkSuite
{
    private const int EmptyDrains = 10_000_000;
    private const int Producers = 8;
    private const int PerProducer = 100_000;
    private const int Events = 20_000;
    private const int Delayed = 10_000;
    private const int Reads = 1_000_000;

    public static string Run()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        string data = Path.Combine(Path.GetTempPath(), "mp-bench-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var lines = new List<string>();
        try
        {
            // The capture stays open until the try block ends, so it covers each of the
            // measurements below.
            using var quiet = Log.Capture(); // the analytics log lines would swamp the figures
            SdkSettings.Current = SdkSettings.Empty;
            Outbox.Open(data, SdkSettings.Empty);
            FirebaseProvider.ClientFactory = () => new FirebaseClient(SdkSettings.Empty, data);
            using var host = new HeadlessHost();
            host.LoadScene("Bench", _ => { });
            ThreadDispatcher.Initialize(false);
            var dispatcher = ThreadDispatcher.instance!;

            lines.Add(EmptyDrain(dispatcher));
            lines.Add(Producing(dispatcher));
            lines.AddRange(Routing(host));
            lines.Add(Replay(data));
            lines.AddRange(AdsBench.Run(data));
        }
        finally
        {
            // The outbox keeps its files in this folder, so it is shut down before the folder is
            // deleted.
            Outbox.Shutdown();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return string.Join("\n", lines);
    }

    private static string EmptyDrain(ThreadDispatcher dispatcher)
    {
        // These untimed drains let the JIT settle before the baselines are read.
        for (int i = 0; i < 100_000; i++) dispatcher.DrainUpdateQueue();
        // Holds the starting count here and becomes the difference after the loop.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < EmptyDrains; i++) dispatcher.DrainUpdateQueue();
        double ns = Elapsed(t0) * 1e9 / EmptyDrains;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // peers: taking a lock to look, and the engine's concurrent queue
        var gate = new object();
        var list = new List<Action>();
        t0 = Stopwatch.GetTimestamp();
        // Adding to a value that is printed keeps the peer loops from being optimised away. The
        // list and the queue are empty, so it stays 0 and no "!" appears.
        int seen = 0;
        for (int i = 0; i < EmptyDrains; i++) lock (gate) seen += list.Count;
        double lockNs = Elapsed(t0) * 1e9 / EmptyDrains;
        var cq = new ConcurrentQueue<Action>();
        t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < EmptyDrains; i++) if (!cq.IsEmpty) seen++;
        double cqNs = Elapsed(t0) * 1e9 / EmptyDrains;
        return $"sdk: empty dispatcher drain {ns:0.0} ns ({bytes} B over {EmptyDrains:N0} drains); peers: lock and look {lockNs:0.0} ns, ConcurrentQueue.IsEmpty {cqNs:0.0} ns{(seen > 0 ? "!" : "")}";
    }

    private static string Producing(ThreadDispatcher dispatcher)
    {
        var last = new int[Producers];
        // These counters and the array are updated without a lock, which relies on the queued
        // actions running only inside the drains on this thread.
        long ran = 0, outOfOrder = 0;
        // Starting at -1 makes sequence 0 the expected first action of each producer.
        for (int p = 0; p < Producers; p++) last[p] = -1;
        // Holds the producers back until all are started, so thread creation stays out of the
        // timing.
        using var start = new ManualResetEventSlim(false);
        var threads = new Thread[Producers];
        for (int p = 0; p < Producers; p++)
        {
            // A for loop's variable is shared by its closures, so each thread needs its own copy;
            // seq does the same for each action.
            int id = p;
            threads[p] = new Thread(() =>
            {
                start.Wait();
                for (int i = 0; i < PerProducer; i++)
                {
                    int seq = i;
                    ThreadDispatcher.ExecuteInUpdate(() =>
                    {
                        // Order is checked per producer, not across them. If 7 arrives after 4 it
                        // counts once, and 8 is then in order again.
                        if (seq != last[id] + 1) outOfOrder++;
                        last[id] = seq;
                        ran++;
                    });
                }
            });
            threads[p].Start();
        }
        long t0 = Stopwatch.GetTimestamp();
        start.Set();
        while (threads.Any(t => t.IsAlive)) dispatcher.DrainUpdateQueue();
        double enqueueSeconds = Elapsed(t0);
        // Catches actions queued after the loop's last drain but before the last thread ended;
        // without it they would count as lost. It falls outside the timed span.
        dispatcher.DrainUpdateQueue();
        // A double, so the rates below keep their fractions. Whatever did not run is reported as
        // lost.
        double total = Producers * (double)PerProducer;

        // peer: the same producers on a ConcurrentQueue
        var cq = new ConcurrentQueue<Action>();
        using var go = new ManualResetEventSlim(false);
        var peers = Enumerable.Range(0, Producers).Select(_ => new Thread(() => { go.Wait(); for (int i = 0; i < PerProducer; i++) cq.Enqueue(Noop); })).ToArray();
        foreach (var t in peers) t.Start();
        t0 = Stopwatch.GetTimestamp();
        go.Set();
        while (peers.Any(t => t.IsAlive)) while (cq.TryDequeue(out var a)) a();
        double cqSeconds = Elapsed(t0);
        return $"sdk: {Producers} threads x {PerProducer:N0} enqueues: {ran:N0} ran ({total - ran:N0} lost, {outOfOrder} out of order), {total / enqueueSeconds / 1e6:0.0} M actions/s enqueued and drained; peer ConcurrentQueue {total / cqSeconds / 1e6:0.0} M/s";
    }

    /// <summary>
    /// Does nothing, so the peer figure is the cost of the queue and the call alone.
    /// </summary>
    private static void Noop() { }

    /// <summary>
    /// An iterator: nothing here runs until the caller enumerates it, which AddRange does at once,
    /// so it finishes before Replay starts.
    /// </summary>
    private static IEnumerable<string> Routing(HeadlessHost host)
    {
        var analytics = StartedController(host);
        var parameters = new ParameterMap { { "level_number", 12 }, { "level_name", "Draw_Sun" }, { "type_mechanics", "drawer" }, { "attempts", 3 }, { "playtime", 41.5 }, { "first", true } };
        for (int i = 0; i < 2_000; i++) analytics.ReportEvent("level_start", parameters);
        // The warm-up events must reach the disk before the line count is read, or they would be
        // counted with the measured ones.
        Outbox.Flush(TimeSpan.FromSeconds(30));
        long linesBefore = Outbox.LinesWritten;
        var ticks = new long[Events];
        for (int i = 0; i < Events; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            analytics.ReportEvent("level_start", parameters);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        // Waits up to 30 s for the queued lines to be written, so that the count below covers
        // them. This wait is not part of the per-event times.
        Outbox.Flush(TimeSpan.FromSeconds(30));
        long written = Outbox.LinesWritten - linesBefore;
        // The id of the thread that writes the outbox, compared with this one, shows whether disk
        // work landed on the main thread.
        bool writerIsMain = Outbox.WriterThreadId == Environment.CurrentManagedThreadId;

        // peer: the same line appended to its file on the calling thread
        string peerFile = Path.Combine(Outbox.Folder!, "peer.jsonl");
        var peerTicks = new long[2_000];
        for (int i = 0; i < peerTicks.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            File.AppendAllText(peerFile, "{\"seq\":1,\"op\":\"logEvent\",\"args\":{\"name\":\"level_start\"}}\n");
            peerTicks[i] = Stopwatch.GetTimestamp() - t0;
        }

        var read = new AnalyticsRemoteValues(() => analytics, analytics.remoteConfigSettings);
        var table = new TableRemoteValues(new Dictionary<string, object> { ["levels_get_puzzle"] = 3 });
        // The sum goes into the printed text, so the reads cannot be dropped as unused.
        long sum = 0;
        long r0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Reads; i++) sum += read.GetInt("levels_get_puzzle");
        double readNs = Elapsed(r0) * 1e9 / Reads;
        r0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Reads; i++) sum += table.GetInt("levels_get_puzzle");
        double tableNs = Elapsed(r0) * 1e9 / Reads;

        yield return $"sdk: a 6-parameter event to {analytics.Providers.Count} providers: median {Median(ticks) * 1e6:0.0} us on the main thread, {(writerIsMain ? "DISK WRITES ON THE MAIN THREAD" : "0 disk writes on the main thread")} (the outbox writer thread wrote {written:N0} lines); peer: appending the line on the calling thread median {Median(peerTicks) * 1e6:0.0} us";
        yield return $"sdk: typed remote read (int, through the controller and Firebase) {readNs:0} ns; peer: the fixed table it replaced {tableNs:0} ns{(sum < 0 ? "!" : "")}";
    }

    private static string Replay(string data)
    {
        using var host = new HeadlessHost();
        host.LoadScene("Replay", _ => { });
        ThreadDispatcher.Initialize(false);
        var analytics = NewController();
        var parameters = new ParameterMap { { "level_number", 12 }, { "level_name", "Draw_Sun" } };
        // The controller is not initialised yet, so these events are held in delayedEvents until
        // start-up finishes.
        for (int i = 0; i < Delayed; i++) analytics.ReportEvent("level_start", parameters);
        analytics.Initialize();
        var frames = new List<long>();
        // One 20-second deadline covers both start-up and the replay after it.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!analytics.IsInitialized && DateTime.UtcNow < until)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            frames.Add(Stopwatch.GetTimestamp() - t0);
            // The pause lets work on other threads proceed and lies outside the timed span.
            Thread.Sleep(1);
        }
        if (!analytics.IsInitialized) return "sdk: replay: start-up did not finish";
        int startupFrames = frames.Count;
        // the held events go out a batch a frame: the frames until the last is sent
        while (analytics.delayedEvents.Count > 0 && DateTime.UtcNow < until)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            frames.Add(Stopwatch.GetTimestamp() - t0);
        }
        // The frame in which start-up finished may already send the first batch, so it counts as
        // replay. With 5 start-up frames, the fifth and later are replay and the first four are
        // the peer.
        var replaying = frames.Skip(startupFrames - 1).ToArray();
        double worstMs = replaying.Max() * 1000.0 / Stopwatch.Frequency;
        double totalMs = replaying.Sum() * 1000.0 / Stopwatch.Frequency;
        var before = frames.Take(startupFrames - 1).OrderBy(t => t).ToArray();
        // With no earlier frame to compare, the peer shows 0.
        double normalMs = before.Length == 0 ? 0 : before[before.Length / 2] * 1000.0 / Stopwatch.Frequency;
        return $"sdk: replay of {Delayed:N0} held events: worst frame {worstMs:0.0} ms over {replaying.Length} frames ({totalMs:0.0} ms in all, {totalMs * 1000 / Delayed:0.0} us each); peer: a start-up frame before it {normalMs:0.00} ms";
    }

    private static AnalyticsController NewController()
    {
        var go = new GameObject("AnalyticsController");
        var a = go.AddComponent<AnalyticsController>();
        // Gives the key a default of 3, the same value the peer table holds in the read
        // comparison.
        a.remoteConfigSettings = new[]
        {
            new RemoteConfigSettings { provider = RemoteConfigProvider.Firebase, remoteConfigDefaults = new[] { new RemoteConfigValue("levels_get_puzzle", "3") } },
        };
        // analytics waits for the ads controller, which is there once initialised
        if (AdsController.Instance == null) new GameObject("AdsController").AddComponent<AdsController>().Initialize();
        return a;
    }

    /// <summary>
    /// Steps the host until the controller is initialised and its Firebase values are fetched, for
    /// at most 20 s. The controller is returned whichever of the two ends the wait.
    /// </summary>
    private static AnalyticsController StartedController(HeadlessHost host)
    {
        var a = NewController();
        a.Initialize();
        var until = DateTime.UtcNow.AddSeconds(20);
        while ((!a.IsInitialized || !a.IsFetchedRemoteConfig(RemoteConfigProvider.Firebase)) && DateTime.UtcNow < until) { host.Step(); Thread.Sleep(1); }
        return a;
    }

    internal static double Elapsed(long t0) => (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;

    /// <summary>
    /// Sorts a copy, so the caller's ticks keep their frame order. For an even count it takes the
    /// upper middle value, index 10,000 of 20,000; the array must not be empty.
    /// </summary>
    internal static double Median(long[] ticks)
    {
        var sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2] / (double)Stopwatch.Frequency;
    }
}

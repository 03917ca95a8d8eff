/*
 * Runs the chosen benchmark suites one after another on the calling thread and prints the text
 * each one returns. The exit code is 1 only when a name matched no suite; a suite that finds its
 * own work undone says so in its text. The frame meter does the timing for a built scene: it warms
 * the host up, times each step, and reduces the sorted ticks to a median and a 95th percentile.
 * The engine suite fills a scene with updating components, coroutines and endless tweens, hands it
 * to the meter, and then checks that the components and routines ran before it reports a figure.
 */
namespace MissingPiece.Bench;

using System.Collections;
using System.Diagnostics;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Tweening;
using MissingPiece.Headless;

/// <summary>
/// Frame-cost benchmarks. <c>bench [suite...]</c> runs the named suites; no names runs them all.
/// Add a suite by adding an entry to <see cref="Suites"/>.
/// </summary>
public static class Program
{
    private static readonly (string name, Func<string> run)[] Suites =
    {
        ("engine", EngineSuite.Run),
        ("session", SessionSuite.Run),
        ("erase", EraseSuite.Run),
        ("mechanics", MechanicsSuite.Run),
        ("sdk", () => SdkSuite.Run() + "\n" + SdkRevenueBench.Run()),
        ("saves", SaveSuite.Run),
        ("reload", ReloadSuite.Run),
        ("report", ReportSuite.Run),
    };

    public static int Main(string[] args)
    {
        var chosen = args.Length == 0 ? Suites.Select(s => s.name).ToArray() : args;
        int failures = 0;
        foreach (var name in chosen)
        {
            // The entries are value tuples, so a name that matches nothing gives a default tuple
            // whose run is null, not an exception.
            var suite = Array.Find(Suites, s => s.name.Equals(name, StringComparison.OrdinalIgnoreCase));
            if (suite.run == null)
            {
                Console.Error.WriteLine($"unknown suite '{name}'; known: {string.Join(", ", Suites.Select(s => s.name))}");
                failures++;
                continue;
            }
            Console.WriteLine(suite.run());
        }
        return failures == 0 ? 0 : 1;
    }
}

/// <summary>Measures frames of a built scene: median and p95 cost, and bytes allocated per frame.</summary>
public static class FrameMeter
{
    public readonly record struct Result(double MedianMs, double P95Ms, long BytesPerFrame, int Frames);

    public static Result Measure(HeadlessHost host, int warmupFrames, int frames)
    {
        // warm-up lets the JIT reach its final tier and lists reach their steady size
        host.Step(warmupFrames);
        // The array is created before the allocation baseline is read, so it is not charged to the
        // frames. The counter covers this thread only.
        var ticks = new long[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ticks);
        double toMs = 1000.0 / Stopwatch.Frequency;
        // With 10,000 frames the sorted picks are index 5000 and index 9500. The bytes use integer
        // division, so a total smaller than the frame count shows as 0. At least one frame is
        // needed.
        return new Result(ticks[frames / 2] * toMs, ticks[(int)(frames * 0.95)] * toMs, allocated / frames, frames);
    }
}

public static class EngineSuite
{
    private const int Components = 2000;
    private const int Routines = 200;
    private const int Frames = 10_000;

    public sealed class Accumulator : Behaviour
    {
        public float total;
        protected override void Update() => total += Time.deltaTime;
    }

    public sealed class Looper : Behaviour
    {
        // shared waits, as gameplay code caches them to avoid allocating
        private static readonly WaitForSeconds Short = new(0.05f);
        public int steps;
        public bool useWait;

        public IEnumerator Loop()
        {
            while (true)
            {
                steps++;
                yield return useWait ? Short : null;
            }
        }
    }

    public static string Run()
    {
        using var host = new HeadlessHost();
        int tweens = 0;
        host.LoadScene("Bench", _ =>
        {
            for (int i = 0; i < Components; i++)
                new GameObject("Acc" + i).AddComponent<Accumulator>();
            var holder = new GameObject("Routines");
            for (int i = 0; i < Routines; i++)
            {
                var l = holder.AddComponent<Looper>();
                // 50 of the 200 routines yield the shared wait; the other 150 yield null.
                l.useWait = i % 4 == 0;
                l.StartCoroutine(l.Loop());
            }
            for (int i = 0; i < 100; i++)
            {
                var t = new GameObject("Tweened" + i).transform;
                // Durations run from 0.5 to 1.49 s, so the tweens turn round at different frames,
                // and -1 loops keep them alive through the measurement.
                t.DOMoveX(3f, 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                tweens++;
            }
        });

        var r = FrameMeter.Measure(host, warmupFrames: 2000, frames: Frames);

        // a fast figure means nothing if the work didn't run
        var accs = EngineObject.FindObjectsOfType<Accumulator>();
        var loops = EngineObject.FindObjectsOfType<Looper>();
        // One step shows only that a routine started; a second shows that it was resumed after its
        // yield.
        if (accs.Length != Components || accs.Any(a => a.total <= 0f) || loops.Any(l => l.steps < 2))
            return "engine: FAILED, the components or routines did not all run";
        return string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "engine: median {0:F3} ms, p95 {1:F3} ms, alloc {2} B/frame ({3} components, {4} routines, {5} tweens, {6} frames)",
            r.MedianMs, r.P95Ms, r.BytesPerFrame, Components, host.Runtime.RoutineCount, tweens, r.Frames);
    }
}

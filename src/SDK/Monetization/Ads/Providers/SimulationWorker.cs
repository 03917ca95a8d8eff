namespace MissingPiece.SDK.Monetization.Ads.Providers;

using MissingPiece.Engine.Services;
using System.Diagnostics;

/// <summary>
/// The mediation simulation's own thread: work scheduled after a delay runs there in due order, so
/// callbacks reach the game from a thread that is not the main thread, as the real service's do.
/// </summary>
internal sealed class SimulationWorker : IDisposable
{
    private readonly PriorityQueue<Action, (long Due, long Seq)> queue = new();
    private readonly object gate = new();
    private readonly Thread thread;
    private long seq;
    private bool running = true;
    private int busy;

    public SimulationWorker()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "mediation-simulation" };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    public void Post(double delaySeconds, Action work)
    {
        long due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, delaySeconds) * Stopwatch.Frequency);
        lock (gate)
        {
            if (!running) return;
            queue.Enqueue(work, (due, seq++));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Waits until nothing due is queued or running (tests); work scheduled for later (a countdown)
    /// does not count. False when that takes longer than the limit.
    /// </summary>
    public bool WaitIdle(TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        lock (gate)
        {
            while (busy > 0 || (queue.TryPeek(out _, out var key) && key.Due <= Stopwatch.GetTimestamp()))
            {
                var left = limit - sw.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(Math.Min(5, left.TotalMilliseconds)));
            }
        }
        return true;
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (gate)
            {
                while (true)
                {
                    if (!running) return;
                    if (queue.TryPeek(out _, out var key))
                    {
                        long wait = key.Due - Stopwatch.GetTimestamp();
                        if (wait <= 0) break;
                        Monitor.Wait(gate, TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency) + TimeSpan.FromMilliseconds(1));
                    }
                    else Monitor.Wait(gate);
                }
                work = queue.Dequeue();
                busy++;
            }
            try { work(); }
            catch (Exception e) { Log.Exception(e, "mediation simulation"); }
            lock (gate)
            {
                busy--;
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            running = false;
            queue.Clear();
            Monitor.PulseAll(gate);
        }
    }
}

/*
 * Checks the contract of MainThreadQueue: posted actions wait until Drain is called, run on the
 * draining thread, and are counted in its return value. The queue is static and outlives each
 * test, so the constructor, which xUnit runs before every test, empties it first.
 */
namespace MissingPiece.Engine.Tests.Services;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;

public class MainThreadQueueTests
{
    public MainThreadQueueTests() => MainThreadQueue.ClearForTests();

    [Fact]
    public void PostFromManyThreads_DrainRunsAllOnTheCaller_InPostOrderPerThread()
    {
        const int Threads = 4, PerThread = 500;
        var ran = new List<(int thread, int seq, int runOn)>();
        int caller = Environment.CurrentManagedThreadId;
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                // A for loop's variable is shared by its lambdas, so each action needs its own
                // copy.
                int seq = i;
                // The list needs no lock because the actions add to it on the one draining thread.
                MainThreadQueue.Post(() => ran.Add((t, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Empty(ran);                       // nothing runs until drained
        Assert.Equal(Threads * PerThread, MainThreadQueue.Drain());

        Assert.Equal(Threads * PerThread, ran.Count);
        Assert.All(ran, r => Assert.Equal(caller, r.runOn));
        // Threads interleave freely, so order is checked within each thread: 0 to 499.
        for (int t = 0; t < Threads; t++)
            Assert.Equal(Enumerable.Range(0, PerThread), ran.Where(r => r.thread == t).Select(r => r.seq));
        Assert.Equal(0, MainThreadQueue.Drain());
    }

    [Fact]
    public void ThrowingAction_IsLogged_AndTheRestStillRun()
    {
        var ran = new List<int>();
        MainThreadQueue.Post(() => ran.Add(1));
        MainThreadQueue.Post(() => throw new InvalidOperationException("bad callback"));
        MainThreadQueue.Post(() => ran.Add(3));

        using var cap = Log.Capture();
        // The throwing action counts as run, hence 3.
        Assert.Equal(3, MainThreadQueue.Drain());

        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Equal(1, cap.Count(LogLevel.Error));
        Assert.True(cap.Has(LogLevel.Error, "bad callback"));
    }

    [Fact]
    public void ActionPostedDuringDrain_WaitsForTheNextDrain()
    {
        int runs = 0;
        // Again posts itself anew, so a Drain that ran until the queue was empty would never
        // return.
        void Again() { runs++; MainThreadQueue.Post(Again); }
        MainThreadQueue.Post(Again);

        Assert.Equal(1, MainThreadQueue.Drain());
        Assert.Equal(1, MainThreadQueue.Drain());
        Assert.Equal(2, runs);
        // One action is still queued and would post itself again at each later drain.
        MainThreadQueue.ClearForTests();
    }

    [Fact]
    public void Drain_OfAnEmptyQueue_DoesNotAllocate()
    {
        // First-call work may allocate, so it has to happen before the counter is read.
        MainThreadQueue.Drain();   // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) MainThreadQueue.Drain();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Null is dropped in Post itself, so Drain has nothing to count.
    /// </summary>
    [Fact]
    public void PostNull_IsIgnoredWithAWarning()
    {
        using var cap = Log.Capture();
        MainThreadQueue.Post(null!);
        Assert.Equal(0, MainThreadQueue.Drain());
        Assert.True(cap.Has(LogLevel.Warning, "MainThreadQueue.Post"));
    }
}

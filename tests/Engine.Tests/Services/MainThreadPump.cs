namespace MissingPiece.Engine.Tests.Services;

using System.Diagnostics;
using MissingPiece.Engine.Core;

/// <summary>Runs the main-thread queue as the frame loop does until an operation is done.</summary>
internal static class MainThreadPump
{
    public static void Until(AsyncOperation op, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!op.IsDone && clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            MainThreadQueue.Drain();
            // the answer comes from the thread pool: give it the core between looks
            if (!op.IsDone) Thread.Sleep(2);
        }
        Assert.True(op.IsDone, $"the operation did not finish within {seconds} s");
    }
}

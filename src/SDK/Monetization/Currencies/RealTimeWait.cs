/*
 * Awaiting this value hands the rest of the method to a timer task, which posts it to
 * MainThreadQueue once the delay ends.
 */
namespace MissingPiece.SDK.Monetization.Currencies;

using System.Runtime.CompilerServices;
using MissingPiece.Engine.Core;

public readonly struct RealTimeWait
{
    private readonly float seconds;

    public RealTimeWait(float seconds) => this.seconds = seconds;

    public Awaiter GetAwaiter() => new(seconds);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly float seconds;

        public Awaiter(float seconds) => this.seconds = seconds;

        public bool IsCompleted => false;

        public void OnCompleted(Action continuation)
        {
            // Negative seconds count as zero, and even then the continuation goes through the
            // queue, because IsCompleted is false.
            var delay = TimeSpan.FromSeconds(Math.Max(0f, seconds));
            Task.Delay(delay).ContinueWith(_ => MainThreadQueue.Post(continuation), TaskScheduler.Default);
        }

        public void GetResult() { }
    }
}

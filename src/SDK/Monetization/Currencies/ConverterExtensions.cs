namespace MissingPiece.SDK.Monetization.Currencies;

using System.Runtime.CompilerServices;
using MissingPiece.Engine.Services;

/// <summary>
/// Lets the converter's refresh await an HTTP request and real-time waits. Both resume on the main
/// thread (through the engine's main-thread queue), so the feed table is only touched there.
/// </summary>
public static class ConverterExtensions
{
    public static RequestAwaiter GetAwaiter(this HttpGetOperation operation) => new(operation);

    /// <summary>Waits <paramref name="seconds"/> of real time, off the frame loop, and resumes on the main thread.</summary>
    public static RealTimeWait RealTimeDelay(float seconds) => new(seconds);
}

/// <summary>Done when the request is; resumes from the request's completion, which lands on the main thread.</summary>
public readonly struct RequestAwaiter : INotifyCompletion
{
    private readonly HttpGetOperation operation;

    public RequestAwaiter(HttpGetOperation operation) => this.operation = operation;

    public bool IsCompleted => operation.IsDone;

    public void OnCompleted(Action continuation) => operation.Completed += _ => continuation();

    public void GetResult() { }
}

namespace MissingPiece.Engine.Services;

using MissingPiece.Engine.Core;

/// <summary>
/// An HTTP GET in flight. The request runs on the thread pool; its outcome is applied on the
/// main thread during <see cref="MainThreadQueue.Drain"/>, so game code only ever sees the state
/// change between frames, and <see cref="AsyncOperation.Completed"/> is raised there.
/// </summary>
public sealed class HttpGetOperation : AsyncOperation
{
    private readonly CancellationTokenSource cts = new();
    private volatile bool abortRequested;
    private bool isDone;

    internal HttpGetOperation(string url) { Url = url; }

    public string Url { get; }
    public override bool IsDone => isDone;
    public HttpResult Result { get; private set; } = HttpResult.InProgress;

    /// <summary>HTTP status code, or 0 when no response arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The response body (also for error statuses); "" when there is none.</summary>
    public string Text { get; private set; } = "";

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Whether a failure is logged as a warning when it lands. A caller that retries on its own and
    /// logs its failures itself turns this off right after starting the request.
    /// </summary>
    public bool LogFailures { get; set; } = true;

    /// <summary>Cancels the request; it completes as a ConnectionError with the error "aborted".</summary>
    public void Abort()
    {
        if (isDone || abortRequested) return;
        abortRequested = true;
        cts.Cancel();
    }

    internal bool AbortRequested => abortRequested;
    internal CancellationToken Token => cts.Token;

    /// <summary>Called from any thread; the outcome lands at the next drain.</summary>
    internal void PostOutcome(HttpResult result, int code, string text, string? error)
    {
        MainThreadQueue.Post(() => Finish(result, code, text, error));
    }

    private void Finish(HttpResult result, int code, string text, string? error)
    {
        if (isDone) return;
        Result = result;
        ResponseCode = code;
        Text = text;
        Error = error;
        isDone = true;
        if (result != HttpResult.Success && LogFailures)
            Log.Warning($"HttpRequest.Get('{LoggedAddress.Of(Url)}'): {error}");
        try { RaiseCompleted(); }
        catch (Exception ex) { Log.Exception(ex, $"HttpGetOperation.Completed handler for '{LoggedAddress.Of(Url)}'"); }
    }
}

namespace MissingPiece.SDK.Utility;

using System.IO.Compression;
using System.Net.Http.Headers;
using System.Net.Http;
using System.Text;
using MissingPiece.Engine.Services;
using Polly.Retry;
using Polly;

/// <summary>
/// Sends one service's outbox to the collector address of the settings: batches of lines POSTed as
/// gzip newline-delimited JSON, each with an <see cref="LineIdentity.KeyHeader"/> from its first and last
/// line. A line counts as sent only after a 2xx; the position (<see cref="DeliveryPosition"/>) is kept
/// next to the outbox, with the range of a batch still waiting for its answer, so a restart neither skips
/// lines nor sends more than that one batch again, and sends it as it was (same lines, same key).
/// Runs on its own task, never on the main thread.
/// </summary>
public sealed class CollectorDelivery
{
    public const int MaxBatchLines = 500;
    public const int MaxBatchBytes = 512 * 1024;

    private static readonly HttpClient Http = new(GuardedRedirects.CreateHandler()) { Timeout = TimeSpan.FromSeconds(15) };

    private readonly OutboxChannel channel;
    private readonly Uri address;
    private readonly Secret? token;
    private readonly SemaphoreSlim wake = new(0, 1);
    // ends everything, a request on its way included; the stop one only ends waits between attempts
    private readonly CancellationTokenSource cts = new();
    private readonly CancellationTokenSource stopCts = new();
    private readonly ResiliencePipeline<HttpResponseMessage> pipeline;
    private Task? loop;
    private volatile bool stopping;
    private bool warned, positionWarned;
    // the position as this run knows it: the files may have refused it, the collector has not
    private DeliveryPosition? position;

    /// <summary>Time between delivery rounds while nothing new is written.</summary>
    public static TimeSpan Interval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>First back-off of a failed POST; it doubles on each of the retries.</summary>
    public static TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);
    public static int MaxRetries { get; set; } = 4;

    /// <summary>
    /// At quit, how long a batch already on its way may take to be answered (all services together), so
    /// its position is kept and the next run does not send it again. The window is closed by then.
    /// </summary>
    public static TimeSpan QuitGrace { get; set; } = TimeSpan.FromSeconds(1.5);

    internal CollectorDelivery(OutboxChannel channel, Uri address, Secret? token)
    {
        this.channel = channel;
        this.address = address;
        this.token = token;
        pipeline = new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddRetry(new RetryStrategyOptions<HttpResponseMessage>
            {
                MaxRetryAttempts = MaxRetries,
                Delay = RetryDelay,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                // quitting: the batch stays for the next run instead of a retry the quit would cut off
                ShouldHandle = args => ValueTask.FromResult(!stopping && args.Outcome switch
                {
                    { Exception: HttpRequestException } => true,
                    { Exception: TaskCanceledException } => !cts.IsCancellationRequested,
                    { Result: { } r } => !r.IsSuccessStatusCode,
                    _ => false,
                }),
                OnRetry = args =>
                {
                    args.Outcome.Result?.Dispose();
                    return default;
                },
            })
            .Build();
    }

    /// <summary>The delivered-position file of a service.</summary>
    public static string PositionPath(string folder, string service) => DeliveryPosition.PathOf(folder, service);

    internal void Start() => loop = Task.Run(Run);

    /// <summary>New lines are on disk: deliver soon.</summary>
    internal void Poke()
    {
        try { if (wake.CurrentCount == 0) wake.Release(); } catch (SemaphoreFullException) { }
    }

    /// <summary>
    /// Stops the deliveries: no batch starts any more, one on its way gets until <see cref="QuitGrace"/>
    /// (shared by all of them) to be answered and kept, then whatever is left is cancelled.
    /// </summary>
    internal static void StopAll(IReadOnlyList<CollectorDelivery> deliveries)
    {
        if (deliveries.Count == 0) return;
        foreach (var d in deliveries) d.BeginStop();
        var loops = deliveries.Select(d => d.loop ?? Task.CompletedTask).ToArray();
        try { Task.WaitAll(loops, QuitGrace); } catch (AggregateException) { }
        foreach (var d in deliveries) d.cts.Cancel();
        // a cancelled request ends at once; this only bounds a loop that is somewhere unexpected
        try { Task.WaitAll(loops, TimeSpan.FromMilliseconds(250)); } catch (AggregateException) { }
    }

    private void BeginStop()
    {
        stopping = true;
        stopCts.Cancel();
        Poke();
    }

    private async Task Run()
    {
        var ct = cts.Token;
        while (!stopping && !ct.IsCancellationRequested)
        {
            try
            {
                while (!stopping && await DeliverOnce(ct).ConfigureAwait(false)) { }
            }
            catch (OperationCanceledException) when (stopping || ct.IsCancellationRequested) { return; }
            catch (Exception ex)
            {
                Log.Warning($"Outbox {channel.Service}: delivery to {address.Host} failed ({ex.GetType().Name}); retrying later");
            }
            if (stopping) return;
            try { await wake.WaitAsync(Interval, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>Sends one batch of undelivered lines; true when a batch went out and more may follow.</summary>
    private async Task<bool> DeliverOnce(CancellationToken ct)
    {
        string? folder = Outbox.Folder;
        if (folder == null) return false;
        var at = position ??= LoadPosition(folder);
        string install = LineIdentity.Install(folder);
        // a batch whose answer never came goes again as it was: same lines, so the same key
        var (lines, lastSeq, newest) = at.IsSending
            ? ReadBatch(folder, install, at.SendingFirst - 1, at.SendingLast)
            : ReadBatch(folder, install, at.Delivered, long.MaxValue);
        if (lines.Count == 0 && at.IsSending)
        {
            // its lines are gone from the disk (emptied by hand): nothing is left to send again
            Keep(folder, at with { SendingFirst = 0, SendingLast = 0 });
            return true;
        }
        if (lines.Count == 0 && newest > 0 && newest < at.Delivered)
        {
            // the outbox was emptied and numbering began again: its lines are new, not delivered ones
            Keep(folder, new DeliveryPosition(0));
            return true;
        }
        if (lines.Count == 0) return false;
        if (!at.IsSending)
        {
            Outbox.TryReadSeq(lines[0], out long first);
            Keep(folder, at with { SendingFirst = first, SendingLast = lastSeq });
        }

        string key = LineIdentity.BatchKey(LineIdentity.Read(lines[0])!, LineIdentity.Read(lines[^1])!);
        byte[] body = Gzip(lines);
        using var response = await pipeline.ExecuteAsync(async _ =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, address);
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
            content.Headers.ContentEncoding.Add("gzip");
            request.Content = content;
            request.Headers.TryAddWithoutValidation(LineIdentity.KeyHeader, key);
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.Reveal());
            // not the stop token: a request already on its way is let finish within the quit's grace
            return await Http.SendAsync(request, ct).ConfigureAwait(false);
        }, stopCts.Token).ConfigureAwait(false);

        if (!response.IsSuccessStatusCode)
        {
            if (!warned) Log.Warning($"Outbox {channel.Service}: the collector at {address.Host} answered {(int)response.StatusCode}; the lines stay and are sent later");
            warned = true;
            return false;
        }
        warned = false;
        Keep(folder, new DeliveryPosition(lastSeq));
        // after a batch sent again, the lines written since wait right behind it
        return at.IsSending || lines.Count >= MaxBatchLines;
    }

    private DeliveryPosition LoadPosition(string folder)
    {
        var read = DeliveryPosition.Read(folder, channel.Service, out string? damage);
        if (damage != null)
            Log.Warning(read != null
                ? $"Outbox {channel.Service}: {damage} is damaged; delivery goes on from its copy"
                : $"Outbox {channel.Service}: {damage} is damaged; the lines on disk are sent again from the first, each with its id");
        return read ?? new DeliveryPosition(0);
    }

    /// <summary>Moves the position on, in memory whatever the disk says, so a refused write does not send a batch again.</summary>
    private void Keep(string folder, DeliveryPosition next)
    {
        position = next;
        bool kept = next.Write(folder, channel.Service, out string? failure);
        if (failure == null) { positionWarned = false; return; }
        if (positionWarned) return;
        positionWarned = true;
        Log.Warning(kept
            ? $"Outbox {channel.Service}: cannot keep the delivered position ({failure}); the other file of the pair holds it"
            : $"Outbox {channel.Service}: cannot keep the delivered position ({failure}); delivery goes on, and a restart may send these lines again");
    }

    /// <summary>
    /// Complete lines with a seq after <paramref name="after"/> and up to <paramref name="upTo"/>, oldest file
    /// first, up to one batch; lines of older builds get their id on the way.
    /// </summary>
    /// <returns>the lines, the seq of the last one, and the newest seq seen on disk</returns>
    private (List<string> lines, long lastSeq, long newest) ReadBatch(string folder, string install, long after, long upTo)
    {
        var lines = new List<string>();
        long last = after, newest = 0;
        int bytes = 0;
        foreach (var file in Outbox.FilesOf(folder, channel.Service))
        {
            try
            {
                using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(fs, Encoding.UTF8);
                string all = reader.ReadToEnd();
                int start = 0;
                while (start < all.Length)
                {
                    int nl = all.IndexOf('\n', start);
                    if (nl < 0) break; // a line still being written
                    string line = all.Substring(start, nl - start);
                    start = nl + 1;
                    if (!Outbox.TryReadSeq(line, out long seq)) continue;
                    newest = Math.Max(newest, seq);
                    // cut short by a kill: a collector would refuse the whole batch for it
                    if (seq <= last || seq > upTo || !line.EndsWith('}')) continue;
                    if (LineIdentity.Read(line) == null) line = LineIdentity.WithId(line, LineIdentity.Of(install, channel.Service, seq));
                    lines.Add(line);
                    last = seq;
                    bytes += line.Length + 1;
                    if (lines.Count >= MaxBatchLines || bytes >= MaxBatchBytes) return (lines, last, newest);
                }
            }
            catch (FileNotFoundException) { } // rotated away while we looked
        }
        return (lines, last, newest);
    }

    private static byte[] Gzip(List<string> lines)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new StreamWriter(gz, new UTF8Encoding(false)))
            foreach (var l in lines) { w.Write(l); w.Write('\n'); }
        return ms.ToArray();
    }
}

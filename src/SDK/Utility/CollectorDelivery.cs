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
/// gzip newline-delimited JSON. A line counts as sent only after a 2xx; the last sent seq is kept in
/// <c>&lt;service&gt;.delivered</c> next to the outbox, so a restart neither repeats nor skips lines.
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
    private readonly CancellationTokenSource cts = new();
    private readonly ResiliencePipeline<HttpResponseMessage> pipeline;
    private Task? loop;
    private bool warned;

    /// <summary>Time between delivery rounds while nothing new is written.</summary>
    public static TimeSpan Interval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>First back-off of a failed POST; it doubles on each of the retries.</summary>
    public static TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);
    public static int MaxRetries { get; set; } = 4;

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
                ShouldHandle = new PredicateBuilder<HttpResponseMessage>()
                    .Handle<HttpRequestException>()
                    .Handle<TaskCanceledException>(_ => !cts.IsCancellationRequested)
                    .HandleResult(r => !r.IsSuccessStatusCode),
                OnRetry = args =>
                {
                    args.Outcome.Result?.Dispose();
                    return default;
                },
            })
            .Build();
    }

    /// <summary>The delivered-position file of a service.</summary>
    public static string PositionPath(string folder, string service) => Path.Combine(folder, service + ".delivered");

    internal void Start() => loop = Task.Run(Run);

    /// <summary>New lines are on disk: deliver soon.</summary>
    internal void Poke()
    {
        try { if (wake.CurrentCount == 0) wake.Release(); } catch (SemaphoreFullException) { }
    }

    internal void Stop()
    {
        cts.Cancel();
        try { loop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }

    private async Task Run()
    {
        var ct = cts.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                while (await DeliverOnce(ct).ConfigureAwait(false)) { }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception ex)
            {
                Log.Warning($"Outbox {channel.Service}: delivery to {address.Host} failed ({ex.GetType().Name}); retrying later");
            }
            try { await wake.WaitAsync(Interval, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>Sends one batch of undelivered lines; true when a batch went out and more may follow.</summary>
    private async Task<bool> DeliverOnce(CancellationToken ct)
    {
        string? folder = Outbox.Folder;
        if (folder == null) return false;
        long delivered = ReadPosition(folder);
        var (lines, lastSeq, newest) = ReadBatch(folder, delivered);
        if (lines.Count == 0 && newest > 0 && newest < delivered)
        {
            // the outbox was emptied and numbering began again: its lines are new, not delivered ones
            WritePosition(folder, 0);
            return true;
        }
        if (lines.Count == 0) return false;

        byte[] body = Gzip(lines);
        using var response = await pipeline.ExecuteAsync(async t =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, address);
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
            content.Headers.ContentEncoding.Add("gzip");
            request.Content = content;
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.Reveal());
            return await Http.SendAsync(request, t).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);

        if (!response.IsSuccessStatusCode)
        {
            if (!warned) Log.Warning($"Outbox {channel.Service}: the collector at {address.Host} answered {(int)response.StatusCode}; the lines stay and are sent later");
            warned = true;
            return false;
        }
        warned = false;
        WritePosition(folder, lastSeq);
        return lines.Count >= MaxBatchLines;
    }

    private long ReadPosition(string folder)
    {
        string p = PositionPath(folder, channel.Service);
        try
        {
            if (File.Exists(p) && long.TryParse(File.ReadAllText(p).Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long v)) return v;
        }
        catch (IOException) { }
        return 0;
    }

    private void WritePosition(string folder, long seq)
    {
        string p = PositionPath(folder, channel.Service);
        try
        {
            AtomicFile.WriteAllText(p, seq.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Outbox {channel.Service}: cannot keep the delivered position ({ex.Message}); lines may be sent again");
        }
    }

    /// <summary>Complete lines after <paramref name="delivered"/>, oldest file first, up to one batch.</summary>
    /// <returns>the lines, the seq of the last one, and the newest seq seen on disk</returns>
    private (List<string> lines, long lastSeq, long newest) ReadBatch(string folder, long delivered)
    {
        var lines = new List<string>();
        long last = delivered, newest = 0;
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
                    if (seq <= last) continue;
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

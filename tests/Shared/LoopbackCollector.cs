using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MissingPiece.Tests.Shared;

/// <summary>
/// A collector on 127.0.0.1 for the outbox delivery tests: keeps every POST it is sent (its lines, as
/// the gzip newline-delimited JSON is unpacked, and its idempotency key) and answers each as the test
/// scripts it: a status, after a delay, or not at all until the collector is disposed.
/// </summary>
internal sealed class LoopbackCollector : IDisposable
{
    public sealed record Answer(int Status = 200, int DelayMs = 0, bool Never = false)
    {
        public static readonly Answer Ok = new();
    }

    /// <summary>One POST as it arrived; <see cref="Answered"/> is set once its answer went out.</summary>
    public sealed class Received
    {
        public required IReadOnlyList<string> Lines { get; init; }
        public required string? Key { get; init; }
        public volatile bool Answered;
    }

    private readonly HttpListener listener;
    private readonly List<Received> received = new();
    private readonly CancellationTokenSource closing = new();
    private readonly Task accepting;

    public Uri Address { get; }

    /// <summary>How to answer the POST with this index (0 for the first one the collector is sent).</summary>
    public Func<int, Answer> Answers { get; set; } = _ => Answer.Ok;

    public LoopbackCollector()
    {
        for (int attempt = 0; ; attempt++)
        {
            // a free port from the system; another process could take it before the listener does, so try again then
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { listener.Start(); Address = new Uri($"http://127.0.0.1:{port}/in"); break; }
            catch (HttpListenerException) when (attempt < 5) { listener.Close(); }
        }
        accepting = Task.Run(Accept);
    }

    public IReadOnlyList<Received> Requests { get { lock (received) return received.ToList(); } }

    /// <summary>The "id" of every line the collector was sent, in order, repeats included.</summary>
    public List<string> Ids() => Requests.SelectMany(r => r.Lines).Select(IdOf).ToList();

    public static string IdOf(string line) => (string)Newtonsoft.Json.Linq.JObject.Parse(line)["id"]!;

    /// <summary>Waits until <paramref name="condition"/> holds over what arrived (woken by each arrival and answer).</summary>
    public bool WaitFor(Func<IReadOnlyList<Received>, bool> condition, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        lock (received)
        {
            while (!condition(received))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(received, left);
            }
            return true;
        }
    }

    private async Task Accept()
    {
        while (!closing.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var request = context.Request;
        Stream body = request.InputStream;
        if (string.Equals(request.Headers["Content-Encoding"], "gzip", StringComparison.OrdinalIgnoreCase))
            body = new GZipStream(body, CompressionMode.Decompress);
        string text;
        using (var reader = new StreamReader(body, Encoding.UTF8)) text = await reader.ReadToEndAsync();
        var got = new Received { Lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries), Key = request.Headers["Idempotency-Key"] };
        int index;
        lock (received) { index = received.Count; received.Add(got); Monitor.PulseAll(received); }

        var answer = Answers(index);
        try
        {
            if (answer.Never) await Task.Delay(Timeout.Infinite, closing.Token);
            if (answer.DelayMs > 0) await Task.Delay(answer.DelayMs, closing.Token);
            context.Response.StatusCode = answer.Status;
            context.Response.Close();
            got.Answered = true;
        }
        // the sender went away (quit, killed) before the answer, or the collector is closing
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or IOException or ObjectDisposedException) { }
        lock (received) Monitor.PulseAll(received);
    }

    public void Dispose()
    {
        closing.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        try { accepting.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}

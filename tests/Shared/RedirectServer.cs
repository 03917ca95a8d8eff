/*
 * Serves HTTP in the background from construction until Dispose. The constructor binds the port
 * and starts ServeAsync, which hands each request to its own HandleAsync task, so a held request
 * does not block the others. Handlers share the hit counts and read Body and RedirectAll as they
 * answer, so a test can change either between requests. Dispose cancels the held handlers and
 * stops the listener, which ends the accept loop.
 */
namespace MissingPiece.Tests.Shared;

using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// A loopback HTTP server for the redirect rule: <c>/go?to=X</c> answers 302 to X (any method),
/// <c>/loop</c> redirects to itself, <c>/never</c> holds the request until the server stops, and any
/// other path answers 200 with <see cref="Body"/> (or redirects to <see cref="RedirectAll"/>). It counts the requests per path.
/// </summary>
internal sealed class RedirectServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);

    public RedirectServer(string body = "{}")
    {
        Body = body;
        // The listener's prefix needs a concrete port, so a probe on port 0 gets one from the
        // system and releases it before the listener binds.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public string Body { get; set; }
    /// <summary>When set, every other path redirects here (a values API whose every answer moves).</summary>
    public string? RedirectAll { get; set; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    /// <summary>
    /// Escaping keeps the target's own query inside "to": "/a?x=1&amp;y=2" becomes
    /// "/go?to=%2Fa%3Fx%3D1%26y%3D2", which /go decodes again.
    /// </summary>
    public string RedirectTo(string target) => Url("/go?to=" + Uri.EscapeDataString(target));
    /// <summary>
    /// Paths are counted without their query and case-sensitively, so redirects through /go all
    /// count under "/go".
    /// </summary>
    public int Hits(string path) => hits.TryGetValue(path, out int n) ? n : 0;
    public int AllHits => hits.Values.Sum();

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => HandleAsync(ctx));
        }
    }

    private async Task HandleAsync(HttpListenerContext ctx)
    {
        string path = ctx.Request.Url!.AbsolutePath;
        // Counted before answering, so a client holding its response already finds the hit, and a
        // held /never counts too.
        hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        try
        {
            switch (path)
            {
                case "/go":
                    ctx.Response.StatusCode = 302;
                    ctx.Response.Headers["Location"] = ctx.Request.QueryString["to"] ?? "/";
                    ctx.Response.Close();
                    break;
                case "/loop":
                    ctx.Response.StatusCode = 302;
                    ctx.Response.Headers["Location"] = "/loop";
                    ctx.Response.Close();
                    break;
                case "/never":
                    // Ends only by the cancellation exception, and the catch below then aborts the
                    // response.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    break;
                // Matched after the fixed paths, which therefore keep their own behaviour when
                // RedirectAll is set.
                case var _ when RedirectAll != null:
                    ctx.Response.StatusCode = 302;
                    ctx.Response.Headers["Location"] = RedirectAll;
                    ctx.Response.Close();
                    break;
                default:
                    byte[] bytes = Encoding.UTF8.GetBytes(Body);
                    ctx.Response.StatusCode = 200;
                    ctx.Response.ContentType = "application/json";
                    ctx.Response.ContentLength64 = bytes.Length;
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                    break;
            }
        }
        catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}

/*
 * Runs HttpRequest against a real server on the loopback address and checks how each outcome
 * reaches the operation object. xUnit builds one LocalHttpServer for the test class and hands it
 * to each test's constructor, so the tests share its port and canned answers. A request ends in
 * the background and its result waits in MainThreadQueue; the test thread has to drain that queue,
 * directly or through MainThreadPump.Until, before the operation changes.
 */
namespace MissingPiece.Engine.Tests.Services;

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;

/// <summary>A tiny HTTP server on 127.0.0.1: /ok (200 "hello ✓"), /missing (404), /slow (answers after 3 s).</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Cancelled in Dispose, where it ends the accept loop's condition and cuts short a /slow
    /// answer that is still waiting.
    /// </summary>
    private readonly CancellationTokenSource stop = new();

    public LocalHttpServer()
    {
        // The port is chosen first because an HttpListener prefix needs a concrete number.
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The probe is stopped before the
    /// number is returned, so the caller can bind it, or, as in the refused-port test, find nobody
    /// listening there.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes a pending GetContextAsync throw, so the exception is the
            // normal way out of this loop; the token alone would not wake the wait.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Each request gets its own task, so a 3 s /slow answer does not hold up the next
            // request.
            _ = Task.Run(() => HandleAsync(ctx));
        }
    }

    private async Task HandleAsync(HttpListenerContext ctx)
    {
        try
        {
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/ok": await Reply(ctx, 200, "hello ✓"); break;
                case "/slow":
                    await Task.Delay(3000, stop.Token);
                    await Reply(ctx, 200, "late");
                    break;
                default: await Reply(ctx, 404, "no such page"); break;
            }
        }
        catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
    }

    private static async Task Reply(HttpListenerContext ctx, int code, string body)
    {
        // Content-Length counts bytes, not characters: "hello ✓" has 7 characters but 9 bytes in
        // UTF-8.
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = code;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}

public class HttpRequestTests : IClassFixture<LocalHttpServer>
{
    private readonly LocalHttpServer server;

    public HttpRequestTests(LocalHttpServer server) => this.server = server;

    /// <summary>
    /// Separates arrival from delivery: the loop waits for a queued result without draining, and
    /// the operation must still look untouched.
    /// </summary>
    [Fact]
    public void Success_IsAppliedOnlyDuringDrain_AndCompletedFiresThereOnce()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var completedOn = new List<int>();
        var op = HttpRequest.Get(server.Url("/ok"), 5f);
        op.Completed += _ => completedOn.Add(Environment.CurrentManagedThreadId);

        // Let the request finish in the background without draining: nothing may change yet.
        var clock = Stopwatch.StartNew();
        while (MainThreadQueue.PendingCount == 0 && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(2);
        Assert.False(op.IsDone);
        Assert.Equal(HttpResult.InProgress, op.Result);
        Assert.Equal("", op.Text);

        MainThreadPump.Until(op);
        // One more drain after completion would expose a second Completed call, which the
        // one-element list below rules out.
        MainThreadQueue.Drain();

        Assert.Equal(HttpResult.Success, op.Result);
        Assert.Equal(200, op.ResponseCode);
        Assert.Equal("hello ✓", op.Text);
        Assert.Null(op.Error);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new[] { mainThread }, completedOn);
    }

    /// <summary>
    /// A 404 is still a full answer, so code and body are kept, unlike the connection errors below,
    /// whose code is 0.
    /// </summary>
    [Fact]
    public void NotFound_IsAProtocolError_WithCodeAndBody()
    {
        using var cap = Log.Capture();
        var op = HttpRequest.Get(server.Url("/missing"), 5f);
        MainThreadPump.Until(op);

        Assert.Equal(HttpResult.ProtocolError, op.Result);
        Assert.Equal(404, op.ResponseCode);
        Assert.Equal("no such page", op.Text);
        Assert.Contains("404", op.Error);
        Assert.True(cap.Has(LogLevel.Warning, "/missing"));
    }

    /// <summary>
    /// The limit is 0.3 s and the server answers after 3 s. The 2.5 s bound lies between them, so
    /// passing shows that the client did not wait for the reply.
    /// </summary>
    [Fact]
    public void SlowServer_TimesOut_AsAConnectionError()
    {
        using var cap = Log.Capture();
        var clock = Stopwatch.StartNew();
        var op = HttpRequest.Get(server.Url("/slow"), 0.3f);
        MainThreadPump.Until(op);

        Assert.Equal(HttpResult.ConnectionError, op.Result);
        Assert.Equal(0, op.ResponseCode);
        Assert.Contains("timeout", op.Error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5));
    }

    [Fact]
    public void RefusedPort_IsAConnectionError()
    {
        using var cap = Log.Capture();
        var op = HttpRequest.Get($"http://127.0.0.1:{LocalHttpServer.FreePort()}/", 5f);
        MainThreadPump.Until(op);

        Assert.Equal(HttpResult.ConnectionError, op.Result);
        Assert.Equal(0, op.ResponseCode);
        Assert.DoesNotContain("timeout", op.Error);
    }

    [Fact]
    public void Abort_CancelsARunningRequest()
    {
        using var cap = Log.Capture();
        // A limit of 0 must not act as an instant timeout: the expected error is "aborted".
        var op = HttpRequest.Get(server.Url("/slow"), 0f);
        MainThreadQueue.Drain();
        op.Abort();
        MainThreadPump.Until(op);

        Assert.Equal(HttpResult.ConnectionError, op.Result);
        Assert.Equal("aborted", op.Error);
    }

    /// <summary>
    /// A bad URL fails through the queue and not inside Get, so a handler attached after Get
    /// returns is still called.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    [InlineData("")]
    [InlineData(null)]
    public void InvalidUrl_NeverThrows_AndFailsAtTheNextDrain(string? url)
    {
        using var cap = Log.Capture();
        int completed = 0;
        var op = HttpRequest.Get(url!, 5f);
        op.Completed += _ => completed++;
        Assert.False(op.IsDone);

        MainThreadQueue.Drain();

        Assert.True(op.IsDone);
        Assert.Equal(HttpResult.ConnectionError, op.Result);
        Assert.Contains("invalid URL", op.Error);
        Assert.Equal(1, completed);
    }
}

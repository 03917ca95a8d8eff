/*
 * Tests the connectivity check against real loopback HTTP servers, covering success, error,
 * refusal, timeout and the settings that switch it off or replace its answer. The nested rig
 * builds a controller with a popup and a configuration in a headless host. Tests start a check,
 * then step frames in real time until the popup or the connection flag changes, and often count
 * the requests the server logged. Because real sockets are involved, waits have time limits and
 * both the real and the game clock have to move.
 */
namespace MissingPiece.Game.Tests.Services;

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Services;
using MissingPiece.Game.UI;
using MissingPiece.Headless;
using MissingPiece.SDK.Utility;
using WireMock.RequestBuilders;
using WireMock.ResponseBuilders;
using WireMock.Server;

public class ConnectionControllerTests
{
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host { get; }
        public ConnectionController Connection { get; private set; } = null!;
        public GameObject Popup { get; private set; } = null!;
        public Configuration Config { get; } = new() { InternetRequired = true };

        public Rig(Uri? address, Action<ConnectionController>? configure = null)
        {
            Host = new HeadlessHost();
            Host.LoadScene("Connection", _ =>
            {
                var view = new GameObject("NoConnectionView").AddComponent<NoConnectionView>();
                Popup = new GameObject("Popup");
                // Starts hidden, so a visible popup can only come from the controller.
                Popup.SetActive(false);
                view.popup = Popup;
                Connection = new GameObject("ConnectionController").AddComponent<ConnectionController>();
                Connection.noConncetionView = view;
                Connection.checkAddress = address;
                // The view and the address are assigned before Init, while the configure callback
                // runs after it, yet before the first frame. Config is passed as an object that
                // tests change later.
                Connection.Init(Config);
                configure?.Invoke(Connection);
            });
            Host.Step();
        }

        /// <summary>Steps frames in real time until the condition holds; returns the slowest frame (ms).</summary>
        public double StepUntil(Func<bool> condition, double seconds)
        {
            var until = Stopwatch.StartNew();
            double slowest = 0;
            while (!condition())
            {
                // Turns an endless wait into a failed test. The limit is in wall-clock seconds,
                // not game time.
                Assert.True(until.Elapsed.TotalSeconds < seconds, "timed out waiting");
                var frame = Stopwatch.StartNew();
                Host.Step();
                // Only the step itself is timed; the sleep below, which gives the network time to
                // answer, is left out.
                slowest = Math.Max(slowest, frame.Elapsed.TotalMilliseconds);
                Thread.Sleep(5);
            }
            return slowest;
        }

        public void Dispose() => Host.Dispose();
    }

    private static Uri Loopback(WireMockServer server, string path = "/check") => new(server.Url + path);

    private static WireMockServer Server(int status, int delayMs = 0)
    {
        var server = WireMockServer.Start();
        var response = Response.Create().WithStatusCode(status);
        if (delayMs > 0) response = response.WithDelay(TimeSpan.FromMilliseconds(delayMs));
        // Only GET on /check is answered with the given status, so a probe using another path or
        // method would not get it.
        server.Given(Request.Create().WithPath("/check").UsingGet()).RespondWith(response);
        return server;
    }

    [Fact]
    public void A_200_counts_as_connected_and_ends_the_check()
    {
        using var server = Server(200);
        using var rig = new Rig(Loopback(server));
        rig.Connection.CheckConnectionOnce();
        // Waits for both conditions, since the server can log the request before the controller
        // has handled the answer.
        rig.StepUntil(() => server.LogEntries.Count() == 1 && !rig.Connection.IsProbing, 5);
        rig.Host.Step(5);
        Assert.True(rig.Connection.InternetConnection);
        Assert.False(rig.Popup.activeSelf);
        // Real time and game time are both moved past a second, so a repeat timed by either clock
        // would show up as a second log entry.
        Thread.Sleep(1200);
        rig.Host.StepSeconds(1.5f);
        Assert.Single(server.LogEntries); // no further probes
    }

    [Fact]
    public void A_500_shows_the_popup_and_keeps_probing_until_the_server_answers()
    {
        using var server = Server(500);
        using var rig = new Rig(Loopback(server));
        rig.Connection.CheckConnectionOnce();
        rig.StepUntil(() => rig.Popup.activeSelf, 5);
        Assert.False(rig.Connection.InternetConnection);
        // A second request shows that probing repeats while the answer is an error.
        rig.StepUntil(() => server.LogEntries.Count() >= 2, 5);
        // Reset drops the 500 rule and the log. A probe arriving before the new rule gets no
        // success and is simply retried. The new status is 204, so success is not limited to 200.
        server.Reset();
        server.Given(Request.Create().WithPath("/check").UsingGet()).RespondWith(Response.Create().WithStatusCode(204));
        rig.StepUntil(() => rig.Connection.InternetConnection, 5);
        Assert.False(rig.Popup.activeSelf);
    }

    [Fact]
    public void A_refused_connection_counts_as_none()
    {
        // Port 0 lets the system pick a free port; stopping the listener then leaves an address
        // that refuses connections.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop(); // nothing listens there any more
        using var rig = new Rig(new Uri($"http://127.0.0.1:{port}/check"));
        rig.Connection.CheckConnectionOnce();
        rig.StepUntil(() => rig.Popup.activeSelf, 5);
        Assert.False(rig.Connection.InternetConnection);
    }

    [Fact]
    public void A_server_that_hangs_times_out_after_five_seconds_without_holding_a_frame()
    {
        // The 6 s delay outlasts the 5 s timeout, so the 200 cannot arrive in time to count as
        // connected.
        using var server = Server(200, delayMs: 6000);
        using var rig = new Rig(Loopback(server));
        var started = Stopwatch.StartNew();
        rig.Connection.CheckConnectionOnce();
        double slowest = rig.StepUntil(() => rig.Popup.activeSelf, 8);
        Assert.InRange(started.Elapsed.TotalSeconds, 4.8, 6.5);
        // Waiting on the request inside a frame would make that frame last seconds, so the limit
        // shows the probe runs beside the frame loop.
        Assert.True(slowest < 100, $"a frame took {slowest} ms while the probe was pending");
    }

    [Fact]
    public void Without_the_requirement_the_popup_is_hidden_and_nothing_is_sent()
    {
        using var server = Server(500);
        using var rig = new Rig(Loopback(server));
        rig.Connection.CheckConnectionOnce();
        // The popup must be up first, otherwise finding it hidden later would prove nothing.
        rig.StepUntil(() => rig.Popup.activeSelf, 5);
        rig.Config.InternetRequired = false;
        int sent = server.LogEntries.Count();
        rig.Connection.CheckConnectionOnce(); // the next level start
        rig.Host.Step();
        Assert.False(rig.Popup.activeSelf);
        // Leaves time for a stray request to reach the server before the counts are compared.
        Thread.Sleep(300);
        Assert.Equal(sent, server.LogEntries.Count());
    }

    [Fact]
    public void Turning_the_requirement_off_while_probing_hides_the_popup_at_the_next_turn()
    {
        using var server = Server(500);
        using var rig = new Rig(Loopback(server));
        rig.Connection.CheckConnectionOnce();
        rig.StepUntil(() => rig.Popup.activeSelf, 5);
        // No new check is started: the running one has to read the shared configuration again on
        // its next turn. It then reports a connection although the server still answers 500.
        rig.Config.InternetRequired = false; // a later remote fetch
        rig.StepUntil(() => !rig.Popup.activeSelf, 5);
        Assert.True(rig.Connection.InternetConnection);
    }

    [Fact]
    public void The_test_switch_answers_instead_of_the_network_at_every_level_start()
    {
        using var server = Server(200);
        // The first flag turns the substitute answer on and the second sets it to offline. The
        // server would answer 200, so a visible popup shows that the substitute wins.
        using var rig = new Rig(Loopback(server), c => { c.testInternetConnection = true; c.testInternetConnected = false; });
        for (int level = 0; level < 2; level++)
        {
            rig.Connection.CheckConnectionOnce();
            rig.Host.Step();
            Assert.True(rig.Popup.activeSelf);
        }
        rig.Host.StepSeconds(3f);
        Assert.True(rig.Popup.activeSelf); // still probing, still down
        Assert.Empty(server.LogEntries);
    }

    /// <summary>
    /// Plain http passes for the loopback host alone, https passes for a remote host, and ftp fails
    /// even on loopback. A rejected address gives null and a warning that names the setting.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/check", false)]
    [InlineData("ftp://127.0.0.1/check", false)]
    [InlineData("not an address", false)]
    [InlineData("http://127.0.0.1:9/check", true)]
    [InlineData("https://example.com/generate_204", true)]
    public void The_check_address_must_be_https_or_loopback_http(string address, bool accepted)
    {
        using var log = Log.Capture();
        // With two dollar signs single braces are literal JSON and double braces insert the
        // address.
        var settings = SdkSettings.Parse($$"""{ "connectivity": { "checkAddress": "{{address}}" } }""", "test");
        var uri = settings.Service(ConnectionController.SettingsSection).GetAddress(ConnectionController.CheckAddressKey);
        Assert.Equal(accepted, uri != null);
        Assert.Equal(!accepted, log.Has(LogLevel.Warning, "connectivity.checkAddress"));
    }

    [Fact]
    public void Without_a_usable_address_the_check_warns_once_and_does_not_nag()
    {
        using var rig = new Rig(null);
        // Capturing starts after the rig is built, so the single warning counted comes from the
        // two checks and not from setup. With no address the controller reports a connection and
        // leaves the popup hidden.
        using var log = Log.Capture();
        rig.Connection.CheckConnectionOnce();
        rig.Connection.CheckConnectionOnce();
        rig.Host.Step();
        Assert.True(rig.Connection.InternetConnection);
        Assert.False(rig.Popup.activeSelf);
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }
}

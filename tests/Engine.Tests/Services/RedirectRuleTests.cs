namespace MissingPiece.Engine.Tests.Services;

using MissingPiece.Engine.Services;
using MissingPiece.Tests.Shared;

/// <summary>
/// The game's GET (currency feeds, the connectivity check) against a loopback server that
/// redirects: followed only where the first address could have gone itself, a few hops at most.
/// </summary>
public sealed class RedirectRuleTests : IDisposable
{
    private readonly RedirectServer server = new("fine");

    public void Dispose() => server.Dispose();

    private static HttpGetOperation Fetch(string url)
    {
        var op = HttpRequest.Get(url, 4f);
        MainThreadPump.Until(op, 6);
        return op;
    }

    [Theory]
    [InlineData("/ok", true)]
    [InlineData("loopback", true)]
    [InlineData("http://192.0.2.1/ok", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://127.0.0.1/ok", false)]
    public void A_redirect_is_followed_only_to_an_address_the_first_could_have_been(string target, bool followed)
    {
        using var cap = Log.Capture();
        if (target == "loopback") target = server.Url("/ok");
        var op = Fetch(server.RedirectTo(target));
        if (followed)
        {
            Assert.Equal(HttpResult.Success, op.Result);
            Assert.Equal("fine", op.Text);
            Assert.Equal(1, server.Hits("/ok"));
        }
        else
        {
            // the answer is the redirect itself: nothing was asked of the other address
            Assert.Equal(HttpResult.ProtocolError, op.Result);
            Assert.Equal(302, op.ResponseCode);
            Assert.Contains("redirect refused", op.Error);
            Assert.True(cap.Has(LogLevel.Warning, "is not followed"), string.Join("\n", cap.Entries.Select(e => e.Message)));
        }
    }

    [Fact]
    public void A_redirect_loop_stops_after_a_few_hops_with_one_warning()
    {
        using var cap = Log.Capture();
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var op = Fetch(server.Url("/loop"));
            Assert.Equal(HttpResult.ProtocolError, op.Result);
        }
        Assert.Equal(2 * (GuardedRedirects.MaxHops + 1), server.Hits("/loop"));
        Assert.Single(cap.Entries, e => e.Message.Contains("is not followed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://api.example.com/feed", "http://127.0.0.1/x", false)]
    [InlineData("http://127.0.0.1:9/feed", "http://localhost/x", true)]
    [InlineData("http://127.0.0.1:9/feed", "https://api.example.com/x", true)]
    [InlineData("https://api.example.com/feed", "http://api.example.com/x", false)]
    public void The_rule_takes_plain_http_only_between_loopback_hosts(string origin, string target, bool allowed) =>
        Assert.Equal(allowed, GuardedRedirects.Allowed(new Uri(origin), new Uri(target)));

    [Fact]
    public void A_failing_address_is_logged_without_its_user_password_query_or_fragment()
    {
        using var cap = Log.Capture();
        int port = LocalHttpServer.FreePort();
        var op = Fetch($"http://probe-user:hunter2@127.0.0.1:{port}/check/me?key=sk_live_42&x=1#frag-secret");
        Assert.Equal(HttpResult.ConnectionError, op.Result);
        string all = string.Join("\n", cap.Entries.Select(e => e.Message));
        Assert.Contains($"http://127.0.0.1:{port}/check/me", all);
        foreach (var secret in new[] { "probe-user", "hunter2", "sk_live_42", "frag-secret", "x=1" })
            Assert.DoesNotContain(secret, all);
    }

    [Theory]
    [InlineData("https://u:p@host.example:8443/a/b?token=t#f", "https://host.example:8443/a/b")]
    [InlineData("https://host.example/feeds/usd.json?key=k", "https://host.example/feeds/usd.json")]
    [InlineData("not an address ?key=k", LoggedAddress.NotAnAddress)]
    [InlineData(null, LoggedAddress.NotAnAddress)]
    public void A_logged_address_keeps_scheme_host_port_and_path(string? address, string shown) =>
        Assert.Equal(shown, LoggedAddress.Of(address));
}

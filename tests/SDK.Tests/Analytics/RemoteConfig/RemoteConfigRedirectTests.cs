/*
 * Checks which redirects LocalRemoteConfigSource.Fetch follows when a loopback RedirectServer
 * answers first. A path on the same server yields the values, while another host, a file address
 * and an endless loop yield null and a logged warning.
 */
namespace MissingPiece.SDK.Tests.Analytics.RemoteConfig;

using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.Tests.Shared;

/// <summary>The remote-config address behind a loopback server that redirects.</summary>
public sealed class RemoteConfigRedirectTests : IDisposable
{
    private readonly RedirectServer server = new("""{"firebase": {"level_cap": "40"}}""");

    public void Dispose() => server.Dispose();

    [Theory]
    [InlineData("/values.json", true)]
    [InlineData("http://192.0.2.1/values.json", false)]
    [InlineData("file:///etc/hostname", false)]
    [InlineData("loop", false)]
    public void Only_a_redirect_the_address_rule_allows_is_followed(string target, bool followed)
    {
        using var cap = Log.Capture();
        // The word "loop" is a marker for the server's own /loop path, not a target to redirect
        // to.
        var url = new Uri(target == "loop" ? server.Url("/loop") : server.RedirectTo(target));
        var values = new LocalRemoteConfigSource("firebase", null, url).Fetch();
        if (followed) Assert.Equal("40", values!["level_cap"]);
        else
        {
            Assert.Null(values);
            // refused at once, not after waiting on the other address
            Assert.True(cap.Has(LogLevel.Warning, "answered 302"), string.Join("\n", cap.Entries.Select(e => e.Message)));
            // One first request plus at most MaxHops redirects; targets other than the loop meet
            // this bound trivially.
            Assert.True(server.Hits("/loop") <= GuardedRedirects.MaxHops + 1);
        }
    }
}

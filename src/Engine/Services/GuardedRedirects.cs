namespace MissingPiece.Engine.Services;

using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;

/// <summary>
/// Follows redirects only where the first address could have gone itself: https, or plain http
/// between loopback hosts when the first address was a loopback one, and at most
/// <see cref="MaxHops"/> of them. Every other redirect (plain http out, <c>file:</c>, a loop) comes
/// back as the redirect answer itself with its target taken off, so no layer above follows it
/// either, and is warned about once. The credentials of a request never travel with a redirect.
/// Every outside request of the game and the studio tools goes through one of these.
/// </summary>
public sealed class GuardedRedirects : DelegatingHandler
{
    public const int MaxHops = 5;

    private static readonly ConcurrentDictionary<string, byte> Warned = new(StringComparer.Ordinal);

    public GuardedRedirects(HttpMessageHandler inner) : base(inner) { }

    /// <summary>A pooled socket handler that never redirects on its own, behind the guard.</summary>
    public static HttpMessageHandler CreateHandler() => new GuardedRedirects(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    });

    /// <summary>Whether a redirect from a request that began at <paramref name="origin"/> may go to <paramref name="target"/>.</summary>
    public static bool Allowed(Uri origin, Uri target)
    {
        if (!target.IsAbsoluteUri || target.Host.Length == 0) return false;
        if (target.Scheme == Uri.UriSchemeHttps) return true;
        return target.Scheme == Uri.UriSchemeHttp && target.IsLoopback && origin.IsAbsoluteUri && origin.IsLoopback;
    }

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
        SendAsync(request, cancellationToken).GetAwaiter().GetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Uri origin = request.RequestUri!;
        var current = request;
        for (int hop = 0; ; hop++)
        {
            var response = await base.SendAsync(current, cancellationToken).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location) return response;
            Uri from = current.RequestUri!;
            Uri? target = Resolve(from, location);
            string? refusal = target == null ? "an address that cannot be read"
                : hop >= MaxHops ? $"more than {MaxHops} redirects"
                : !Allowed(origin, target) ? "an address that is not https" + (origin.IsLoopback ? " or on this machine" : "")
                : null;
            if (refusal != null)
            {
                string shown = target == null ? LoggedAddress.NotAnAddress : LoggedAddress.Of(target);
                if (Warned.TryAdd(LoggedAddress.Of(origin) + " " + shown, 0))
                    Log.Warning($"HTTP: the redirect from {LoggedAddress.Of(from)} to {shown} is not followed ({refusal})");
                response.Headers.Location = null;
                response.ReasonPhrase = "redirect refused";
                return response;
            }
            var next = new HttpRequestMessage(KeepsMethod(response.StatusCode, current.Method) ? current.Method : HttpMethod.Get, target)
            {
                Version = current.Version,
                VersionPolicy = current.VersionPolicy,
            };
            if (next.Method == current.Method) next.Content = current.Content;
            foreach (var header in current.Headers)
                if (!string.Equals(header.Key, "Authorization", StringComparison.OrdinalIgnoreCase)
                    && !string.Equals(header.Key, "Cookie", StringComparison.OrdinalIgnoreCase)
                    && !string.Equals(header.Key, "Host", StringComparison.OrdinalIgnoreCase))
                    next.Headers.TryAddWithoutValidation(header.Key, header.Value);
            response.Dispose();
            current = next;
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => (int)code is 301 or 302 or 303 or 307 or 308;

    // 307 and 308 repeat the request as it was; the older codes turn a POST into a GET, as browsers do
    private static bool KeepsMethod(HttpStatusCode code, HttpMethod method) =>
        (int)code is 307 or 308 || method == HttpMethod.Get || method == HttpMethod.Head
        || ((int)code is 301 or 302 && method != HttpMethod.Post);

    private static Uri? Resolve(Uri from, Uri location)
    {
        try { return location.IsAbsoluteUri ? location : new Uri(from, location); }
        catch (UriFormatException) { return null; }
    }
}

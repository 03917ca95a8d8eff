namespace MissingPiece.Engine.Services;

using System.Net.Http;
using System.Net.Sockets;

public enum HttpResult { InProgress, Success, ConnectionError, ProtocolError }

/// <summary>Simple HTTP requests for the game (news, remote config). Never throws.</summary>
public static class HttpRequest
{
    // One client for the whole process: HttpClient pools connections and is meant to be shared.
    // Timeouts are per request (see Get), so the client's own timeout is off.
    // Redirects go through the guard: only to where the first address could have gone itself.
    private static readonly HttpClient Client = new(GuardedRedirects.CreateHandler())
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Starts a GET of <paramref name="url"/>. <paramref name="timeoutSeconds"/> covers the whole
    /// request including the body; 0 or less means no timeout. An invalid URL gives an operation
    /// that fails with ConnectionError at the next drain.
    /// </summary>
    public static HttpGetOperation Get(string url, float timeoutSeconds) => Get(url, timeoutSeconds, 0);

    /// <summary>
    /// Like <see cref="Get(string, float)"/>, but a body longer than <paramref name="maxBodyBytes"/>
    /// (when above 0) is not read to its end: the request fails with ConnectionError and an empty text.
    /// </summary>
    public static HttpGetOperation Get(string url, float timeoutSeconds, long maxBodyBytes)
    {
        var op = new HttpGetOperation(url ?? "");
        if (url == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            op.PostOutcome(HttpResult.ConnectionError, 0, "", "invalid URL (need an absolute http or https URL)");
            return op;
        }
        _ = Task.Run(() => RunAsync(op, uri, timeoutSeconds, maxBodyBytes));
        return op;
    }

    private static async Task RunAsync(HttpGetOperation op, Uri uri, float timeoutSeconds, long maxBodyBytes)
    {
        using var timeout = new CancellationTokenSource();
        if (timeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        using (var linked = CancellationTokenSource.CreateLinkedTokenSource(op.Token, timeout.Token))
        {
            var token = linked.Token;
            try
            {
                using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token)
                    .ConfigureAwait(false);
                string? body = maxBodyBytes > 0
                    ? await ReadCappedAsync(response.Content, maxBodyBytes, token).ConfigureAwait(false)
                    : await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                int code = (int)response.StatusCode;
                if (body == null)
                {
                    op.PostOutcome(HttpResult.ConnectionError, code, "", $"response body larger than {maxBodyBytes} bytes");
                    return;
                }
                if (response.IsSuccessStatusCode)
                    op.PostOutcome(HttpResult.Success, code, body, null);
                else
                    op.PostOutcome(HttpResult.ProtocolError, code, body, $"HTTP {code} {response.ReasonPhrase}".TrimEnd());
            }
            catch (OperationCanceledException) when (op.AbortRequested)
            {
                op.PostOutcome(HttpResult.ConnectionError, 0, "", "aborted");
            }
            catch (OperationCanceledException)
            {
                op.PostOutcome(HttpResult.ConnectionError, 0, "",
                    $"timeout after {timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
            }
            catch (HttpRequestException ex)
            {
                string detail = ex.InnerException is SocketException se ? se.SocketErrorCode + ": " + se.Message : ex.Message;
                op.PostOutcome(HttpResult.ConnectionError, 0, "", "connection failed: " + detail);
            }
            catch (Exception ex)
            {
                op.PostOutcome(HttpResult.ConnectionError, 0, "", $"request failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    // Reads at most maxBytes; null when the body is longer. The declared length is not trusted.
    private static async Task<string?> ReadCappedAsync(HttpContent content, long maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        var charset = content.Headers.ContentType?.CharSet;
        System.Text.Encoding encoding = System.Text.Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = System.Text.Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { /* unknown charset: UTF-8, as ReadAsStringAsync would guess */ }
        }
        return encoding.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}

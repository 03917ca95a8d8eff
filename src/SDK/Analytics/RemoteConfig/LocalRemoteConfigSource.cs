/*
 * Collects one service's key and text pairs from an optional address and an optional file in the
 * data directory. Fetch downloads and parses the address first, then reads the file and lays its
 * values on top. Download and Parse log their expected faults and return null, which lets Fetch
 * tell a failed source from one that has no values. A body that parsed is also written to a cache
 * file. Fetch blocks its thread throughout.
 */
namespace MissingPiece.SDK.Analytics.RemoteConfig;

using System.Net.Http;
using System.Text;
using MissingPiece.Engine.Services;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json;

/// <summary>
/// Where the desktop remote-configuration services fetch from: <c>&lt;data-dir&gt;/remote_config.json</c> (an
/// object per service of key → text, so a designer can tune without a server) and optionally the
/// service's <c>"remoteConfigUrl"</c> setting, which answers the same object. Values from the file win over
/// the URL's. Both are untrusted: every fault gives one log line and leaves the defaults answering.
/// </summary>
public sealed class LocalRemoteConfigSource
{
    public const string FileName = "remote_config.json";
    public const string CacheFileName = "remote_config_cache.json";
    /// <summary>
    /// 262,144 bytes; the limit applies to the downloaded body and to the file alike.
    /// </summary>
    public const int MaxBodyBytes = 256 * 1024;

    /// <summary>
    /// One client serves all instances. Its own timeout is off because Download sets a time limit
    /// per call, which also covers reading the body.
    /// </summary>
    private static readonly HttpClient Http = new(GuardedRedirects.CreateHandler()) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly string service;
    private readonly string? dataDir;
    private readonly Uri? url;

    /// <summary>A fetch that takes longer fails.</summary>
    public static TimeSpan FetchTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public LocalRemoteConfigSource(string service, string? dataDir, Uri? url)
    {
        this.service = service;
        this.dataDir = string.IsNullOrEmpty(dataDir) ? null : dataDir;
        this.url = url;
    }

    /// <summary>The fetched key → text values, or null (logged) when every source there is failed. Blocks: call it off the main thread.</summary>
    public Dictionary<string, string>? Fetch()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // anySource means a source was there to try, anyGood that at least one parsed. The return
        // value needs both.
        bool anySource = false, anyGood = false;
        if (url != null)
        {
            anySource = true;
            string? body = Download(url);
            var fromUrl = body == null ? null : Parse(body, "the remote config address");
            if (fromUrl != null)
            {
                anyGood = true;
                foreach (var kv in fromUrl) values[kv.Key] = kv.Value;
                // Runs only after a successful parse, so a broken answer doesn't replace the
                // cached one. The whole body is kept, including sections for other services.
                WriteCache(body!);
            }
        }
        string? file = dataDir == null ? null : Path.Combine(dataDir, FileName);
        // Stays Missing when there is no data directory, so the file then doesn't count as a
        // source.
        var verdict = DataFiles.Verdict.Missing;
        // a pipe or an endless device in the file's place is moved aside, never read
        string? text = file == null ? null : DataFiles.ReadText(file, MaxBodyBytes, $"Remote config {service}", out verdict);
        if (verdict != DataFiles.Verdict.Missing)
        {
            anySource = true;
            // A file that is present but gave no text counts as a failed source, unlike a missing
            // file.
            var fromFile = text == null ? null : Parse(text, file!);
            if (fromFile != null)
            {
                anyGood = true;
                // Overwrites key by key: a=1, b=2 from the address and a=9 from the file give a=9,
                // b=2.
                foreach (var kv in fromFile) values[kv.Key] = kv.Value;
            }
        }
        // With no source at all the result is an empty dictionary, not null. One good source is
        // enough even if the other failed; null means that each source tried has failed.
        return !anySource || anyGood ? values : null;
    }

    private string? Download(Uri address)
    {
        // One token spans the request and all body reads, so a slow trickle of data can't outlast
        // FetchTimeout.
        using var cts = new CancellationTokenSource(FetchTimeout);
        try
        {
            // Returns once the headers are in, so status and declared length are checked before
            // any body is read.
            using var response = Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning($"Remote config {service}: {address.Host} answered {(int)response.StatusCode}; the defaults keep answering");
                return null;
            }
            // A missing Content-Length is null and makes this comparison false; the read loop then
            // enforces the limit by counting.
            if (response.Content.Headers.ContentLength > MaxBodyBytes)
            {
                Log.Warning($"Remote config {service}: the answer of {address.Host} is larger than {MaxBodyBytes} bytes; ignored");
                return null;
            }
            using var stream = response.Content.ReadAsStream(cts.Token);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = stream.ReadAsync(chunk, cts.Token).AsTask().GetAwaiter().GetResult()) > 0)
            {
                buffer.Write(chunk, 0, n);
                // Checked after each chunk, so the buffer passes the limit by at most one chunk of
                // 16,384 bytes.
                if (buffer.Length > MaxBodyBytes)
                {
                    Log.Warning($"Remote config {service}: the answer of {address.Host} is larger than {MaxBodyBytes} bytes; ignored");
                    return null;
                }
            }
            // GetBuffer exposes the whole backing array, unused space included, so the length has
            // to be given to decode only the bytes written.
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (OperationCanceledException)
        {
            Log.Warning($"Remote config {service}: {address.Host} did not answer within {FetchTimeout.TotalSeconds:0.#} s; the defaults keep answering");
        }
        catch (HttpRequestException ex)
        {
            Log.Warning($"Remote config {service}: cannot reach {address.Host} ({ex.HttpRequestError}); the defaults keep answering");
        }
        catch (IOException ex)
        {
            Log.Warning($"Remote config {service}: the answer of {address.Host} broke off ({ex.GetType().Name}); the defaults keep answering");
        }
        return null;
    }

    /// <summary>This service's object of key → text; null (logged) when the text is not that shape.</summary>
    internal Dictionary<string, string>? Parse(string text, string where)
    {
        JObject root;
        try
        {
            // Date parsing is off so that a text that looks like a date stays a string; as a date
            // token it would fail the type test below. Nesting beyond 16 levels throws and is
            // handled as bad JSON.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = 16 };
            root = JObject.Load(reader);
        }
        catch (JsonException ex)
        {
            Log.Warning($"Remote config {service}: {where} is not a JSON object ({FirstLine(ex.Message)}); the defaults keep answering");
            return null;
        }
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // A missing section gives an empty result, not null, so the source still counts as good.
        // The section name ignores case, while the keys inside it are case-sensitive.
        if (!root.TryGetValue(service, StringComparison.OrdinalIgnoreCase, out var section)) return result;
        if (section is not JObject obj)
        {
            Log.Warning($"Remote config {service}: \"{service}\" in {where} is not an object of key → text; ignored");
            return null;
        }
        foreach (var p in obj.Properties())
        {
            // Nulls, arrays and objects are skipped with a warning and the other keys are kept.
            // Booleans are spelled out because Convert would give "True"; the invariant culture
            // keeps 0.5 as "0.5" on every system.
            if (p.Value is JValue { Type: JTokenType.String or JTokenType.Integer or JTokenType.Float or JTokenType.Boolean } v)
                result[p.Name] = v.Type == JTokenType.Boolean ? ((bool)v ? "true" : "false") : Convert.ToString(v.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
            else
                Log.Warning($"Remote config {service}: \"{p.Name}\" in {where} is not a text, number or true/false; ignored");
        }
        return result;
    }

    private void WriteCache(string body)
    {
        if (dataDir == null) return;
        string path = Path.Combine(dataDir, CacheFileName);
        try
        {
            // A failed write is only logged, so the values just fetched are still returned.
            AtomicFile.WriteAllText(path, body);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Remote config {service}: cannot keep the fetched values in {path} ({ex.Message})");
        }
    }

    private static string FirstLine(string s)
    {
        // Cuts the parser's message at the first line break, so one fault stays one log line.
        int i = s.IndexOfAny(new[] { '\r', '\n' });
        return i < 0 ? s : s[..i];
    }
}

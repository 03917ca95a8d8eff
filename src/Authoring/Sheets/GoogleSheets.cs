namespace MissingPiece.Authoring.Sheets;

using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Google.Apis.Auth.OAuth2;
using Google.Apis.Auth.OAuth2.Responses;
using MissingPiece.Engine.Services;
using Newtonsoft.Json.Linq;

/// <summary>
/// The service account that reads the planning spreadsheet, and where its token and the values
/// API live. Comes from the settings file (or a key file it names), never from content.
/// </summary>
public sealed class GoogleSheetsAccount
{
    public const string DefaultTokenUri = "https://oauth2.googleapis.com/token";
    public const string DefaultApiBase = "https://sheets.googleapis.com/";
    public const string Scope = "https://www.googleapis.com/auth/spreadsheets.readonly";

    public string ClientEmail { get; init; } = "";
    /// <summary>PEM-encoded PKCS#8 RSA key. Never logged, printed or put in an error.</summary>
    public string PrivateKey { get; init; } = "";
    public Uri TokenUri { get; init; } = new(DefaultTokenUri);
    public Uri ApiBase { get; init; } = new(DefaultApiBase);
    /// <summary>The spreadsheet a level set without its own id reads.</summary>
    public string DefaultSheetId { get; init; } = "";

    // the key stays out of every accidental print
    public override string ToString() => $"GoogleSheetsAccount({ClientEmail})";

    /// <summary>
    /// Reads the "googleSheets" section of the settings: "clientEmail" and "privateKey", or "keyFile"
    /// (a service-account key file with "client_email", "private_key" and "token_uri"); "tokenUri",
    /// "apiBase" and "sheetId" are optional. <paramref name="keyFileOverride"/> wins over "keyFile".
    /// </summary>
    public static bool TryLoad(JObject? section, string? keyFileOverride, string settingsDir, out GoogleSheetsAccount? account, out string error)
    {
        account = null;
        section ??= new JObject();
        string email = Text(section, "clientEmail");
        string key = Text(section, "privateKey");
        string tokenUri = Text(section, "tokenUri");
        string keyFile = keyFileOverride ?? Text(section, "keyFile");
        if (keyFile.Length > 0)
        {
            string path = Path.IsPathRooted(keyFile) ? keyFile : Path.Combine(settingsDir, keyFile);
            JObject file;
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) { error = $"GoogleSheets: the key file {path} does not exist"; return false; }
                if (info.Length > 64 * 1024) { error = $"GoogleSheets: the key file {path} is too large to be a service-account key"; return false; }
                file = JObject.Parse(File.ReadAllText(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
            {
                // the parser's message may quote the file, and the file holds the key
                error = $"GoogleSheets: the key file {path} is not a readable JSON key file ({e.GetType().Name})";
                return false;
            }
            if (email.Length == 0) email = Text(file, "client_email");
            if (key.Length == 0) key = Text(file, "private_key");
            if (tokenUri.Length == 0) tokenUri = Text(file, "token_uri");
        }
        if (email.Length == 0) { error = "GoogleSheets: no service-account address (googleSheets.clientEmail or a key file) in the settings"; return false; }
        if (key.Length == 0) { error = "GoogleSheets: no private key (googleSheets.privateKey or a key file) in the settings"; return false; }
        if (!key.Contains("-----BEGIN PRIVATE KEY-----", StringComparison.Ordinal))
        {
            error = "GoogleSheets: the private key is not a PEM-encoded PKCS#8 key";
            return false;
        }
        if (!TryAddress(tokenUri.Length > 0 ? tokenUri : DefaultTokenUri, "tokenUri", out var token, out error)) return false;
        string apiText = Text(section, "apiBase");
        if (!TryAddress(apiText.Length > 0 ? apiText : DefaultApiBase, "apiBase", out var api, out error)) return false;
        account = new GoogleSheetsAccount
        {
            ClientEmail = email,
            PrivateKey = key,
            TokenUri = token!,
            ApiBase = api!,
            DefaultSheetId = Text(section, "sheetId"),
        };
        error = "";
        return true;
    }

    /// <summary>https only; plain http only to this machine, so tests can run a local fake.</summary>
    public static bool TryAddress(string text, string name, out Uri? uri, out string error)
    {
        uri = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
        {
            error = $"GoogleSheets: {name} is not an http(s) address";
            return false;
        }
        if (u.Scheme == Uri.UriSchemeHttp && !u.IsLoopback)
        {
            error = $"GoogleSheets: {name} {LoggedAddress.Of(u)} must use https (plain http is only allowed to this machine)";
            return false;
        }
        uri = u;
        error = "";
        return true;
    }

    private static string Text(JObject o, string name) => o[name] is JValue { Type: JTokenType.String } v ? ((string?)v ?? "").Trim() : "";
}

/// <summary>What a level-order import reads rows from; the sheets client in use, a fake in tests.</summary>
public interface ISheetRangeSource
{
    /// <summary>The rows of the range, or null when it holds none. Throws <see cref="GoogleSheetsException"/> on failure.</summary>
    List<List<string>>? GetRange(string sheetId, string sheetNameAndRange);
}

public sealed class GoogleSheetsException : Exception
{
    public GoogleSheetsException(string message) : base(message) { }
}

/// <summary>
/// Reads cell values of a spreadsheet range as a service account: the credential (signed JWT,
/// token exchange) comes from Google.Apis.Auth, the values request is one plain GET.
/// </summary>
public sealed class GoogleSheets : ISheetRangeSource, IDisposable
{
    /// <summary>A values answer far above any level list is not a level list.</summary>
    public const int MaxResponseBytes = 4 * 1024 * 1024;
    /// <summary>Each of the two requests (token, values) that takes longer fails.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(20);
    private static readonly Regex SheetIdPattern = new("^[A-Za-z0-9_-]+$", RegexOptions.CultureInvariant);

    private readonly GoogleSheetsAccount account;
    private readonly ServiceAccountCredential credential;
    private readonly HttpClient http;

    public GoogleSheets(GoogleSheetsAccount account)
    {
        this.account = account;
        try
        {
            var init = new ServiceAccountCredential.Initializer(account.ClientEmail, account.TokenUri.AbsoluteUri)
            {
                Scopes = new[] { GoogleSheetsAccount.Scope },
                // the token request takes the same redirect rule as every other request
                HttpClientFactory = new GuardedSheetsClients(),
            };
            credential = new ServiceAccountCredential(init.FromPrivateKey(account.PrivateKey));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // never echo the parser's view of the key
            throw new GoogleSheetsException($"GoogleSheets: the private key of {account.ClientEmail} cannot be read ({e.GetType().Name})");
        }
        http = new HttpClient(GuardedRedirects.CreateHandler()) { Timeout = RequestTimeout };
    }

    public List<List<string>>? GetRange(string sheetId, string sheetNameAndRange)
    {
        if (!SheetIdPattern.IsMatch(sheetId ?? ""))
            throw new GoogleSheetsException($"GoogleSheets: '{sheetId}' is not a spreadsheet id (letters, digits, '-' and '_' only)");
        string token = AccessToken();
        // the range is one path segment: "!", ":", blanks, "/" and non-ASCII tab names all escaped
        var url = new Uri(account.ApiBase, $"v4/spreadsheets/{sheetId}/values/{Uri.EscapeDataString(sheetNameAndRange)}");
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        string body;
        HttpStatusCode status;
        try
        {
            using var response = http.Send(request, HttpCompletionOption.ResponseHeadersRead);
            status = response.StatusCode;
            body = ReadCapped(response);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            throw new GoogleSheetsException($"GoogleSheets: reading {sheetNameAndRange} of {sheetId} failed: "
                + (e is TaskCanceledException ? $"no answer within {RequestTimeout.TotalSeconds:0} s" : e.Message));
        }
        if ((int)status is < 200 or > 299)
            throw new GoogleSheetsException($"GoogleSheets: reading {sheetNameAndRange} of {sheetId} failed: HTTP {(int)status} {ErrorMessage(body)}");
        var rows = ParseRows(body);
        if (rows.Count == 0)
        {
            Log.Warning("GoogleSheets No data found!");
            return null;
        }
        Log.Info("GoogleSheets Get range: " + sheetNameAndRange + " from sheet: " + sheetId);
        return rows;
    }

    private string AccessToken()
    {
        try
        {
            // a token server that never answers must not hold the import: the same time-out as the values
            using var timeout = new CancellationTokenSource(RequestTimeout);
            return credential.GetAccessTokenForRequestAsync(cancellationToken: timeout.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            throw new GoogleSheetsException($"GoogleSheets: the token request for {account.ClientEmail} had no answer within {RequestTimeout.TotalSeconds:0} s");
        }
        catch (TokenResponseException e)
        {
            throw new GoogleSheetsException($"GoogleSheets: the token request for {account.ClientEmail} was refused: {(e.StatusCode is { } s ? $"HTTP {(int)s} " : "")}{e.Error?.Error} {e.Error?.ErrorDescription}".TrimEnd());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            throw new GoogleSheetsException($"GoogleSheets: the token request for {account.ClientEmail} failed: {e.Message}");
        }
    }

    private static string ReadCapped(HttpResponseMessage response)
    {
        if (response.Content.Headers.ContentLength > MaxResponseBytes)
            throw new GoogleSheetsException($"GoogleSheets: the answer is larger than {MaxResponseBytes} bytes");
        using var stream = response.Content.ReadAsStream();
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxResponseBytes)
                throw new GoogleSheetsException($"GoogleSheets: the answer is larger than {MaxResponseBytes} bytes");
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The "values" rows of a values answer, every cell as text (numbers in the invariant culture).</summary>
    public static List<List<string>> ParseRows(string body)
    {
        JObject answer;
        try { answer = JObject.Parse(body); }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new GoogleSheetsException($"GoogleSheets: the values answer is not JSON: {e.Message}");
        }
        var rows = new List<List<string>>();
        if (answer["values"] is not JArray values) return rows;
        foreach (var row in values)
        {
            var cells = new List<string>();
            if (row is JArray array)
                foreach (var cell in array)
                    cells.Add(cell is JValue v ? Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? "" : "");
            rows.Add(cells);
        }
        return rows;
    }

    private static string ErrorMessage(string body)
    {
        try
        {
            if (JObject.Parse(body)["error"] is JObject err && err["message"] is JValue m) return Shorten((string?)m ?? "");
        }
        catch (Newtonsoft.Json.JsonException) { }
        return Shorten(body);
    }

    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "…";

    public void Dispose() => http.Dispose();
}

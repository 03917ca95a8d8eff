namespace MissingPiece.Authoring.Tests.Sheets;

using MissingPiece.Authoring.Sheets;
using System.Security.Cryptography;
using System.Text;
using MissingPiece.Engine.Services;
using MissingPiece.Tests.Shared;
using Newtonsoft.Json.Linq;
using WireMock.RequestBuilders;
using WireMock.ResponseBuilders;
using WireMock.Server;
using MissingPiece.Game;

public class LevelsOrderImportTests
{
    private sealed class FakeSheet : ISheetRangeSource
    {
        public readonly Queue<List<List<string>>?> Answers = new();
        public List<List<string>>? GetRange(string sheetId, string sheetNameAndRange) => Answers.Dequeue();
    }

    private static readonly LevelTemplateFile[] Templates =
    {
        new("Level12", "levels/a.json"),
        new("Level 7", "levels/b.json"),
        new("level12", "levels/c.json"),
        new("Cup", "levels/d.json"),
    };

    private static List<List<string>> Rows(params string[][] rows) => rows.Select(r => r.ToList()).ToList();

    public static TheoryData<string, List<List<string>>, int, string[], string[]> Cases => new()
    {
        // name, rows, id column, expected order, expected log lines (substrings)
        { "blanks removed on both sides, case kept", Rows(new[] { "  Level 12 " }, new[] { "Level7" }), 0, new[] { "levels/a.json", "levels/b.json" }, Array.Empty<string>() },
        { "duplicates kept", Rows(new[] { "Cup" }, new[] { "Cup" }), 0, new[] { "levels/d.json", "levels/d.json" }, Array.Empty<string>() },
        { "missing id reported with its position", Rows(new[] { "Cup" }, new[] { "Nope" }, new[] { "Level12" }), 0, new[] { "levels/d.json", "levels/a.json" },
            new[] { "Missing levels: \n\n2 Nope\n\nCheck level ids or add levels to Resources\\Levels!" } },
        { "empty ids and short rows counted", Rows(new[] { "x", "Cup" }, new[] { "y" }, new[] { "z", "  " }, new[] { "w", "Level12" }), 1, new[] { "levels/d.json", "levels/a.json" },
            new[] { "Fetched list contains 2 empty ids!" } },
        { "no id names a template: order kept", Rows(new[] { "Nope" }), 0, new[] { "old.json" }, new[] { "no id of the sheet names a level template" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Orders_a_set_after_its_sheet(string name, List<List<string>> rows, int column, string[] expected, string[] logged)
    {
        var sheet = new FakeSheet();
        sheet.Answers.Enqueue(rows);
        var sets = new List<LevelSetOrder> { new() { Id = "main", Sheet = new GoogleSheetsSettings { sheetId = "s", rowIndex = column }, Levels = new() { "old.json" } } };
        using var capture = Log.Capture();
        LevelsOrderImport.FetchLevelsOrder(sets, () => sheet, Templates);
        Assert.True(expected.SequenceEqual(sets[0].Levels), name + ": " + string.Join(",", sets[0].Levels));
        foreach (var line in logged) Assert.Contains(capture.Entries, e => e.Message.Contains(line));
        Assert.Contains(capture.Entries, e => e.Message == "Fetch levels oreder...");
    }

    [Fact]
    public void A_sheet_without_ids_stops_the_import_and_later_sets_keep_their_order()
    {
        var sheet = new FakeSheet();
        sheet.Answers.Enqueue(Rows(new[] { "Cup" }));
        sheet.Answers.Enqueue(Rows(new[] { " " }, new[] { "" }));
        var sets = new List<LevelSetOrder>
        {
            new() { Id = "one", Levels = new() { "x.json" } },
            new() { Id = "two", Levels = new() { "y.json" } },
            new() { Id = "three", Levels = new() { "z.json" } },
        };
        int changed = LevelsOrderImport.FetchLevelsOrder(sets, () => sheet, Templates);
        Assert.Equal(1, changed);
        Assert.Equal(new[] { "levels/d.json" }, sets[0].Levels);
        Assert.Equal(new[] { "y.json" }, sets[1].Levels);
        Assert.Equal(new[] { "z.json" }, sets[2].Levels);
        Assert.Empty(sheet.Answers);
    }

    [Fact]
    public void Rewriting_the_shipped_configuration_changes_only_the_level_lists()
    {
        string root = ContentRoot();
        string text = File.ReadAllText(Path.Combine(root, "data/configuration.json"));
        var sets = LevelsOrderImport.ReadSets(text);
        Assert.Equal(text, LevelsOrderImport.RewriteLevels(text, sets));

        var reversed = sets.Select(s => new LevelSetOrder { Id = s.Id, Sheet = s.Sheet, Levels = Enumerable.Reverse(s.Levels).Take(3).ToList() }).ToList();
        string rewritten = LevelsOrderImport.RewriteLevels(text, reversed);
        Assert.Equal(reversed[0].Levels, LevelsOrderImport.ReadSets(rewritten)[0].Levels);
        var a = JObject.Parse(text);
        var b = JObject.Parse(rewritten);
        ((JObject)a["fields"]!["levelSets"]![0]!).Remove("levels");
        ((JObject)b["fields"]!["levelSets"]![0]!).Remove("levels");
        Assert.True(JToken.DeepEquals(a, b));
        // the untouched head of the file is byte for byte the same
        int head = text.IndexOf("\"levels\"", StringComparison.Ordinal);
        Assert.Equal(text[..head], rewritten[..head]);
        // and the entries keep the file's own layout
        int open = text.IndexOf('{', head);
        string firstEntry = text[open..(text.IndexOf('}', open) + 1)];
        Assert.Contains(firstEntry.Replace(sets[0].Levels[0], reversed[0].Levels[0]), rewritten);
    }

    [Fact]
    public void Every_shipped_level_template_is_found_by_its_name()
    {
        var templates = LevelsOrderImport.FindTemplates(ContentRoot());
        var sets = LevelsOrderImport.ReadSets(File.ReadAllText(Path.Combine(ContentRoot(), "data/configuration.json")));
        foreach (var path in sets[0].Levels) Assert.Contains(templates, t => t.Path == path);
    }

    internal static string ContentRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "data"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content");
    }
}

/// <summary>The whole import against a local fake of the token and values endpoints.</summary>
public sealed class GoogleSheetsLoopbackTests : IDisposable
{
    private const string Email = "importer@example-project.iam.gserviceaccount.com";
    private readonly WireMockServer server = WireMockServer.Start();
    private readonly RSA rsa = RSA.Create(2048);
    private readonly string dir = Directory.CreateTempSubdirectory("mp-sheets-").FullName;
    private readonly string pem;

    public GoogleSheetsLoopbackTests()
    {
        pem = rsa.ExportPkcs8PrivateKeyPem();
        Directory.CreateDirectory(Path.Combine(dir, "content/data"));
        Directory.CreateDirectory(Path.Combine(dir, "content/levels/x"));
        foreach (var (file, name) in new[] { ("cup", "Cup"), ("kite", "Kite 2"), ("lamp", "Lamp") })
            File.WriteAllText(Path.Combine(dir, $"content/levels/x/{file}.json"), "{\"kind\": \"template\", \"root\": {\"name\": \"" + name + "\"}}");
        File.WriteAllText(ConfigPath, """
            {
              "kind": "asset",
              "type": "Configuration",
              "fields": {
                "DebugUI": false,
                "levelSets": [
                  {
                    "id": "main",
                    "sheet": {"sheetId": "1AbC_d-9"},
                    "levels": [
                      {"template": "levels/x/cup.json"},
                      {"template": "levels/x/kite.json"}
                    ]
                  }
                ]
              }
            }
            """);
    }

    private string ConfigPath => Path.Combine(dir, "content/data/configuration.json");

    private JObject Settings(string? key = null, string? sheetIdOverride = null) => new()
    {
        ["googleSheets"] = new JObject
        {
            ["clientEmail"] = Email,
            ["privateKey"] = key ?? pem,
            ["tokenUri"] = server.Url + "/token",
            ["apiBase"] = server.Url + "/",
            ["sheetId"] = sheetIdOverride ?? "",
        },
    };

    private void TokenAnswers(int status) =>
        server.Given(Request.Create().WithPath("/token").UsingPost()).RespondWith(status == 200
            ? Response.Create().WithStatusCode(200).WithHeader("Content-Type", "application/json").WithBody("""{"access_token": "tok-123", "token_type": "Bearer", "expires_in": 3600}""")
            : Response.Create().WithStatusCode(status).WithHeader("Content-Type", "application/json").WithBody("""{"error": "invalid_grant", "error_description": "Invalid JWT Signature."}"""));

    private void ValuesAnswer(int status, string body) =>
        server.Given(Request.Create().WithPath(new WireMock.Matchers.WildcardMatcher("/v4/spreadsheets/*")).UsingGet())
            .RespondWith(Response.Create().WithStatusCode(status).WithHeader("Content-Type", "application/json").WithBody(body));

    private (int code, string output, string errors) Run(JObject settings)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = FetchLevelsOrderCommand.Run(Path.Combine(dir, "content"), settings, dir, null, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Imports_the_order_with_a_signed_token_request_and_the_range_as_one_encoded_segment()
    {
        TokenAnswers(200);
        // the values end is a raw socket: HTTP servers decode the path before a test can see it
        using var values = new RawHttpResponder("""{"range": "x", "values": [["Lamp"], ["Kite2", "extra"], ["Cup"], ["Lamp"]]}""");
        var settings = Settings();
        settings["googleSheets"]!["apiBase"] = values.Url;

        var (code, output, errors) = Run(settings);
        Assert.True(code == 0, errors);
        Assert.Contains("rewritten", output);
        var sets = LevelsOrderImport.ReadSets(File.ReadAllText(ConfigPath));
        Assert.Equal(new[] { "levels/x/lamp.json", "levels/x/kite.json", "levels/x/cup.json", "levels/x/lamp.json" }, sets[0].Levels);
        Assert.Contains("\"DebugUI\": false", File.ReadAllText(ConfigPath));

        // "Уровни - Ранжировка!A3:G" percent-encoded as one path segment
        Assert.Equal("GET /v4/spreadsheets/1AbC_d-9/values/%D0%A3%D1%80%D0%BE%D0%B2%D0%BD%D0%B8%20-%20%D0%A0%D0%B0%D0%BD%D0%B6%D0%B8%D1%80%D0%BE%D0%B2%D0%BA%D0%B0%21A3%3AG HTTP/1.1",
            values.RequestLine);
        Assert.Contains("Authorization: Bearer tok-123", values.Headers);

        var token = server.LogEntries.Single(e => e.RequestMessage.Method == "POST").RequestMessage;
        var form = token.Body!.Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1].Replace('+', ' ')));
        Assert.Equal("urn:ietf:params:oauth:grant-type:jwt-bearer", form["grant_type"]);
        var parts = form["assertion"].Split('.');
        Assert.Equal(3, parts.Length);
        Assert.True(rsa.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), Base64Url(parts[2]), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1),
            "the token request's JWT must verify with the key's public half");
        var header = JObject.Parse(Encoding.UTF8.GetString(Base64Url(parts[0])));
        var claims = JObject.Parse(Encoding.UTF8.GetString(Base64Url(parts[1])));
        Assert.Equal("RS256", (string?)header["alg"]);
        Assert.Equal(Email, (string?)claims["iss"]);
        Assert.True((long)claims["exp"]! > (long)claims["iat"]!);
        Assert.Contains("spreadsheets.readonly", (string?)claims["scope"]);
    }

    public static TheoryData<string, int, int, string, string> Failures => new()
    {
        // case, token status, values status, values body, message
        { "token refused", 401, 200, "{}", "refused" },
        { "token server fails", 500, 200, "{}", "refused" },
        { "values forbidden", 200, 403, """{"error": {"message": "The caller does not have permission"}}""", "HTTP 403 The caller does not have permission" },
        { "values not found", 200, 404, """{"error": {"message": "Requested entity was not found."}}""", "HTTP 404" },
        { "values fail", 200, 500, "oops", "HTTP 500" },
        { "values not JSON", 200, 200, "{\"values\": [[", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_read_leaves_the_configuration_as_it_was(string name, int tokenStatus, int valuesStatus, string body, string message)
    {
        TokenAnswers(tokenStatus);
        ValuesAnswer(valuesStatus, body);
        string before = File.ReadAllText(ConfigPath);
        var (code, output, errors) = Run(Settings());
        Assert.True(code == 1, name);
        Assert.Contains(message, errors);
        Assert.Contains("unchanged", errors);
        Assert.Equal(before, File.ReadAllText(ConfigPath));
        Assert.DoesNotContain("PRIVATE KEY", output + errors);
    }

    [Fact]
    public void An_empty_range_changes_nothing()
    {
        TokenAnswers(200);
        ValuesAnswer(200, """{"range": "x"}""");
        string before = File.ReadAllText(ConfigPath);
        using var capture = Log.Capture();
        var (code, output, _) = Run(Settings());
        Assert.Equal(0, code);
        Assert.Contains("already has the sheet's order", output);
        Assert.Contains(capture.Entries, e => e.Message == "GoogleSheets No data found!");
        Assert.Equal(before, File.ReadAllText(ConfigPath));
    }

    public static TheoryData<string, string> BadSheetIds => new() { { "slash", "abc/def" }, { "dots", ".." }, { "query", "a?b=c" } };

    [Theory]
    [MemberData(nameof(BadSheetIds))]
    public void A_sheet_id_that_could_change_the_path_is_refused_before_any_request(string name, string sheetId)
    {
        File.WriteAllText(ConfigPath, File.ReadAllText(ConfigPath).Replace("1AbC_d-9", sheetId));
        TokenAnswers(200);
        ValuesAnswer(200, """{"values": [["Cup"]]}""");
        var (code, _, errors) = Run(Settings());
        Assert.True(code == 1, name);
        Assert.Contains("is not a spreadsheet id", errors);
        Assert.Empty(server.LogEntries);
    }

    public static TheoryData<string, string, string> BadKeys => new()
    {
        { "not PEM", "MIIEv...", "not a PEM-encoded PKCS#8 key" },
        { "PEM with garbage inside", "-----BEGIN PRIVATE KEY-----\nbm90IGEga2V5\n-----END PRIVATE KEY-----\n", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_malformed_key_is_reported_without_its_text(string name, string key, string message)
    {
        var (code, output, errors) = Run(Settings(key));
        Assert.True(code == 1, name);
        Assert.Contains(message, errors);
        Assert.DoesNotContain(key.Trim(), output + errors);
        Assert.Empty(server.LogEntries);
    }

    [Fact]
    public void A_key_file_is_read_and_a_missing_or_broken_one_is_named()
    {
        var settings = new JObject { ["googleSheets"] = new JObject { ["apiBase"] = server.Url + "/", ["keyFile"] = "missing.json" } };
        var (code, _, errors) = Run(settings);
        Assert.Equal(1, code);
        Assert.Contains("missing.json does not exist", errors);

        File.WriteAllText(Path.Combine(dir, "broken.json"), "{\"private_key\": \"" + pem.Replace("\n", "\\n")[..200]);
        settings["googleSheets"]!["keyFile"] = "broken.json";
        (code, _, errors) = Run(settings);
        Assert.Equal(1, code);
        Assert.Contains("not a readable JSON key file", errors);
        Assert.DoesNotContain("MII", errors);

        TokenAnswers(200);
        ValuesAnswer(200, """{"values": [["Lamp"]]}""");
        File.WriteAllText(Path.Combine(dir, "key.json"), new JObject { ["client_email"] = Email, ["private_key"] = pem, ["token_uri"] = server.Url + "/token" }.ToString());
        settings["googleSheets"]!["keyFile"] = "key.json";
        (code, _, errors) = Run(settings);
        Assert.True(code == 0, errors);
        Assert.Equal(new[] { "levels/x/lamp.json" }, LevelsOrderImport.ReadSets(File.ReadAllText(ConfigPath))[0].Levels);
    }

    public static TheoryData<string> Detours => new()
    {
        "token to a file", "token off this machine", "token never answers",
        "values to a file", "values off this machine", "values in a loop", "values never answer",
    };

    [Theory]
    [MemberData(nameof(Detours))]
    public void A_redirect_off_the_rule_or_a_silent_server_ends_with_a_message_and_exit_1(string detour)
    {
        using var detours = new RedirectServer();
        var settings = Settings();
        string target = detour.Contains("file") ? "file:///etc/passwd" : detour.Contains("off") ? "http://192.0.2.1/x" : detour.Contains("loop") ? "/loop" : "/never";
        if (detour.StartsWith("token", StringComparison.Ordinal))
            settings["googleSheets"]!["tokenUri"] = target == "/never" ? detours.Url("/never") : detours.RedirectTo(target);
        else
        {
            TokenAnswers(200);
            detours.RedirectAll = target;
            settings["googleSheets"]!["apiBase"] = detours.Url("/");
        }
        string before = File.ReadAllText(ConfigPath);
        var saved = GoogleSheets.RequestTimeout;
        GoogleSheets.RequestTimeout = TimeSpan.FromSeconds(1.5);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var (code, _, errors) = Run(settings);
            Assert.True(code == 1, errors);
            Assert.Contains("unchanged", errors);
            // a refused redirect is the answer itself, never a wait for the other address
            Assert.True(errors.Contains(target == "/never" ? "no answer within" : "HTTP 302", StringComparison.Ordinal), errors);
        }
        finally { GoogleSheets.RequestTimeout = saved; }
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"took {clock.Elapsed}");
        Assert.Equal(before, File.ReadAllText(ConfigPath));
        Assert.True(detours.Hits("/loop") <= GuardedRedirects.MaxHops + 1);
    }

    [Fact]
    public void Plain_http_is_refused_off_this_machine()
    {
        var settings = Settings();
        settings["googleSheets"]!["apiBase"] = "http://sheets.example.com/";
        var (code, _, errors) = Run(settings);
        Assert.Equal(1, code);
        Assert.Contains("must use https", errors);
    }

    /// <summary>Answers one HTTP request with a fixed JSON body and keeps its request line as sent.</summary>
    private sealed class RawHttpResponder : IDisposable
    {
        private readonly System.Net.Sockets.TcpListener listener = new(System.Net.IPAddress.Loopback, 0);
        private readonly Task serving;
        public string RequestLine = "";
        public string Headers = "";

        public RawHttpResponder(string body)
        {
            listener.Start();
            serving = Task.Run(() =>
            {
                using var client = listener.AcceptTcpClient();
                using var stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[4096];
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    int n = stream.Read(buffer, 0, buffer.Length);
                    if (n == 0) break;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                var text = request.ToString();
                RequestLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
                Headers = text;
                var bytes = Encoding.UTF8.GetBytes(body);
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
                stream.Write(head);
                stream.Write(bytes);
            });
        }

        public string Url => $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/";

        public void Dispose()
        {
            listener.Stop();
            try { serving.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        }
    }

    private static byte[] Base64Url(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }

    public void Dispose()
    {
        server.Stop();
        server.Dispose();
        rsa.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

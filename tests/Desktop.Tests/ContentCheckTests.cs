namespace MissingPiece.Desktop.Tests;

using MissingPiece.App;
using MissingPiece.Desktop.Backend;

/// <summary>The --check-content entry point: every problem on its own stderr line, exit 1 when any.</summary>
// the content check sets the process-wide asset database, so its runs take turns
[Collection("content check")]
public class ContentCheckTests
{
    private const string GoodSvg = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="8"><rect width="8" height="8" fill="#06D6A0"/></svg>""";

    public static TheoryData<string, string, string[]> Folders => new()
    {
        // name, file contents by relative path ("a=b|c=d"), fragments the error lines must hold (none = clean)
        { "clean", "art/ok.svg=" + GoodSvg, Array.Empty<string>() },
        { "broken json", "art/ok.svg=" + GoodSvg + "|levels/bad.json={ \"kind\": ", new[] { "bad.json" } },
        { "no kind", "data/thing.json={ \"name\": \"x\" }", new[] { "thing.json", "kind" } },
        { "bad svg and bad json", "art/broken.svg=<svg><rect|x.json=[1,", new[] { "broken.svg", "x.json" } },
        { "ads without the banner the game asks for", Ads("""{ "placement": "Reward", "type": "Rewarded" }"""), new[] { "ads.json", "\"DefaultBanner\"" } },
        { "ads with the banner of the wrong type", Ads("""{ "placement": "DefaultBanner", "type": "MRec" }"""), new[] { "must be a Banner placement" } },
        { "ads with a name used twice and a negative delay",
            Ads("""{ "placement": "DefaultBanner", "type": "Banner" }, { "placement": "DefaultBanner", "type": "Banner" }""", "\"interstitialDelay\": -1,"),
            new[] { "already used", "interstitialDelay" } },
        { "ads with an unknown ad type", Ads("""{ "placement": "DefaultBanner", "type": "Popup" }"""), new[] { "ads.json" } },
        { "ads as shipped", Ads("""{ "placement": "DefaultBanner", "type": "Banner" }, { "placement": "Reward", "type": "Rewarded" }"""), Array.Empty<string>() },
    };

    private static string Ads(string placements, string more = "") =>
        "data/ads.json={ \"kind\": \"asset\", \"type\": \"AdsConfig\", \"fields\": { " + more + " \"placements\": [ " + placements + " ] } }";

    [Theory]
    [MemberData(nameof(Folders))]
    public void Reports_each_bad_file_on_stderr_and_exits_1(string name, string files, string[] expected)
    {
        string root = Path.Combine(Path.GetTempPath(), "mp-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var entry in files.Split('|'))
            {
                int eq = entry.IndexOf('=');
                var path = Path.Combine(root, entry[..eq]);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, entry[(eq + 1)..]);
            }
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Program.CheckContent(root, stdout, stderr);

            var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(code == (expected.Length == 0 ? 0 : 1), $"{name}: exit {code}\n{stderr}");
            if (expected.Length == 0)
            {
                Assert.Empty(lines);
                Assert.Contains("clean", stdout.ToString());
                return;
            }
            foreach (var fragment in expected)
                Assert.Contains(lines, l => l.Contains(fragment, StringComparison.Ordinal));
            // The summary counts what was printed.
            Assert.Contains($"{lines.Length} error", stdout.ToString());
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private static readonly (string key, string value)[] GameKeys =
    {
        ("cold_start_app_open_delay", "30"), ("eraser_enabled", "false"), ("interstitial_timeout", "60"), ("rewarded_timeout", "30"),
        ("appopen_delay", "30"), ("first_interstitial_show", "3"), ("app_review_initial_level", "5"), ("app_review_remind_rate", "10"),
        ("internet_connection_test", "false"), ("levels_get_puzzle", "3"), ("special_level_v1", "0"), ("first_special_open", "true"),
    };

    public static TheoryData<string, string, int, string[]> RemoteDefaults => new()
    {
        // name, changes to the game's keys ("key=value", "key=" drops it, "key=value" for a new key adds it), exit code, stderr fragments
        { "as shipped", "", 0, Array.Empty<string>() },
        { "thousands look", "bonus_coins=1,000", 0, new[] { "warning", "\"bonus_coins\" = \"1,000\" reads as 1" } },
        { "signed number the game reads", "levels_get_puzzle=-1", 1, new[] { "\"levels_get_puzzle\" = \"-1\" reads as String", "warning", "looks like a number but reads as text" } },
        { "a key the game reads is missing", "first_special_open=", 1, new[] { "\"first_special_open\" is read by the game but not declared" } },
        { "beyond 32 bits", "special_level_v1=99999999999", 1, new[] { "beyond the 32-bit range" } },
    };

    [Theory]
    [MemberData(nameof(RemoteDefaults))]
    public void Remote_defaults_are_checked_against_what_the_game_reads(string name, string changes, int exit, string[] expected)
    {
        var values = GameKeys.ToDictionary(k => k.key, k => (string?)k.value);
        foreach (var change in changes.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = change.IndexOf('=');
            string v = change[(eq + 1)..];
            values[change[..eq]] = v.Length == 0 ? null : v;
        }
        var defaults = string.Join(", ", values.Where(kv => kv.Value != null).Select(kv => $"{{ \"key\": \"{kv.Key}\", \"value\": \"{kv.Value}\" }}"));
        string root = Path.Combine(Path.GetTempPath(), "mp-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "data"));
            File.WriteAllText(Path.Combine(root, "data", "remote_config_defaults.json"),
                $$"""{ "kind": "asset", "type": "RemoteConfigSettingsAsset", "fields": { "remoteConfigSettings": [ { "provider": "Firebase", "remoteConfigDefaults": [ {{defaults}} ] } ] } }""");
            var stderr = new StringWriter();
            int code = Program.CheckContent(root, new StringWriter(), stderr);
            Assert.True(code == exit, $"{name}: exit {code}\n{stderr}");
            foreach (var fragment in expected) Assert.Contains(fragment, stderr.ToString());
            if (expected.Length == 0) Assert.Equal("", stderr.ToString());
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Missing_folder_is_an_error_not_a_crash()
    {
        var stderr = new StringWriter();
        Assert.Equal(1, Program.CheckContent(Path.Combine(Path.GetTempPath(), "mp-no-such-" + Guid.NewGuid().ToString("N")), new StringWriter(), stderr));
        Assert.Contains("not found", stderr.ToString());
        Assert.Equal(1, Program.CheckContent(null, new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void Shipped_content_is_clean()
    {
        var root = ContentPaths.FindContentRoot();
        Assert.NotNull(root);
        var stderr = new StringWriter();
        Assert.True(Program.CheckContent(root, new StringWriter(), stderr) == 0, stderr.ToString());
    }
}

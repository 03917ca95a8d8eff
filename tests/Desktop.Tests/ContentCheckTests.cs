/*
 * Calls StudioCommands.CheckContent directly and compares its exit code, its stderr lines and its
 * stdout summary with what a given content folder should produce. The tables feed two theories:
 * one writes the files named in a row, the other replaces the remote defaults in a copy of the
 * shipped game. Copies come from ContentFaultTests.CopyOfShippedContent and are removed by
 * deleting their parent folder. Errors make the exit code 1, while warnings also go to stderr but
 * leave it at 0.
 */
namespace MissingPiece.Desktop.Tests;

using MissingPiece.Authoring;
using MissingPiece.Desktop.Backend;

// The check runs through the process-wide asset database (Assets.Current): two checks at once
// would read each other's content folder.
/// <summary>The --check-content entry point: every problem on its own stderr line, exit 1 when any.</summary>
[Collection(SharedAssets)]
public class ContentCheckTests
{
    /// <summary>
    /// xUnit runs test classes with the same collection name one after another, so a class that
    /// must not overlap with this one can carry this name too.
    /// </summary>
    public const string SharedAssets = "the process-wide asset database";

    /// <summary>
    /// Holds several '=' signs, which is fine because an entry is cut at its first one. It must not
    /// hold '|', which separates entries.
    /// </summary>
    private const string GoodSvg = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="8"><rect width="8" height="8" fill="#06D6A0" stroke="#2B2D42"/></svg>""";

    /// <summary>
    /// An empty fragment list does more than expect no errors: it also makes the test start from a
    /// copy of the shipped content and expect exit code 0.
    /// </summary>
    public static TheoryData<string, string, string[]> Folders => new()
    {
        // name, file contents by relative path ("a=b|c=d"), fragments the error lines must hold (none = clean)
        // good art alone is not a game: the data files it reads are missing (clean content: ContentFaultTests)
        { "art alone", "art/ok.svg=" + GoodSvg, new[] { "configuration.json", "bonus_levels.json", "Quicksand-Bold.ttf" } },
        { "broken json", "art/ok.svg=" + GoodSvg + "|levels/bad.json={ \"kind\": ", new[] { "bad.json" } },
        { "no kind", "data/thing.json={ \"name\": \"x\" }", new[] { "thing.json", "kind" } },
        { "bad svg and bad json", "art/broken.svg=<svg><rect|x.json=[1,", new[] { "broken.svg", "x.json" } },
        { "ads without the banner the game asks for", Ads("""{ "placement": "Reward", "type": "Rewarded" }"""), new[] { "ads.json", "\"DefaultBanner\"" } },
        { "ads with the banner of the wrong type", Ads("""{ "placement": "DefaultBanner", "type": "MRec" }"""), new[] { "must be a Banner placement" } },
        { "ads with a name used twice and a negative delay",
            Ads("""{ "placement": "DefaultBanner", "type": "Banner" }, { "placement": "DefaultBanner", "type": "Banner" }""", "\"interstitialDelay\": -1,"),
            new[] { "already used", "interstitialDelay" } },
        { "ads with a nameless placement and a delay rule named twice",
            Ads("""{ "placement": "DefaultBanner", "type": "Banner" }, { "placement": "", "type": "Rewarded" }""",
                "\"adDelays\": [ { \"id\": \"level_end\", \"duration\": 60 }, { \"id\": \"level_end\", \"duration\": 30 } ],"),
            new[] { "placements[1].placement", "adDelays[1].id" } },
        { "ads with an unknown ad type", Ads("""{ "placement": "DefaultBanner", "type": "Popup" }"""), new[] { "ads.json" } },
        { "ads as shipped", Ads("""{ "placement": "DefaultBanner", "type": "Banner" }, { "placement": "Reward", "type": "Rewarded" }"""), Array.Empty<string>() },
    };

    /// <summary>
    /// The extra fields go in front of "placements", so a non-empty value has to bring its own
    /// trailing comma, as in "\"interstitialDelay\": -1,".
    /// </summary>
    private static string Ads(string placements, string more = "") =>
        "data/ads.json={ \"kind\": \"asset\", \"type\": \"AdsConfig\", \"fields\": { " + more + " \"placements\": [ " + placements + " ] } }";

    /// <summary>
    /// A failing row runs on a folder that holds just its own files, so errors about missing game
    /// data come on top of the ones it names. The test therefore looks for the expected fragments
    /// and does not compare the whole output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Folders))]
    public void Reports_each_bad_file_on_stderr_and_exits_1(string name, string files, string[] expected)
    {
        // a clean row is only clean inside a whole game: on a copy of the shipped content
        string root = expected.Length == 0 ? ContentFaultTests.CopyOfShippedContent() : Path.Combine(Path.GetTempPath(), "mp-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            // "art/broken.svg=<svg><rect|x.json=[1," becomes two files: art/broken.svg holding
            // "<svg><rect" and x.json holding "[1,".
            foreach (var entry in files.Split('|'))
            {
                // The first '=' ends the path, so the contents may hold more of them but the path
                // may not.
                int eq = entry.IndexOf('=');
                var path = Path.Combine(root, entry[..eq]);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, entry[(eq + 1)..]);
            }
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = StudioCommands.CheckContent(root, stdout, stderr);

            // Trimming removes the carriage return that stays behind where lines end in CR LF.
            // Empty entries must go because the line count is compared with the summary below.
            var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(code == (expected.Length == 0 ? 0 : 1), $"{name}: exit {code}\n{stderr}");
            // For a clean row even a warning is a failure, since stderr has to be empty.
            if (expected.Length == 0)
            {
                Assert.Empty(lines);
                Assert.Contains("clean", stdout.ToString());
                return;
            }
            // The fragments may sit on different lines, as broken.svg and x.json do.
            // ContentFaultTests is stricter and wants them together on one line.
            foreach (var fragment in expected)
                Assert.Contains(lines, l => l.Contains(fragment, StringComparison.Ordinal));
            // The summary counts what was printed.
            Assert.Contains($"{lines.Length} error", stdout.ToString());
        }
        finally
        {
            // A copy's root is a "content" folder inside a temporary folder of its own, so the
            // parent goes. The parent of a root made here is the system's temporary folder, which
            // must not be deleted.
            string folder = expected.Length == 0 ? Path.GetDirectoryName(root)! : root;
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The baseline that the remote rows change. Unchanged it must pass without output, so a key
    /// the game starts to read has to be added here as well, or the "as shipped" row fails as
    /// undeclared.
    /// </summary>
    private static readonly (string key, string value)[] GameKeys =
    {
        ("cold_start_app_open_delay", "30"), ("eraser_enabled", "false"), ("interstitial_timeout", "60"), ("rewarded_timeout", "30"),
        ("appopen_delay", "30"), ("first_interstitial_show", "3"), ("app_review_initial_level", "5"), ("app_review_remind_rate", "10"),
        ("internet_connection_test", "false"), ("levels_get_puzzle", "3"), ("special_level_v1", "0"), ("first_special_open", "true"),
    };

    /// <summary>
    /// The exit code has its own column because fragments do not imply failure: "1,000" only warns
    /// and exits 0, while "-1" gives an error and a warning and exits 1.
    /// </summary>
    public static TheoryData<string, string, int, string[]> RemoteDefaults => new()
    {
        // name, changes to the game's keys ("key=value", "key=" drops it, "key=value" for a new key adds it), exit code, stderr fragments
        { "as shipped", "", 0, Array.Empty<string>() },
        { "thousands look", "bonus_coins=1,000", 0, new[] { "warning", "\"bonus_coins\" = \"1,000\" reads as 1" } },
        { "signed number the game reads", "levels_get_puzzle=-1", 1, new[] { "\"levels_get_puzzle\" = \"-1\" reads as String", "warning", "looks like a number but reads as text" } },
        { "a key the game reads is missing", "first_special_open=", 1, new[] { "\"first_special_open\" is read by the game but not declared" } },
        { "beyond 32 bits", "special_level_v1=99999999999", 1, new[] { "beyond the 32-bit range" } },
    };

    /// <summary>
    /// Builds the key list from GameKeys and the row's changes, writes it over the defaults in a
    /// copy of the game, and runs the check on that copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(RemoteDefaults))]
    public void Remote_defaults_are_checked_against_what_the_game_reads(string name, string changes, int exit, string[] expected)
    {
        var values = GameKeys.ToDictionary(k => k.key, k => (string?)k.value);
        // An empty change text yields no entries, so the "as shipped" row keeps the baseline as it
        // is.
        foreach (var change in changes.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = change.IndexOf('=');
            string v = change[(eq + 1)..];
            // Null marks a dropped key: "first_special_open=" has nothing after the sign, so it is
            // stored as null and filtered out below. A key not in the baseline, such as
            // bonus_coins, is added by the same assignment.
            values[change[..eq]] = v.Length == 0 ? null : v;
        }
        // Keys and values go into the JSON text unescaped, so a row must not use quotes or
        // backslashes.
        var defaults = string.Join(", ", values.Where(kv => kv.Value != null).Select(kv => $"{{ \"key\": \"{kv.Key}\", \"value\": \"{kv.Value}\" }}"));
        // the whole shipped game with only its remote defaults replaced
        string root = ContentFaultTests.CopyOfShippedContent();
        try
        {
            // With two dollar signs, single braces are plain JSON and only the doubled ones around
            // defaults are filled in.
            File.WriteAllText(Path.Combine(root, "data", "remote_config_defaults.json"),
                $$"""{ "kind": "asset", "type": "RemoteConfigSettingsAsset", "fields": { "remoteConfigSettings": [ { "provider": "Firebase", "remoteConfigDefaults": [ {{defaults}} ] } ] } }""");
            var stderr = new StringWriter();
            int code = StudioCommands.CheckContent(root, new StringWriter(), stderr);
            Assert.True(code == exit, $"{name}: exit {code}\n{stderr}");
            // The fragments are searched in the whole output, so an error and a warning can each
            // supply some of them.
            foreach (var fragment in expected) Assert.Contains(fragment, stderr.ToString());
            if (expected.Length == 0) Assert.Equal("", stderr.ToString());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);
        }
    }

    /// <summary>
    /// Covers a path that does not exist and a null path. Both must return 1, and only the first
    /// has its message checked.
    /// </summary>
    [Fact]
    public void Missing_folder_is_an_error_not_a_crash()
    {
        var stderr = new StringWriter();
        Assert.Equal(1, StudioCommands.CheckContent(Path.Combine(Path.GetTempPath(), "mp-no-such-" + Guid.NewGuid().ToString("N")), new StringWriter(), stderr));
        Assert.Contains("not found", stderr.ToString());
        Assert.Equal(1, StudioCommands.CheckContent(null, new StringWriter(), new StringWriter()));
    }

    /// <summary>
    /// The tests that change a copy of the shipped content rest on this one: if it fails, their
    /// results may come from the content and not from their change. Warnings fail it too, since
    /// stderr must be empty.
    /// </summary>
    [Fact]
    public void Shipped_content_is_clean()
    {
        var root = ContentPaths.FindContentRoot();
        Assert.NotNull(root);
        var stderr = new StringWriter();
        Assert.True(StudioCommands.CheckContent(root, new StringWriter(), stderr) == 0, stderr.ToString());
        Assert.True(stderr.ToString().Length == 0, stderr.ToString());
    }

    [Fact]
    public void A_picture_reaching_off_its_card_warns_without_failing_the_check()
    {
        // the shipped game with the cup level's picture reaching past its card
        string root = ContentFaultTests.CopyOfShippedContent();
        try
        {
            // The card spans 20 to 980 both ways. The circle at (160, 900) with radius 200 reaches
            // x = -40 on the left and y = 1100 at the bottom, so it leaves the card on two sides.
            File.WriteAllText(Path.Combine(root, "art", "levels", "cup", "cup.svg"),
                """<svg xmlns="http://www.w3.org/2000/svg" width="1000" height="1000" viewBox="0 0 1000 1000"><rect id="card" x="20" y="20" width="960" height="960" rx="48" fill="#FFFCF5"/><circle cx="160" cy="900" r="200" fill="#FBE3BD"/></svg>""");
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            Assert.True(StudioCommands.CheckContent(root, stdout, stderr) == 0, stderr.ToString());

            // Exactly one line is allowed, so the replaced picture may cause no other error or
            // warning.
            var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("warning: ", line);
            Assert.Contains("art/levels/cup/cup.svg", line);
            Assert.Contains("outside the card", line);
            Assert.Contains("clean (1 warning)", stdout.ToString());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);
        }
    }
}

/*
 * Checks how the SDK's settings are found and read: ResolvePath picks the file, Parse turns its
 * JSON into a section per service, and ParseAddress decides which collector addresses are
 * accepted. Bad input is not expected to throw; it ends as null or default values. Where a warning
 * is due, Log.Capture collects it, which also lets the tests check that tokens stay out of the
 * log.
 */
namespace MissingPiece.SDK.Tests.Utility;

using MissingPiece.Engine.Services;
using MissingPiece.SDK.Utility;

public class SdkSettingsTests
{
    /// <summary>
    /// Plain http passes only for loopback, be it by name, IPv4 or IPv6. The last two rows fail for
    /// want of a scheme and of a host.
    /// </summary>
    [Theory]
    [InlineData("https://collector.example.com/ingest", true)]
    [InlineData("http://127.0.0.1:5000/x", true)]
    [InlineData("http://localhost:5000/x", true)]
    [InlineData("http://[::1]:5000/x", true)]
    [InlineData("http://collector.example.com/ingest", false)]
    [InlineData("ftp://collector.example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("collector.example.com", false)]
    [InlineData("https://", false)]
    public void Addresses_are_https_or_loopback_http(string text, bool accepted)
    {
        using var cap = Log.Capture();
        var uri = SdkSettings.ParseAddress(text, "firebase.collector");
        Assert.Equal(accepted, uri != null);
        // The warning must name the setting passed in, so the reader can find the wrong entry.
        if (!accepted) Assert.True(cap.Has(LogLevel.Warning, "firebase.collector"));
    }

    [Theory]
    [InlineData("{ \"firebase\": { \"collectorToken\": \"s3cr3t-token\", ")]   // truncated
    [InlineData("[ \"s3cr3t-token\" ]")]                                      // not an object
    [InlineData("{ \"firebase\": s3cr3t-token }")]                            // bare word where a value belongs
    public void A_damaged_file_gives_empty_settings_and_a_warning_without_its_text(string text)
    {
        using var cap = Log.Capture();
        var s = SdkSettings.Parse(text, "sdk_settings.json");
        // Service returns a section even when nothing could be read, so callers need no null
        // check.
        Assert.Null(s.Service("firebase").CollectorToken);
        Assert.True(cap.Has(LogLevel.Warning, "sdk_settings.json"));
        // Parser errors can quote the text they stopped at, so entries of every level are searched
        // for the token.
        Assert.DoesNotContain(cap.Entries, e => e.Message.Contains("s3cr3t"));
    }

    [Fact]
    public void A_service_section_gives_its_keys_switches_and_addresses()
    {
        using var cap = Log.Capture();
        var s = SdkSettings.Parse("""
            { "firebase": { "collector": "http://127.0.0.1:9/in", "collectorToken": "tok",
                            "readiness": "never", "readyDelaySeconds": 2.5, "callbacksOnWorkerThread": false },
              "byteBrew": { "readiness": "sometimes", "collector": "http://example.com/in" } }
            """, "t");
        var fb = s.Service("firebase");
        Assert.Equal(new Uri("http://127.0.0.1:9/in"), fb.Collector);
        Assert.Equal("tok", fb.CollectorToken!.Reveal());
        // Text conversion hides the value, so a token put into a message by accident shows as
        // "(secret)"; only Reveal gives it out.
        Assert.Equal("(secret)", fb.CollectorToken.ToString());
        Assert.Equal(new ClientSwitches(ClientReadiness.Never, 2.5, false), fb.Switches);

        var bb = s.Service("byteBrew");
        // An unknown word such as "sometimes" falls back to the default, just like a service with
        // no section at all.
        Assert.Equal(ClientSwitches.Default, bb.Switches);
        Assert.Null(bb.Collector);
        Assert.Equal(ClientSwitches.Default, s.Service("singular").Switches);
        // The match is case-sensitive: a message naming collectorToken passes, one holding the
        // value fails.
        Assert.DoesNotContain(cap.Entries, e => e.Message.Contains("tok"));
    }

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_data_folder()
    {
        // The variable belongs to the whole process, so its value is kept and put back even when
        // an assertion fails.
        string? before = Environment.GetEnvironmentVariable(SdkSettings.EnvironmentVariable);
        try
        {
            // Null removes the variable, so a value set on the machine cannot decide the first
            // check.
            Environment.SetEnvironmentVariable(SdkSettings.EnvironmentVariable, null);
            Assert.Equal(Path.Combine("/data", SdkSettings.FileName), SdkSettings.ResolvePath(null, "/data"));
            Environment.SetEnvironmentVariable(SdkSettings.EnvironmentVariable, "/env.json");
            Assert.Equal("/env.json", SdkSettings.ResolvePath(null, "/data"));
            // The variable is still set here, which is what shows the command line winning over
            // it.
            Assert.Equal("/cli.json", SdkSettings.ResolvePath("/cli.json", "/data"));
        }
        finally { Environment.SetEnvironmentVariable(SdkSettings.EnvironmentVariable, before); }
    }
}

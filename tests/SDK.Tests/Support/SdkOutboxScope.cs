namespace MissingPiece.SDK.Tests.Support;

using MissingPiece.SDK.Utility;

/// <summary>An outbox in a fresh folder for a test that brings its own frame loop (the ads fixture's).</summary>
internal sealed class SdkOutboxScope : IDisposable
{
    public string DataDir { get; }

    public SdkOutboxScope(MissingPiece.Headless.HeadlessHost host, string settingsJson = "{}")
    {
        Outbox.ResetForTests();
        SdkSettings.ResetForTests();
        DataDir = Path.Combine(Path.GetTempPath(), "mp-sdk-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        SdkSettings.Current = SdkSettings.Parse(settingsJson, "test settings");
        Outbox.Open(DataDir, SdkSettings.Current);
    }

    /// <summary>The "args" of each line of a service's outbox, as compact JSON.</summary>
    public List<string> Lines(string service)
    {
        Assert.True(Outbox.Flush(TimeSpan.FromSeconds(5)), "the outbox writer did not catch up");
        var path = Path.Combine(DataDir, Outbox.FolderName, service + ".jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => SdkTestEnvironment.ParseLine(l)["args"]?.ToString(Newtonsoft.Json.Formatting.None) ?? "").ToList();
    }

    /// <summary>Each line of a service's outbox as its op and its arguments.</summary>
    public List<(string op, Newtonsoft.Json.Linq.JObject args)> Calls(string service)
    {
        Assert.True(Outbox.Flush(TimeSpan.FromSeconds(5)), "the outbox writer did not catch up");
        var path = Path.Combine(DataDir, Outbox.FolderName, service + ".jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(SdkTestEnvironment.ParseLine)
            .Select(l => ((string)l["op"]!, l["args"] as Newtonsoft.Json.Linq.JObject ?? new Newtonsoft.Json.Linq.JObject())).ToList();
    }

    public void Dispose()
    {
        Outbox.ResetForTests();
        SdkSettings.ResetForTests();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

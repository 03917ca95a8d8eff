namespace MissingPiece.SDK.Tests.Support;

using MissingPiece.Engine.Services;
using MissingPiece.Headless;
using MissingPiece.SDK.Utility;

/// <summary>
/// A headless frame loop with a fresh data folder, outbox and settings, and none of the SDK's
/// process-wide state left over from another test.
/// </summary>
internal sealed class SdkTestEnvironment : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }

    private readonly List<(LogLevel level, string message)> logged = new();

    /// <summary>Every line logged while the environment lives, from any thread (captures only see their own flow).</summary>
    public List<(LogLevel level, string message)> Logged { get { lock (logged) return logged.ToList(); } }

    public bool HasLog(LogLevel level, string part) => Logged.Any(l => l.level == level && l.message.Contains(part, StringComparison.Ordinal));

    private void OnLogged(LogLevel level, string message) { lock (logged) logged.Add((level, message)); }

    public SdkTestEnvironment(string settingsJson = "{}", bool dispatcher = true)
    {
        Log.MessageLogged += OnLogged;
        ThreadDispatcher.Reset();
        Outbox.ResetForTests();
        SdkSettings.ResetForTests();
        PlayerPrefs.Store = PreferenceStore.InMemory();
        DataDir = Path.Combine(Path.GetTempPath(), "mp-sdk-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        SdkSettings.Current = SdkSettings.Parse(settingsJson, "test settings");
        Outbox.Open(DataDir, SdkSettings.Current);
        Host = new HeadlessHost();
        Host.LoadScene("SDK", _ => { });
        if (dispatcher) ThreadDispatcher.Initialize(false);
    }

    public string OutboxFile(string service) => Path.Combine(DataDir, Outbox.FolderName, service + ".jsonl");

    /// <summary>The outbox lines of <paramref name="service"/> once everything queued is on disk.</summary>
    public List<Newtonsoft.Json.Linq.JObject> OutboxLines(string service)
    {
        Assert.True(Outbox.Flush(TimeSpan.FromSeconds(5)), "the outbox writer did not catch up");
        var path = OutboxFile(service);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(ParseLine).ToList();
    }

    /// <summary>One outbox line as written (times stay text).</summary>
    public static Newtonsoft.Json.Linq.JObject ParseLine(string line)
    {
        using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(line)) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None };
        return Newtonsoft.Json.Linq.JObject.Load(reader);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real time pass.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs <paramref name="action"/> on a thread of its own and waits for it.</summary>
    public static void OnWorker(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        Host.Dispose();
        Outbox.ResetForTests();
        ThreadDispatcher.Reset();
        SdkSettings.ResetForTests();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

namespace MissingPiece.SDK.Analytics;

using MissingPiece.Engine.Core;

/// <summary>
/// The analytics controller as the game sees it. The provider fan-out and remote configuration are
/// not wired up yet, so it reports not initialised and keeps custom keys locally for diagnostics.
/// </summary>
public sealed class AnalyticsController : Behaviour
{
    public static AnalyticsController? Instance { get; private set; }

    private readonly Dictionary<string, string> customKeys = new();

    public bool IsInitialized { get; private set; }
    public bool DebugKeys { get; set; }
    public event Action? OnInitialize;

    /// <summary>Raised after remote configuration was fetched.</summary>
    public event Action<RemoteConfigProvider>? OnFetchRemoteConfig;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance) { Destroy(gameObject); return; }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A crash-report custom key.</summary>
    public void SetCustomKey(string key, string value) => customKeys[key] = value;

    public string? GetCustomKey(string key) => customKeys.TryGetValue(key, out var v) ? v : null;

    // Reports are dropped until the real controller replaces this one.
    public void ReportEvent(string key, Provider[] reportTo) { }
    public void ReportEvent(string key, Dictionary<string, object>? parameters, Provider[] reportTo) { }
    public void ReportEventExcept(string key, Provider[] reportExcept) { }
    public void ReportEventExcept(string key, Dictionary<string, object>? parameters, Provider[] reportExcept) { }
    public void ReportDesignEvent(string key, Dictionary<string, object>? parameters) { }
    public void ReportProgressionEvent(ProgressionStatus status, string p1, string p2, string p3, Provider[] reportTo) { }
    public void ReportProgressionEvent(ProgressionStatus status, string p1, string p2, string p3, int score, Provider[] reportTo) { }
    internal void RaiseInitialize() => OnInitialize?.Invoke();

    internal void RaiseFetched(RemoteConfigProvider p) => OnFetchRemoteConfig?.Invoke(p);
}

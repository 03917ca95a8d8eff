namespace MissingPiece.SDK.Analytics;

using MissingPiece.Engine.Core;

/// <summary>Analytics provider kinds; a list of them names the providers an event may reach.</summary>
public enum Provider { None = 0, Facebook = 1, Firebase = 2, AppMetrica = 3, AppsFlyer = 4, GameAnalytics = 5, Marrowfin = 6, ByteBrew = 7, Singular = 8 }

public enum RemoteConfigProvider { None = 0, Firebase = 2, ByteBrew = 7 }

/// <summary>
/// The analytics controller as the game sees it. The provider fan-out and remote configuration are
/// not wired up yet, so it reports not initialised and keeps custom keys locally for diagnostics.
/// </summary>
public sealed class AnalyticsController : Behaviour
{
    public static AnalyticsController? Instance { get; private set; }

    private readonly Dictionary<string, string> customKeys = new();

    public bool IsInitialized { get; private set; }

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

    internal void RaiseFetched(RemoteConfigProvider p) => OnFetchRemoteConfig?.Invoke(p);
}

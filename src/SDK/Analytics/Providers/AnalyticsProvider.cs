namespace MissingPiece.SDK.Analytics.Providers;

using MissingPiece.Engine.Core;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Monetization.Ads;

/// <summary>
/// One outside analytics service as the analytics controller sees it: a component on the controller's
/// object with a life cycle (initializing → initialized), two completion callbacks and the report
/// operations. A provider overrides what its service supports; the rest do nothing.
/// </summary>
/// <remarks>
/// <see cref="OnInitialized"/> and <see cref="OnRemoteConfigFetched"/> must be raised on the main thread
/// (hand worker-thread completions to <see cref="Utility.ThreadDispatcher.ExecuteInUpdate"/>); raise them
/// with <see cref="RaiseInitialized"/> and <see cref="RaiseRemoteConfigFetched"/>, which keep one faulty
/// listener from silencing the rest. Listeners run in the order they were attached.
/// </remarks>
public abstract class AnalyticsProvider : Behaviour
{
    public bool IsInitializing { get; protected set; }
    public bool IsInitialized { get; protected set; }
    public bool IsFetchedRemoteConfig { get; protected set; }

    public Action? OnInitialized { get; set; }
    public Action? OnRemoteConfigFetched { get; set; }

    /// <summary>Typed remote-configuration defaults (key → bool, int, double or string), in declaration order; null until given.</summary>
    public Dictionary<string, object>? RemoteConfigDefaults { get; private set; }

    /// <summary>Starts the service. Overrides check their own guard first, then call the base.</summary>
    public virtual void Initialize()
    {
        IsInitializing = true;
        OnRemoteConfigFetched += () => IsFetchedRemoteConfig = true;
        OnInitialized += () => { IsInitializing = false; IsInitialized = true; };
    }

    public virtual void ReportEvent(string key, ParameterMap? parameters) { }
    public virtual void ReportAdRevenue(Revenue revenue) { }
    public virtual void ReportProgressionEvent(ProgressionStatus status, string progression) { }
    public virtual void ReportProgressionEvent(ProgressionStatus status, string progression, int score) { }
    public virtual void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2) { }
    public virtual void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2, int score) { }
    public virtual void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2, string progression3) { }
    public virtual void ReportProgressionEvent(ProgressionStatus status, string progression1, string progresion2, string progression3, int score) { }

    /// <summary>The service's value for a declared key, read as <typeparamref name="T"/> (bool, int, double or string).</summary>
    public virtual T GetRemoteConfigValue<T>(RemoteConfigValue value) => throw new NotImplementedException();

    public virtual T GetRemoteConfigValue<T>(string key) => throw new NotImplementedException();

    public void SetConfigDefaults(Dictionary<string, object>? configDefaults) => RemoteConfigDefaults = configDefaults;

    protected void RaiseInitialized() => Utility.Callbacks.Raise(OnInitialized, GetType().Name + ".OnInitialized");
    protected void RaiseRemoteConfigFetched() => Utility.Callbacks.Raise(OnRemoteConfigFetched, GetType().Name + ".OnRemoteConfigFetched");

    /// <summary>The message providers give when a read asks for another type than the default's.</summary>
    protected static InvalidOperationException WrongType(RemoteConfigValue value) =>
        new(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Remote value with key: {0} has type {1}!", value.key, value.GetValueType()));
}

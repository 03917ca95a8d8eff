/*
 * Turns each analytics call into a named record with its arguments and hands it to the inherited
 * Record; enum values go out as their names. Initialize also registers a WhenReady callback that
 * sets the flag behind IsInitializeCalled, but the reporting methods here don't check that flag.
 * Timers are the one feature with working state: start, pause, resume and stop share a dictionary
 * of stopwatches and lock on it, then record the call after releasing the lock.
 */
namespace MissingPiece.SDK.Analytics.Providers;

using System.Diagnostics;
using MissingPiece.SDK.Utility;

/// <summary>
/// The desktop GameAnalytics client: every call goes to the "gameanalytics" outbox; timers run on a
/// monotonic clock. Settings section "gameanalytics": "gameKey", "secretKey" and the test switches.
/// </summary>
public sealed class GameAnalyticsClient : ServiceClient, IGameAnalyticsClient
{
    public const string ServiceName = "gameanalytics";

    /// <summary>
    /// Keys compare ordinally, so "Level" and "level" are two timers. The dictionary is also its
    /// own lock object. An entry lives from StartTimer until StopTimer removes it, paused or not.
    /// </summary>
    private readonly Dictionary<string, Stopwatch> timers = new(StringComparer.Ordinal);
    /// <summary>
    /// Volatile so that a write made in the WhenReady callback is seen by a reader on another
    /// thread.
    /// </summary>
    private volatile bool initializeCalled;

    public GameAnalyticsClient(SdkSettings? settings = null) : base(ServiceName, settings) { }

    public bool IsInitializeCalled => initializeCalled;

    public void Initialize()
    {
        // Records only whether each key is present, as true or false, so the key texts stay out of
        // the record.
        Record("initialize", new OutboxArgs
        {
            { "gameKey", Settings.GetSecret("gameKey") != null },
            { "secretKey", Settings.GetSecret("secretKey") != null },
        });
        // Takes the outcome given to the callback, so the flag stays false until the callback runs
        // and also after a failed start.
        WhenReady(ok => initializeCalled = ok);
    }

    public void SubscribeImpressionListener(string mediation) =>
        Record("subscribeImpressionListener", new OutboxArgs { { "mediation", mediation } });

    public void AdEvent(GAAdAction action, GAAdType adType, string adSdkName, string adPlacement) =>
        Record("adEvent", Ad(action, adType, adSdkName, adPlacement));

    public void AdEvent(GAAdAction action, GAAdType adType, string adSdkName, string adPlacement, long duration) =>
        Record("adEvent", Ad(action, adType, adSdkName, adPlacement).Add("duration", duration));

    /// <summary>
    /// Shared by both AdEvent overloads so their argument names stay the same.
    /// GAAdAction.FailedShow is written as "FailedShow", so renaming an enum member changes the
    /// recorded text.
    /// </summary>
    private static OutboxArgs Ad(GAAdAction action, GAAdType adType, string sdk, string placement) =>
        new() { { "action", action.ToString() }, { "adType", adType.ToString() }, { "adSdkName", sdk }, { "adPlacement", placement } };

    public void ErrorEvent(GAErrorSeverity severity, string message) =>
        Record("errorEvent", new OutboxArgs { { "severity", severity.ToString() }, { "message", message } });

    public void DesignEvent(string eventName, float eventValue) =>
        Record("designEvent", new OutboxArgs { { "eventName", eventName }, { "value", eventValue } });

    /// <summary>
    /// The custom fields sit in their own nested object, so a field called "value" can't clash with
    /// the event's value. mergeFields is only recorded; no merging happens here.
    /// </summary>
    public void DesignEvent(string eventName, float eventValue, IReadOnlyDictionary<string, object> customFields, bool mergeFields) =>
        Record("designEvent", new OutboxArgs
        {
            { "eventName", eventName }, { "value", eventValue }, { "customFields", Fields(customFields) }, { "mergeFields", mergeFields },
        });

    public void ResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId) =>
        Record("resourceEvent", Resource(flowType, currency, amount, itemType, itemId));

    public void ResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId,
        IReadOnlyDictionary<string, object> customFields, bool mergeFields) =>
        Record("resourceEvent", Resource(flowType, currency, amount, itemType, itemId)
            .Add("customFields", Fields(customFields)).Add("mergeFields", mergeFields));

    private static OutboxArgs Resource(ResourceFlowType flow, string currency, float amount, string itemType, string itemId) =>
        new() { { "flowType", flow.ToString() }, { "currency", currency }, { "amount", amount }, { "itemType", itemType }, { "itemId", itemId } };

    /// <summary>
    /// Copies the entries at call time, so keys the caller adds to the dictionary later don't
    /// appear. A null dictionary throws.
    /// </summary>
    private static OutboxArgs Fields(IReadOnlyDictionary<string, object> fields)
    {
        var args = new OutboxArgs();
        foreach (var pair in fields) args.Add(pair.Key, pair.Value);
        return args;
    }

    public void ProgressionEvent(ProgressionStatus status, string progression1, string? progression2, string? progression3, int? score)
    {
        var args = new OutboxArgs { { "status", status.ToString() }, { "progression01", progression1 } };
        // Unused names are left out instead of being written as null. A score of 0 is still
        // recorded, because only null counts as absent.
        if (progression2 != null) args.Add("progression02", progression2);
        if (progression3 != null) args.Add("progression03", progression3);
        if (score != null) args.Add("score", score.Value);
        Record("progressionEvent", args);
    }

    public void StartTimer(string key)
    {
        // Starting a key that already exists replaces its stopwatch, so the time gathered so far
        // is dropped.
        lock (timers) timers[key] = Stopwatch.StartNew();
        Record("startTimer", new OutboxArgs { { "key", key } });
    }

    public void PauseTimer(string key)
    {
        // An unknown key changes nothing, yet the call is still recorded.
        lock (timers) if (timers.TryGetValue(key, out var t)) t.Stop();
        Record("pauseTimer", new OutboxArgs { { "key", key } });
    }

    public void ResumeTimer(string key)
    {
        // Start continues from the time already gathered: 2 s before a pause and 3 s after it give
        // 5 s.
        lock (timers) if (timers.TryGetValue(key, out var t)) t.Start();
        Record("resumeTimer", new OutboxArgs { { "key", key } });
    }

    public long StopTimer(string key)
    {
        long ms = 0;
        lock (timers)
        {
            // Lookup and removal are one step under the lock, so a second stop of the same key
            // finds nothing and returns 0.
            if (timers.Remove(key, out var t))
            {
                t.Stop();
                ms = t.ElapsedMilliseconds;
            }
        }
        Record("stopTimer", new OutboxArgs { { "key", key }, { "duration", ms } });
        return ms;
    }
}

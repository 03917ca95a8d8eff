namespace MissingPiece.SDK.Analytics.Providers;

using System.Globalization;
using System.Text;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Utility;

/// <summary>
/// Firebase: Analytics for regular events, Remote Config for remote configuration, Messaging for the push
/// token and Crashlytics for custom keys. Firebase answers on worker threads; <see cref="AnalyticsProvider.OnInitialized"/>
/// and <see cref="AnalyticsProvider.OnRemoteConfigFetched"/> are raised on the main thread through the dispatcher.
/// </summary>
public class FirebaseProvider : AnalyticsProvider
{
    /// <summary>Makes the client a new provider talks to; tests put their own here.</summary>
    public static Func<IFirebaseClient> ClientFactory { get; set; } = () => new FirebaseClient();

    private IFirebaseClient? client;
    private volatile bool fetched;
    private volatile string? fcmToken;

    /// <summary>Set once a fetch has been activated, before <see cref="AnalyticsProvider.OnRemoteConfigFetched"/> is raised.</summary>
    public new bool IsFetchedRemoteConfig => fetched;

    /// <summary>Never raised; kept for callers that subscribe to it.</summary>
    public Action? OnInitialize { get; set; }
    public Action<string>? OnReceiveToken { get; set; }
    public string? FcmToken => fcmToken;

    /// <summary>The client in use (made by <see cref="ClientFactory"/> on first need).</summary>
    public IFirebaseClient Client => client ??= ClientFactory();

    public override void Initialize()
    {
        if (IsInitializing || IsInitialized) return;
        base.Initialize();
        OnReceiveToken += token => fcmToken = token;
        var c = Client;
        c.CheckAndFixDependencies(status =>
        {
            if (status != "Available")
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Dependency error: {0}", status));
                return;
            }
            c.SetAnalyticsCollectionEnabled(true);
            c.SubscribeMessaging(TokenReceived, MessageReceived);
            c.GetDefaultApp();
            var defaults = RemoteConfigDefaults;
            ThreadDispatcher.ExecuteInUpdate(() =>
            {
                RaiseInitialized();
                if (defaults != null && defaults.Count > 0) SetUpRemoteConfig(defaults);
            });
        });
    }

    private void SetUpRemoteConfig(Dictionary<string, object> defaults)
    {
        var c = Client;
        c.SetDefaults(defaults, () => c.FetchAndActivate(ok =>
        {
            if (!ok)
            {
                Log.Warning("Remote config fetch failed");
                return;
            }
            c.Activate(() =>
            {
                fetched = true;
                var sb = new StringBuilder();
                foreach (var (key, value) in c.AllValues()) sb.Append(key).Append(": ").Append(value).Append(',');
                if (sb.Length > 1) sb.Length--;
                string text = sb.ToString();
                Log.Info("Firebase remote config fetched: \n" + text);
                SetCustomKey("remote_config", text);
                ThreadDispatcher.ExecuteInUpdate(RaiseRemoteConfigFetched);
            });
        }));
    }

    public override void ReportEvent(string key, ParameterMap? parameters)
    {
        if (!IsInitialized) return;
        if (parameters == null) { Client.LogEvent(key); return; }
        var list = new List<FirebaseParameter>(parameters.Count);
        foreach (var (name, value) in parameters)
        {
            list.Add(value switch
            {
                double d => FirebaseParameter.Of(name, d),
                decimal m => FirebaseParameter.Of(name, (double)m),
                _ => FirebaseParameter.Of(name, ParameterMap.Text(value)),
            });
        }
        Client.LogEvent(key, list);
    }

    public void SetCustomKey(string key, string value)
    {
        if (!IsInitialized) return;
        Log.Info("Firebase set custom key " + key + ": " + value);
        Client.SetCustomKey(key, value);
    }

    public string GetRemoteConfigString(string key) => Client.GetString(key);

    /// <summary>The key's value as a 32-bit integer; a value outside that range is a failed read, not a wrapped number.</summary>
    public int GetRemoteConfigInteger(string key)
    {
        long v = Client.GetLong(key);
        if (v < int.MinValue || v > int.MaxValue)
            throw new OverflowException($"Remote value with key: {key} is {v.ToString(CultureInfo.InvariantCulture)}, outside the 32-bit range");
        return (int)v;
    }

    public double GetRemoteConfigDouble(string key) => Client.GetDouble(key);
    public bool GetRemoteConfigBoolean(string key) => Client.GetBool(key);

    public override T GetRemoteConfigValue<T>(RemoteConfigValue value)
    {
        object? typed = value.GetValue();
        if (typed is not T) throw WrongType(value);
        object result = typed switch
        {
            int => GetRemoteConfigInteger(value.key),
            double => GetRemoteConfigDouble(value.key),
            bool => GetRemoteConfigBoolean(value.key),
            string => GetRemoteConfigString(value.key),
            _ => throw new NotImplementedException(),
        };
        return (T)result;
    }

    private void TokenReceived(string token)
    {
        Log.Info("Received token " + token);
        fcmToken = token;
        Callbacks.Raise(OnReceiveToken, token, "FirebaseProvider.OnReceiveToken");
        Client.SetCustomKey("FCMToken", token);
    }

    private static void MessageReceived(string message, string from) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Received message {0} from {1}", message, from));
}

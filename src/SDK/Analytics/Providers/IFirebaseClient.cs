namespace MissingPiece.SDK.Analytics.Providers;

/// <summary>One Firebase Analytics parameter: a number or a text.</summary>
public readonly record struct FirebaseParameter(string Name, double? Number, string? Text)
{
    public static FirebaseParameter Of(string name, double number) => new(name, number, null);
    public static FirebaseParameter Of(string name, string text) => new(name, null, text);
}

/// <summary>
/// What the Firebase provider asks of Firebase (core, Analytics, Messaging, Crashlytics, Remote Config).
/// Completions may arrive on any thread.
/// </summary>
public interface IFirebaseClient
{
    /// <summary>Checks the service's dependencies; answers with a status name, "Available" when ready.</summary>
    void CheckAndFixDependencies(Action<string> completed);
    void GetDefaultApp();
    void SetAnalyticsCollectionEnabled(bool enabled);
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters);
    void SubscribeMessaging(Action<string> tokenReceived, Action<string, string> messageReceived);
    void SetCustomKey(string name, string value);

    /// <summary>Typed defaults (bool, int, double, string); they answer until fetched values are activated.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action completed);

    /// <summary>Fetches the live values and makes them current; answers whether that worked.</summary>
    void FetchAndActivate(Action<bool> completed);
    void Activate(Action completed);

    /// <summary>Every key with its current text, in the service's order.</summary>
    IReadOnlyList<KeyValuePair<string, string>> AllValues();

    string GetString(string key);
    long GetLong(string key);
    double GetDouble(string key);
    bool GetBool(string key);
}

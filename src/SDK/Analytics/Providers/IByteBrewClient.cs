namespace MissingPiece.SDK.Analytics.Providers;

public enum ByteBrewProgressionType { Started = 0, Completed = 1, Failed = 2 }

public enum ByteBrewAdType { Interstitial = 0, Reward = 1, Banner = 2 }

/// <summary>What the ByteBrew provider asks of the ByteBrew service.</summary>
public interface IByteBrewClient
{
    /// <summary>Starts the client; it reads its own game id and key.</summary>
    void InitializeByteBrew();

    /// <summary>Turns true once the client has finished initializing.</summary>
    bool IsByteBrewInitialized();

    void NewCustomEvent(string name);
    void NewCustomEvent(string name, IReadOnlyDictionary<string, string> parameters);

    void NewProgressionEvent(ByteBrewProgressionType type, string environment, string stage);
    void NewProgressionEvent(ByteBrewProgressionType type, string environment, string stage, float value);
    void NewProgressionEvent(ByteBrewProgressionType type, string environment, string stage, string value);

    void TrackAdEvent(ByteBrewAdType adType, string adProvider, string adUnit, string adLocation, double revenue);

    /// <summary>Refreshes the remote values; <paramref name="completion"/> comes once they are current, possibly on another thread.</summary>
    void RemoteConfigsUpdated(Action completion);

    /// <summary>The fetched text of <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    string RetrieveRemoteConfigValue(string key, string fallback);
}

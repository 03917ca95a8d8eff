namespace MissingPiece.SDK.Analytics.Providers;

using MissingPiece.SDK.Analytics.RemoteConfig;

/// <summary>
/// ByteBrew as the controller calls it. Stand-in until its desktop client is built: ready at once, sends
/// nothing, and answers remote reads from its defaults (it never fetches).
/// </summary>
public class ByteBrewProvider : AnalyticsProvider
{
    public override void Initialize()
    {
        if (IsInitializing || IsInitialized) return;
        base.Initialize();
        RaiseInitialized();
    }

    public override T GetRemoteConfigValue<T>(RemoteConfigValue value)
    {
        object? typed = value.GetValue();
        if (typed is not T t) throw WrongType(value);
        return t;
    }
}

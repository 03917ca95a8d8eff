namespace MissingPiece.SDK.Analytics.Providers;

/// <summary>The answer of a login or login-status request.</summary>
public sealed record FacebookLoginResult(string? Error, bool Cancelled, string? UserId, IReadOnlyList<string> Permissions);

/// <summary>The answer of a share request.</summary>
public sealed record FacebookShareResult(string? Error, bool Cancelled, string? PostId);

/// <summary>What the Facebook provider asks of the Facebook service.</summary>
public interface IFacebookClient
{
    bool IsInitialized { get; }

    /// <summary><paramref name="onHideUnity"/> tells whether the game is shown (true) or covered by the service's screens.</summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);

    void ActivateApp();
    void FetchDeferredAppLinkData(Action<string?> result);
    void GetAppLink(Action<string?> result);
    void ClearAppLink();

    void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object> parameters);

    void RetrieveLoginStatus(Action<FacebookLoginResult> result);
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> result);
    void LogOut();
    bool IsLoggedIn { get; }

    void AppRequest(string message, Action<string> rawResult);
    void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Action<FacebookShareResult> result);
    void GraphRequest(string path, string method, Action<IReadOnlyDictionary<string, object?>> result);
}

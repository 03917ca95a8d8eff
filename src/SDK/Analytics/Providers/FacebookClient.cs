/*
 * Stands in for the Facebook service on the desktop by writing each call to the outbox and
 * answering with fixed results. Methods with a result callback record the call first and then hand
 * over the answer through Deliver: no link, no login, a cancelled request or an empty data list.
 * Init is the exception: it waits for WhenReady, whose outcome becomes IsInitialized.
 */
namespace MissingPiece.SDK.Analytics.Providers;

using MissingPiece.SDK.Utility;

/// <summary>
/// The desktop Facebook client: app events go to the "facebook" outbox. There is no Facebook login
/// on the desktop, so the social calls are recorded and answered as a user who is not logged in.
/// Settings section "facebook": "appId" and the test switches.
/// </summary>
public sealed class FacebookClient : ServiceClient, IFacebookClient
{
    public const string ServiceName = "facebook";

    /// <summary>
    /// Volatile because it is set in the readiness callback and may be read from another thread.
    /// </summary>
    private volatile bool initialized;

    public FacebookClient(SdkSettings? settings = null) : base(ServiceName, settings) { }

    public bool IsInitialized => initialized;
    public bool IsLoggedIn => false;

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        // Records only whether an app id is set, never the id itself.
        Record("init", new OutboxArgs { { "appId", Settings.GetSecret("appId") != null } });
        WhenReady(ok =>
        {
            // Set before the callback, which reads IsInitialized to learn the outcome; the
            // callback runs after a failed start too.
            initialized = ok;
            onInitComplete();
        });
    }

    public void ActivateApp() => Record("activateApp");

    public void FetchDeferredAppLinkData(Action<string?> result)
    {
        Record("fetchDeferredAppLinkData");
        Deliver(() => result(null));
    }

    public void GetAppLink(Action<string?> result)
    {
        Record("getAppLink");
        Deliver(() => result(null));
    }

    public void ClearAppLink() => Record("clearAppLink");

    public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        // Nested under a key of their own, so a parameter named "logEvent" can't collide with the
        // fields of the record.
        var p = new OutboxArgs();
        foreach (var pair in parameters) p.Add(pair.Key, pair.Value);
        Record("logAppEvent", new OutboxArgs { { "logEvent", logEvent }, { "valueToSum", valueToSum }, { "parameters", p } });
    }

    private static readonly FacebookLoginResult NotLoggedIn = new("no Facebook login on this platform", false, null, Array.Empty<string>());

    public void RetrieveLoginStatus(Action<FacebookLoginResult> result)
    {
        Record("retrieveLoginStatus");
        Deliver(() => result(NotLoggedIn));
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> result)
    {
        Record("logInWithReadPermissions", new OutboxArgs { { "permissions", permissions.Cast<object?>().ToList() } });
        // The with expression makes a changed copy and leaves the shared answer as it is. A login
        // attempt therefore reads as cancelled, while a status query reads as an error.
        Deliver(() => result(NotLoggedIn with { Error = null, Cancelled = true }));
    }

    public void LogOut() => Record("logOut");

    public void AppRequest(string message, Action<string> rawResult)
    {
        Record("appRequest", new OutboxArgs { { "message", message } });
        // The callback expects the raw reply, so the cancellation is given as JSON text.
        Deliver(() => rawResult("{\"cancelled\":true}"));
    }

    public void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Action<FacebookShareResult> result)
    {
        Record("shareLink", new OutboxArgs { { "contentUrl", contentUrl.AbsoluteUri }, { "contentTitle", contentTitle }, { "contentDescription", contentDescription } });
        Deliver(() => result(new FacebookShareResult(null, true, null)));
    }

    public void GraphRequest(string path, string method, Action<IReadOnlyDictionary<string, object?>> result)
    {
        Record("graphRequest", new OutboxArgs { { "path", path }, { "method", method } });
        // The same reply for any path or method: "data" is present but has no entries.
        Deliver(() => result(new Dictionary<string, object?> { ["data"] = new List<object?>() }));
    }
}

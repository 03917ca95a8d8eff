/*
 * Passes analytics events and ad revenue to a Facebook client and offers login, invite and share
 * calls on it. Initialize starts the client, and its completion is moved to the main thread, where
 * InitComplete activates the app, handles the app link and raises the initialized event. Events
 * and revenue are dropped until then. The social calls don't wait for the provider: Invite and
 * Share check the client's own state, the others check nothing first, and results that are logged
 * are logged on the main thread.
 */
namespace MissingPiece.SDK.Analytics.Providers;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Utility;

/// <summary>Facebook: app events, the ad revenue report and a few social calls nothing in the game uses yet.</summary>
public class FacebookProvider : AnalyticsProvider
{
    public static readonly string[] ReadPermissions = { "public_profile", "email", "user_friends" };

    /// <summary>The link <see cref="Share"/> shares.</summary>
    public static Uri ShareLinkUrl { get; set; } = new("https://missingpiece.example/");

    /// <summary>The service client; the desktop client unless a test set another before <see cref="Initialize"/>.</summary>
    public IFacebookClient? client;

    /// <summary>
    /// Created on first use, so a social call made before Initialize works and Initialize later
    /// finds the same instance.
    /// </summary>
    private IFacebookClient Client => client ??= new FacebookClient();

    public override void Initialize()
    {
        if (IsInitializing || IsInitialized) return;
        base.Initialize();
        var c = Client;
        if (c.IsInitialized)
        {
            c.ActivateApp();
            return;
        }
        // the service answers on its own threads; the provider's work belongs on the main thread
        c.Init(() => ThreadDispatcher.ExecuteInUpdate(InitComplete), shown => ThreadDispatcher.ExecuteInUpdate(() => OnHideUnity(shown)));
    }

    private void InitComplete()
    {
        var c = Client;
        // The client calls back after a failed start as well, so its state has to be checked. On
        // failure the provider is never raised as initialized and its events stay dropped.
        if (!c.IsInitialized)
        {
            Log.Error("FB GetAppLink");
            return;
        }
        c.ActivateApp();
        c.FetchDeferredAppLinkData(_ => { });
        // Clearing waits for the answer, so the link is removed only after it has been read; its
        // value is ignored.
        c.GetAppLink(_ => c.ClearAppLink());
        RaiseInitialized();
    }

    /// <summary>
    /// Hiding freezes scaled game time and showing sets it to 1, whatever scale was in use before.
    /// </summary>
    private static void OnHideUnity(bool isGameShown) => Time.timeScale = isGameShown ? 1f : 0f;

    public override void ReportEvent(string key, ParameterMap? parameters)
    {
        if (!IsInitialized) return;
        // The client enumerates the parameters, so null is replaced with an empty map.
        Client.LogAppEvent(key, null, parameters ?? (IReadOnlyDictionary<string, object>)new ParameterMap());
    }

    public override void ReportAdRevenue(Revenue revenue)
    {
        if (!IsInitialized) return;
        var parameters = new ParameterMap
        {
            ["provider"] = revenue.provider,
            ["adUnit"] = revenue.adUnit,
            ["value"] = revenue.value,
            ["adLocation"] = revenue.adLocation,
            ["currency"] = revenue.currencyCode,
            ["adType"] = revenue.adType.ToString(),
            ["mygame_purchased_item"] = revenue.provider,
        };
        // The sum argument stays null; the amount travels only as the "value" parameter, with its
        // currency beside it.
        Client.LogAppEvent("app_revenue", null, parameters);
    }

    /// <summary>
    /// Repeats the link steps of InitComplete, but neither activates the app nor raises the
    /// initialized event.
    /// </summary>
    public void InitAfterMarrowfin()
    {
        var c = Client;
        c.FetchDeferredAppLinkData(_ => { });
        c.GetAppLink(_ => c.ClearAppLink());
    }

    public void FacebookLoginSilently() => Client.RetrieveLoginStatus(result => ThreadDispatcher.ExecuteInUpdate(() =>
    {
        // An error is tested before a missing user id, because a failed reply has no id either.
        // The desktop client's reply has both, so it logs "Error: no Facebook login on this
        // platform".
        if (!string.IsNullOrEmpty(result.Error)) Log.Info("Error: " + result.Error);
        else if (result.UserId == null) Log.Info("Failure: Access Token could not be retrieved");
        else Log.Info("Success: " + result.UserId);
    }));

    public void FacebookLogin() => Client.LogInWithReadPermissions(ReadPermissions, result => ThreadDispatcher.ExecuteInUpdate(() =>
    {
        // Needs both a logged-in client and a user id; errors as well as cancellations end in the
        // last branch.
        if (Client.IsLoggedIn && result.UserId != null)
        {
            Log.Info(result.UserId);
            foreach (var permission in result.Permissions) Log.Info(permission);
        }
        else Log.Info("User cancelled login");
    }));

    public void FacebookLogout() => Client.LogOut();

    public void Invite()
    {
        if (!Client.IsInitialized) return;
        Client.AppRequest("Come play this great game!", raw => ThreadDispatcher.ExecuteInUpdate(() => Log.Info(raw)));
    }

    public void Share()
    {
        if (!Client.IsInitialized) return;
        Client.ShareLink(ShareLinkUrl, "", "", result => ThreadDispatcher.ExecuteInUpdate(() =>
        {
            // Cancelling counts as an error here even when the error text is null, so the log line
            // may end after the colon. A missing post id without an error is still a success.
            if (result.Cancelled || !string.IsNullOrEmpty(result.Error)) Log.Info("ShareLink Error: " + result.Error);
            else if (string.IsNullOrEmpty(result.PostId)) Log.Info("ShareLink success!");
            else Log.Info(result.PostId);
        }));
    }

    public void GetFriendsPlayingThisGame() => Client.GraphRequest("/me/friends", "GET", reply => _ = reply.TryGetValue("data", out _));
}

namespace MissingPiece.SDK.UI;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;

/// <summary>
/// The store review flow shared by the game's and the module's review components: ask the store's
/// review service for a flow, launch it, and fall back to the store page when the launch fails.
/// The flag "the player has been through the prompt" is stored under "inAppReviewComplete".
/// </summary>
public abstract class InAppReviewBase : Behaviour
{
    public string androidStoreUrl = "";
    public string iosStoreUrl = "";
    public string developerEmail = "";
    public CallbackList<string> OnError = new();
    public bool isReviewApiFlow;
    private bool reviewed;

    [NonSerialized] private IReviewService? service;
    private Coroutine? reviewRoutine;

    /// <summary>The store's review service; the desktop stand-in (no store) unless one is given.</summary>
    public IReviewService Service
    {
        get => service ??= StandInReviewService.Desktop();
        set => service = value;
    }

    /// <summary>The first line the review routine logs.</summary>
    protected abstract string RequestLogLine { get; }

    /// <summary>The mailto subject made from the product name.</summary>
    protected abstract string MailSubject(string productName);

    protected bool ReviewedValue
    {
        get => reviewed;
        set
        {
            PlayerPrefs.SetInt(SdkStoredKeys.InAppReviewComplete, value ? 1 : 0);
            PlayerPrefs.Save();
            reviewed = value;
        }
    }

    public void Init(string developerEmail, string androidStoreUrl, string iosStoreUrl)
    {
        reviewed = PlayerPrefs.GetInt(SdkStoredKeys.InAppReviewComplete, 0) != 0;
        this.developerEmail = developerEmail ?? "";
        this.androidStoreUrl = androidStoreUrl ?? "";
        this.iosStoreUrl = iosStoreUrl ?? "";
    }

    public void Review()
    {
        if (isReviewApiFlow) return;
        ReviewedValue = true;
        if (reviewRoutine != null) StopCoroutine(reviewRoutine);
        reviewRoutine = StartCoroutine(ReviewRoutine());
        if (reviewRoutine == null) Log.Warning($"{GetType().Name}.Review on '{name}': the component is inactive; no review flow starts");
    }

    private IEnumerator ReviewRoutine()
    {
        isReviewApiFlow = true;
        yield return new WaitForSeconds(0.1f);

        Log.Info(RequestLogLine);
        ReviewOperation<ReviewInfo>? request = null;
        try { request = Service.RequestReviewFlow(); }
        catch (Exception ex) { Log.Exception(ex, $"{GetType().Name}.Review: the review service's request"); }
        if (request == null)
        {
            Failed(ReviewErrorCode.ErrorRequestingFlow);
            isReviewApiFlow = false;
            yield break;
        }
        while (!request.IsDone) yield return null;
        if (request.Error != ReviewErrorCode.NoError || request.Result == null)
        {
            Failed(request.Error == ReviewErrorCode.NoError ? ReviewErrorCode.ErrorRequestingFlow : request.Error);
            isReviewApiFlow = false;
            yield break;
        }

        ReviewOperation<bool>? launch = null;
        try { launch = Service.LaunchReviewFlow(request.Result); }
        catch (Exception ex) { Log.Exception(ex, $"{GetType().Name}.Review: the review service's launch"); }
        if (launch != null)
            while (!launch.IsDone) yield return null;
        isReviewApiFlow = false;
        reviewRoutine = null;
        if (launch == null || launch.Error != ReviewErrorCode.NoError)
        {
            Failed(launch == null ? ReviewErrorCode.ErrorLaunchingFlow : launch.Error);
            Application.OpenURL(androidStoreUrl);
        }
    }

    private void Failed(ReviewErrorCode code)
    {
        string codeName = code.ToString();
        Log.Warning(string.Format("InAppReview request {0}", codeName));
        OnError.Invoke(codeName);
    }

    /// <summary>Marks the prompt as done and opens a feedback e-mail to the developer.</summary>
    public void EmailToDeveloper()
    {
        ReviewedValue = true;
        string url = ReviewUrls.Mailto(developerEmail, MailSubject(Application.productName ?? ""), EscapeURL(""));
        Application.OpenURL(url);
    }

    public string GetStoreUrl() => androidStoreUrl;

    public static string EscapeURL(string? value) => ReviewUrls.EscapeURL(value);
}

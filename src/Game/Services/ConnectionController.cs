namespace MissingPiece.Game.Services;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using System.Collections;

/// <summary>
/// Checks at every level start whether the internet is reachable when the configuration requires
/// it, keeps probing while it is not, and shows or hides the no-connection popup. The probe is an
/// HTTP GET of the check address from the SDK settings; it runs off the main thread and the routine
/// only looks at it between frames.
/// </summary>
public sealed class ConnectionController : Behaviour
{
    public const float ProbeTimeoutSeconds = 5f;
    public const float ProbeSpacingSeconds = 1f;
    public const float PopupOnAdSeconds = 2f;
    /// <summary>Where the check address lives in the SDK settings: "connectivity" → "checkAddress".</summary>
    public const string SettingsSection = "connectivity";
    public const string CheckAddressKey = "checkAddress";

    public INoConnectionPopup? noConncetionView;
    public bool testInternetConnection;
    public bool testInternetConnected;
    private bool internetConnection = true;
    public Configuration? config;

    /// <summary>The checked address, already validated (https, or http on loopback); none means no check can be made.</summary>
    public Uri? checkAddress;

    private Coroutine? checkRoutine;
    private Coroutine? popupRoutine;
    private HttpGetOperation? probe;
    private bool warnedNoAddress;

    public bool InternetConnection
    {
        get => internetConnection;
        set
        {
            if (internetConnection == value) return;
            noConncetionView?.Show(!value);
            internetConnection = value;
        }
    }

    /// <summary>The probe in flight, if any (tests and the frame-time bench look at it).</summary>
    public bool IsProbing => probe != null && !probe.IsDone;

    public void Init(Configuration config) => this.config = config;

    public void CheckConnectionOnce()
    {
        if (checkRoutine != null) StopCoroutine(checkRoutine);
        checkRoutine = StartCoroutine(CheckRoutine());
    }

    public void ShowConnectionPopupOnAd()
    {
        if (popupRoutine != null) StopCoroutine(popupRoutine);
        popupRoutine = StartCoroutine(PopupFor(PopupOnAdSeconds));
    }

    private IEnumerator PopupFor(float seconds)
    {
        noConncetionView?.Show(true);
        yield return new WaitForSecondsRealtime(seconds);
        noConncetionView?.Show(false);
        popupRoutine = null;
    }

    private bool Required => config != null && config.InternetRequired;

    private IEnumerator CheckRoutine()
    {
        var wait = new WaitForSecondsRealtime(ProbeSpacingSeconds);
        if (!Required) { InternetConnection = true; yield break; }
        do
        {
            bool result;
            if (testInternetConnection) result = testInternetConnected;
            else if (checkAddress == null)
            {
                // a deployment without a check address can't tell; don't nag the player about it
                if (!warnedNoAddress) Log.Warning("ConnectionController: no usable check address in the SDK settings; connectivity is not checked");
                warnedNoAddress = true;
                InternetConnection = true;
                yield break;
            }
            else
            {
                probe?.Abort();
                probe = HttpRequest.Get(checkAddress.AbsoluteUri, ProbeTimeoutSeconds);
                yield return probe;
                result = probe.Result == HttpResult.Success;
                if (!result) Log.Info($"ConnectionController: no connection ({probe.Error})");
                probe = null;
            }
            InternetConnection = result;
            yield return wait;
            // a later fetch may have switched the requirement off while we waited
            if (!Required) { InternetConnection = true; yield break; }
        }
        while (!internetConnection && !Application.QuitRequested);
        checkRoutine = null;
    }

    protected override void OnDestroy()
    {
        probe?.Abort();
        probe = null;
    }
}

namespace MissingPiece.Game.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.SDK.Monetization.Ads.Providers;
using System.Globalization;

/// <summary>
/// Draws the local mediation simulation's ads in the window: a full-screen house ad made from the
/// game's own art with a countdown and a close button (a rewarded one grants its reward when the
/// countdown ends; closing earlier forfeits it), and the banner and MRec strips at their places.
/// Lives on its own canvas above every screen (built by HouseAdUI).
/// </summary>
public sealed class HouseAdView : Behaviour, IHouseAdPresenter
{
    public GameObject? fullScreen;
    public Text? countdown;
    public Text? caption;
    public Button? close;
    public Button? play;
    public GameObject? banner;
    public GameObject? mrec;
    /// <summary>Countdown text colour while counting, and once done.</summary>
    public Color countingColor = Color.black;
    public Color doneColor = Color.green;

    private HouseAd? current;
    private double remaining;
    private int shownSeconds = -1;

    /// <summary>The ad on screen, if any.</summary>
    public HouseAd? Current => current;

    protected override void Start()
    {
        close?.onClick.AddListener(CloseClicked);
        play?.onClick.AddListener(() => current?.Click());
    }

    public void Present(HouseAd ad)
    {
        // a second full-screen ad replaces one still up; the first is closed for the service
        current?.Close();
        current = ad;
        remaining = ad.CountdownSeconds;
        shownSeconds = -1;
        if (caption) caption!.text = ad.IsRewarded ? "Watch to earn your reward" : "Ad";
        UpdateCountdown();
        if (fullScreen) fullScreen!.SetActive(true);
    }

    public void SetStrip(MaxAdFormat format, string adUnit, bool visible)
    {
        var strip = format == MaxAdFormat.Banner ? banner : format == MaxAdFormat.MRec ? mrec : null;
        if (strip) strip!.SetActive(visible);
    }

    protected override void Update()
    {
        if (current == null || remaining <= 0) return;
        remaining -= Time.unscaledDeltaTime;
        UpdateCountdown();
        if (remaining <= 0) current.CountdownFinished();
    }

    private void UpdateCountdown()
    {
        if (!countdown || current == null) return;
        int seconds = (int)Math.Ceiling(Math.Max(0, remaining));
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        if (seconds > 0)
            countdown!.text = (current.IsRewarded ? "Reward in " : "Ad ends in ") + seconds.ToString(CultureInfo.InvariantCulture);
        else
            countdown!.text = current.IsRewarded ? "Reward earned!" : "Thanks for watching";
        countdown.color = seconds > 0 ? countingColor : doneColor;
    }

    private void CloseClicked()
    {
        var ad = current;
        current = null;
        if (fullScreen) fullScreen!.SetActive(false);
        ad?.Close();
    }
}

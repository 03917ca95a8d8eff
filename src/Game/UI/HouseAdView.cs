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
/// Lives on its own canvas above every screen (built by HouseAdUI). A rewarded, an interstitial and
/// an app-open ad each have a look of their own, so a tester sees at once which kind is up.
/// </summary>
public sealed class HouseAdView : Behaviour, IHouseAdPresenter
{
    /// <summary>One kind's look: its backdrop and card, and where it shows its tag and countdown.</summary>
    public sealed class Look
    {
        public GameObject? root;
        public Text? countdown;
        public Text? caption;
        public string captionText = "Ad";
        public string playText = "Play now";
        /// <summary>The countdown's colour while counting, when the look's ground needs its own.</summary>
        public Color? counting;
        public Color? done;
    }

    public enum Kind { Rewarded, Interstitial, AppOpen }

    public GameObject? fullScreen;
    /// <summary>The shown look's countdown and tag.</summary>
    public Text? countdown;
    public Text? caption;
    public Button? close;
    public Button? play;
    public Text? playLabel;
    /// <summary>Indexed by <see cref="Kind"/>; a missing one falls back to the first.</summary>
    public Look[] looks = Array.Empty<Look>();
    public GameObject? banner;
    public GameObject? mrec;
    /// <summary>Countdown text colour while counting, and once done.</summary>
    public Color countingColor = Color.black;
    public Color doneColor = Color.green;

    private HouseAd? current;
    private Look? look;
    private double remaining;
    private int shownSeconds = -1;

    /// <summary>The ad on screen, if any.</summary>
    public HouseAd? Current => current;

    public static Kind KindOf(MaxAdFormat format) => format switch
    {
        MaxAdFormat.Interstitial => Kind.Interstitial,
        MaxAdFormat.AppOpen => Kind.AppOpen,
        _ => Kind.Rewarded,
    };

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
        ShowLook(KindOf(ad.Format));
        UpdateCountdown();
        if (fullScreen) fullScreen!.SetActive(true);
    }

    private void ShowLook(Kind kind)
    {
        int index = (int)kind < looks.Length ? (int)kind : 0;
        for (int i = 0; i < looks.Length; i++)
            if (looks[i].root) looks[i].root!.SetActive(i == index);
        if (index >= looks.Length) return;
        look = looks[index];
        countdown = look.countdown;
        caption = look.caption;
        if (caption) caption!.text = look.captionText;
        if (playLabel) playLabel!.text = look.playText;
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
        countdown.color = seconds > 0 ? look?.counting ?? countingColor : look?.done ?? doneColor;
    }

    private void CloseClicked()
    {
        var ad = current;
        current = null;
        if (fullScreen) fullScreen!.SetActive(false);
        ad?.Close();
    }
}

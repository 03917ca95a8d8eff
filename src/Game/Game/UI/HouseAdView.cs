/*
 * Build creates the canvas, stores the parts the view later changes and leaves the ad panel and
 * both strips hidden. Present then takes a HouseAd and shows the panel, Update runs its countdown
 * and reports the end to the ad, and the close button hides the panel and closes the ad. The
 * current ad and its remaining time are the state these steps share. The strips are switched
 * separately through SetStrip, so they don't depend on a full-screen ad.
 */
using System.Globalization;
using MissingPiece.Engine;
using MissingPiece.SDK.Monetization.Ads.Providers;

namespace MissingPiece.Game;

/// <summary>
/// Draws the local mediation simulation's ads in the window: a full-screen house ad made from the
/// game's own art with a countdown and a close button (a rewarded one grants its reward when the
/// countdown ends; closing earlier forfeits it), and the banner and MRec strips at their places.
/// Lives on its own canvas above every screen.
/// </summary>
public sealed class HouseAdView : Behaviour, IHouseAdPresenter
{
    public const string PictureArt = "art/special/garden/picture.svg";

    public GameObject? fullScreen;
    public Text? countdown;
    public Text? caption;
    public Button? close;
    public Button? play;
    public GameObject? banner;
    public GameObject? mrec;

    private HouseAd? current;
    private double remaining;
    private int shownSeconds = -1;

    /// <summary>The ad on screen, if any.</summary>
    public HouseAd? Current => current;

    protected override void Start()
    {
        close?.onClick.AddListener(CloseClicked);
        // Reads the current ad at click time, so this one listener serves each ad presented later
        // and does nothing when none is up.
        play?.onClick.AddListener(() => current?.Click());
    }

    public void Present(HouseAd ad)
    {
        // a second full-screen ad replaces one still up; the first is closed for the service
        current?.Close();
        current = ad;
        remaining = ad.CountdownSeconds;
        // Displayed seconds are never negative, so -1 forces the first text to be written even if
        // the last ad stopped on the same number.
        shownSeconds = -1;
        if (caption) caption!.text = ad.IsRewarded ? "Watch to earn your reward" : "Ad";
        UpdateCountdown();
        if (fullScreen) fullScreen!.SetActive(true);
    }

    public void SetStrip(MaxAdFormat format, string adUnit, bool visible)
    {
        // Only the format picks the strip; adUnit is not consulted, and a format other than Banner
        // or MRec changes nothing.
        var strip = format == MaxAdFormat.Banner ? banner : format == MaxAdFormat.MRec ? mrec : null;
        if (strip) strip!.SetActive(visible);
    }

    protected override void Update()
    {
        // Once remaining reaches zero this returns early, so CountdownFinished isn't repeated each
        // frame. The ad stays current and on screen until it is closed or replaced.
        if (current == null || remaining <= 0) return;
        // Unscaled time keeps the countdown running while game time is slowed or stopped.
        remaining -= Time.unscaledDeltaTime;
        UpdateCountdown();
        if (remaining <= 0) current.CountdownFinished();
    }

    private void UpdateCountdown()
    {
        if (!countdown || current == null) return;
        // Rounds up, so 4.2 seconds left reads 5 and the closing text appears only once the time
        // has run out; an overshoot below zero counts as 0.
        int seconds = (int)Math.Ceiling(Math.Max(0, remaining));
        // The text and colour are touched only when the whole second changes, not each frame.
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        if (seconds > 0)
            countdown!.text = (current.IsRewarded ? "Reward in " : "Ad ends in ") + seconds.ToString(CultureInfo.InvariantCulture);
        else
            countdown!.text = current.IsRewarded ? "Reward earned!" : "Thanks for watching";
        countdown.color = seconds > 0 ? Palette.Ink : Palette.Mint;
    }

    private void CloseClicked()
    {
        var ad = current;
        // Cleared and hidden before Close is called, so if closing leads straight to another
        // Present, the new ad is neither dropped nor hidden.
        current = null;
        if (fullScreen) fullScreen!.SetActive(false);
        ad?.Close();
    }

    /// <summary>Builds the view on its own top canvas.</summary>
    public static HouseAdView Build(Assets? assets)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var rootGo = new GameObject("HouseAds", true);
        var canvas = rootGo.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var scaler = rootGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // The sizes and offsets below are in units of this 1080 by 1920 portrait layout; the
        // banner's 1080 is its full width.
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        var view = rootGo.AddComponent<HouseAdView>();
        var root = rootGo.transform;

        var full = UiKit.Stretch("FullScreen", root);
        var bg = full.gameObject.AddComponent<Image>();
        bg.color = Palette.Sky;
        bg.raycastTarget = true; // the game underneath takes no touches while the ad is up
        var f = full.transform;
        // one large soft shape keeps the background quiet
        UiKit.Panel("Hill", f, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(1500, 700), Palette.WithAlpha(Palette.Mint, 0.35f), radius: 350);

        view.caption = UiKit.Label("Tag", f, new Vector2(0.5f, 1f), new Vector2(-60, -110), new Vector2(760, 80), "Ad", 40, Palette.InkSoft);
        var card = UiKit.ShadowedPanel("Card", f, centre, new Vector2(0, 40), new Vector2(900, 1180), Palette.Cloud, radius: 72);
        var c = card.transform;
        UiKit.Label("Title", c, centre, new Vector2(0, 470), new Vector2(820, 110), "Missing Piece", 80, Palette.Violet);
        var picture = UiKit.Icon("Picture", c, new Vector2(720, 720), assets, PictureArt);
        ((RectTransform)picture.transform).anchoredPosition = new Vector2(0, 40);
        UiKit.Label("Pitch", c, centre, new Vector2(0, -380), new Vector2(820, 80), "Find every piece of the garden", 46, Palette.InkSoft);
        view.countdown = UiKit.Label("Countdown", c, centre, new Vector2(0, -480), new Vector2(820, 90), "", 58);

        view.play = UiKit.GameButton("Play", f, new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(560, 150), Palette.Mint,
            face => UiKit.Label("Label", face, centre, Vector2.zero, new Vector2(520, 130), "Play now", 64, Palette.Ink)).GetComponent<Button>();
        view.close = UiKit.GameButton("Close", f, new Vector2(1f, 1f), new Vector2(-110, -110), new Vector2(120, 120), Palette.Coral,
            face => UiKit.Icon("X", face, new Vector2(88, 88), assets, "art/ui/close.svg")).GetComponent<Button>();
        // Only the panel is switched off; the root holding this behaviour stays active.
        full.gameObject.SetActive(false);
        view.fullScreen = full.gameObject;

        // Parented to the root rather than the full-screen panel, so the banner can show while
        // that panel is hidden.
        var bannerPanel = UiKit.Panel("Banner", root, new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1080, 180), Palette.Ocean);
        UiKit.Label("Text", bannerPanel.transform, centre, Vector2.zero, new Vector2(1000, 140), "Missing Piece: new pictures every week", 44, Palette.Cloud);
        bannerPanel.gameObject.SetActive(false);
        view.banner = bannerPanel.gameObject;

        var mrecPanel = UiKit.ShadowedPanel("MRec", root, new Vector2(0.5f, 0f), new Vector2(0, 520), new Vector2(900, 750), Palette.Cloud, radius: 48);
        UiKit.Icon("Picture", mrecPanel.transform, new Vector2(600, 600), assets, PictureArt);
        mrecPanel.gameObject.SetActive(false);
        view.mrec = mrecPanel.gameObject;
        return view;
    }
}

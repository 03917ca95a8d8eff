namespace MissingPiece.Game.UI;

using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.Tweening;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Services;
using MissingPiece.SDK.Utility;

/// <summary>
/// The rating prompt: five stars; touching one fills the stars up to it one by one, then four or
/// five stars start the store review and one to three only record that the player was asked. The
/// close button (a skip) pops in after a second. Its tweens ignore the time scale.
/// </summary>
public sealed class RateScreen : UIScreen
{
    public const float CloseDelay = 1f;
    public const float StarStep = 0.25f;

    public InAppReview? review;
    public Button[] star = Array.Empty<Button>();
    public Image[] starImage = Array.Empty<Image>();
    /// <summary>Index 0 the empty star, index 1 the filled star.</summary>
    public Sprite[] startSprite = Array.Empty<Sprite>();
    public UIButton? close;
    public Text? title;
    public Text? subtitle;
    /// <summary>The game's store page from the SDK settings (<c>"store": { "pageUrl": … }</c>); empty without one.</summary>
    [NonSerialized] public string storePage = "";

    public const string Title = "Enjoying the game?";
    public const string Subtitle = "Click a star to rate it";
    public const string ThanksTitle = "Thank you!";
    public const string ThanksSubtitle = "We're so glad you enjoy it";
    /// <summary>Seconds the thank-you stays before the prompt closes itself.</summary>
    public const float ThanksSeconds = 1.6f;
    [NonSerialized] public GameManager? gameManager;

    private Sequence? fill;
    private Sequence? thanks;
    private Action? closeHandler;

    /// <summary>The last answer sent, for the debug overlay and tests (the event layer reports it).</summary>
    public RateStatus? LastAnswer { get; private set; }

    public void Init(GameManager gm)
    {
        gameManager = gm;
        if (review == null && gm != null) review = gm.inAppReview;
    }

    public override void Open()
    {
        base.Open();
        LastAnswer = null;
        StopThanks();
        if (title != null) title.text = Title;
        if (subtitle != null) subtitle.text = Subtitle;
        if (fill != null) { fill.Kill(); fill = null; }
        if (close != null)
        {
            close.transform.localScale = Vector3.zero;
            close.gameObject.SetActive(false);
            closeHandler ??= OnCloseClicked;
            close.OnClick.RemoveListener(closeHandler);
            close.OnClick.AddListener(closeHandler);
        }
        var empty = Sprite(0);
        for (int i = 0; i < starImage.Length; i++)
            if (starImage[i] != null) starImage[i].sprite = empty;
        for (int i = 0; i < star.Length; i++)
        {
            if (star[i] == null) continue;
            int num = i;
            int status = i >= 3 ? 1 : 0;
            star[i].onClick.RemoveAllListeners();
            star[i].onClick.AddListener(() => Anim(status, num));
            star[i].interactable = true;
        }
        CancelInvoke(nameof(ActiveClose));
        Invoke(nameof(ActiveClose), CloseDelay);
    }

    public override void Close()
    {
        base.Close();
        CancelInvoke(nameof(ActiveClose));
        StopThanks();
        if (close != null) close.OnClick.RemoveAllListeners();
        for (int i = 0; i < star.Length; i++)
            if (star[i] != null) star[i].onClick.RemoveAllListeners();
    }

    private void OnCloseClicked()
    {
        SoundManager.Instance?.PlaySound(SoundBank.Menu);
        Send(RateStatus.Skip);
        gameManager?.ShowRateScreen(false);
    }

    /// <summary>The close button pops in (out-back, 0.3 s) and becomes clickable once it is full size.</summary>
    public void ActiveClose()
    {
        if (close == null) return;
        close.Interactable = false;
        close.gameObject.SetActive(true);
        var target = close;
        close.transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(() =>
        {
            if (target) target.Interactable = true;
        });
    }

    /// <param name="status">1 for a positive answer (four or five stars), 0 for a negative one.</param>
    /// <param name="num">The touched star, counted from 0.</param>
    public void Anim(int status, int num)
    {
        CancelInvoke(nameof(ActiveClose));
        if (close != null) close.Interactable = false;
        // one choice only
        for (int i = 0; i < star.Length; i++)
            if (star[i] != null) star[i].onClick.RemoveAllListeners();

        if (fill != null) fill.Kill();
        var s = Tweens.Sequence();
        var full = Sprite(1);
        int last = Math.Min(num, Math.Max(star.Length, starImage.Length) - 1);
        for (int i = 0; i <= last; i++)
        {
            int k = i;
            s.AppendCallback(() => FillStar(k, full));
            s.AppendInterval(StarStep);
        }
        s.AppendInterval(StarStep);
        if (status == 1) s.AppendCallback(Positive);
        else s.AppendCallback(Negative);
        s.SetUpdate(true);
        fill = s;
    }

    private void FillStar(int i, Sprite? full)
    {
        if (i < starImage.Length && starImage[i] != null) starImage[i].sprite = full;
        if (i >= star.Length || star[i] == null) return;
        var t = star[i].transform;
        var size = t.localScale;
        t.localScale = Vector3.zero;
        t.DOScale(size, StarStep).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public void Positive()
    {
        fill = null;
        SoundManager.Instance?.PlaySound(SoundBank.Menu);
        Send(RateStatus.Success);
        if (review != null) review.Review();
        else Log.Warning($"RateScreen.Positive on '{name}': no review component; no store review starts");
        if (storePage.Length > 0)
        {
            // the desktop has no store review: the page the settings name opens in the browser
            gameManager?.ShowRateScreen(false);
            Application.OpenURL(storePage);
            return;
        }
        // no store to send the player to: a word of thanks instead of a silent close
        if (title != null) title.text = ThanksTitle;
        if (subtitle != null) subtitle.text = ThanksSubtitle;
        // in unscaled time, as the stars fill: a paused game doesn't hold the prompt up
        thanks = Tweens.Sequence().AppendInterval(ThanksSeconds).AppendCallback(() => gameManager?.ShowRateScreen(false)).SetUpdate(true);
    }

    private void StopThanks()
    {
        if (thanks != null) { thanks.Kill(); thanks = null; }
    }

    /// <summary>The store page address of the SDK settings, or "" (refused addresses are warned about).</summary>
    public static string StorePageFrom(SdkSettings settings) =>
        SdkSettings.ParseAddress(settings.Service("store").GetString("pageUrl"), "store.pageUrl")?.AbsoluteUri ?? "";

    public void Negative()
    {
        fill = null;
        SoundManager.Instance?.PlaySound(SoundBank.Menu);
        Send(RateStatus.Fail);
        gameManager?.ShowRateScreen(false);
        if (review != null) review.Reviewed = true;
        else Log.Warning($"RateScreen.Negative on '{name}': no review component; the answer is not stored");
    }

    public static string EscapeURL(string value) => InAppReview.EscapeURL(value);

    private void Send(RateStatus status)
    {
        LastAnswer = status;
        EventSender.Instance?.RateUs(status);
    }

    private Sprite? Sprite(int index) => index < startSprite.Length ? startSprite[index] : null;
}

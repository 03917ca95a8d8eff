/*
 * Covers the rating prompt from star to answer, and the review flow that a high rating starts.
 * OpenPrompt gives most prompt tests an open screen with its art loaded, and stepping the host
 * moves the prompt's timers on. RecordingOpener stands in for the system's URL opener, so a test
 * can read which pages or mails would have opened. The remaining tests call the review component
 * directly, both the game's class and the SDK's, and check its errors, its stored flag and its
 * URLs.
 */
namespace MissingPiece.Game.Tests.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.UI;
using MissingPiece.SDK.UI;
using MissingPiece.SDK.Utility;
using MissingPiece.Game.Tests.Support;
using InAppReview = MissingPiece.Game.UI.InAppReview;

/// <summary>Records the URLs the game hands to the system instead of opening them.</summary>
internal sealed class RecordingOpener : IUrlOpener, IDisposable
{
    private readonly IUrlOpener previous;
    public List<string> Opened { get; } = new();
    /// <summary>
    /// Application.UrlOpener is shared by the whole process. The constructor takes it over and
    /// Dispose puts the earlier opener back, so hold an instance with using, or later tests would
    /// go on writing to this list.
    /// </summary>
    public RecordingOpener() { previous = Application.UrlOpener; Application.UrlOpener = this; }
    /// <summary>
    /// OriginalString keeps the text just as the caller wrote it. AbsoluteUri would turn a raw
    /// space into %20 and hide the difference between the two feedback mails tested below.
    /// </summary>
    public void Open(Uri uri) => Opened.Add(uri.OriginalString);
    public void Dispose() => Application.UrlOpener = previous;
}

/// <summary>The rating prompt's stars, answers and close button, and the store review behind it.</summary>
public class RateScreenTests
{
    /// <summary>
    /// The caller owns the returned scene and must dispose it. Art is loaded because the star
    /// checks compare sprites, and the assert stops a test early if a sprite is missing.
    /// </summary>
    private static MetaTestScene OpenPrompt()
    {
        var s = new MetaTestScene(withArt: true);
        Assert.All(s.Rate.startSprite, Assert.NotNull);
        s.Gm.ShowRateScreen(true);
        s.Host.Step();
        Assert.True(s.Rate.IsOpen);
        return s;
    }

    /// <summary>
    /// The null check matters: with no art, both sprites would be null and therefore equal, and a
    /// star would read as filled.
    /// </summary>
    private static bool Filled(RateScreen rate, int i) => rate.starImage[i].sprite == rate.startSprite[1] && rate.startSprite[1] != null;

    [Theory]
    // touched star (from 0), answer, whether the store flow is asked for
    [InlineData(0, RateStatus.Fail, false)]
    [InlineData(2, RateStatus.Fail, false)]
    [InlineData(3, RateStatus.Success, true)]
    [InlineData(4, RateStatus.Success, true)]
    public void A_star_answers_negative_up_to_three_and_positive_from_four(int touched, RateStatus answer, bool storeFlow)
    {
        using var s = OpenPrompt();
        using var urls = new RecordingOpener();
        var errors = new List<string>();
        s.Review.OnError.AddListener(errors.Add);

        Assert.Equal("Click a star to rate it", s.Rate.subtitle!.text);
        s.Tap(s.Rate.star[touched]);
        // Two seconds outlast even the fifth star, which needs one and a half before it answers.
        s.Host.StepSeconds(2f);
        if (storeFlow)
        {
            // no store page configured: a word of thanks, then the prompt closes itself
            Assert.True(s.Rate.IsOpen);
            Assert.Equal("Thank you!", s.Rate.title!.text);
            s.Host.StepSeconds(RateScreen.ThanksSeconds);
        }

        Assert.Equal(answer, s.Rate.LastAnswer);
        Assert.True(s.Review.Reviewed);
        Assert.Equal(1, PlayerPrefs.GetInt("inAppReviewComplete"));
        // A low rating marks the game as reviewed too, but sends nothing to the store: touching
        // star index 2 gives Fail and 0 requests, index 3 gives Success and 1.
        Assert.Equal(storeFlow ? 1 : 0, s.Store.Requests);
        // the desktop has no store: the request fails with its code and nothing opens
        Assert.Equal(storeFlow ? new[] { "PlayStoreNotFound" } : Array.Empty<string>(), errors);
        Assert.Empty(urls.Opened);
        Assert.Equal(0, s.Store.Launches);
        Assert.False(s.Rate.IsOpen);
        Assert.True(s.Gm.ui!.GetScreen<GameScreen>()!.IsOpen);
    }

    [Theory]
    // the settings' store page, what opens on a high rating
    [InlineData("https://store.example.com/missing-piece", "https://store.example.com/missing-piece")]
    [InlineData("http://store.example.com/missing-piece", "")] // refused: not https
    public void A_high_rating_opens_the_store_page_the_settings_name_and_only_that(string page, string opened)
    {
        using var s = OpenPrompt();
        using var urls = new RecordingOpener();
        // The page passes through the settings parser and StorePageFrom, so the https rule is
        // tested along with the prompt. In this $$ string single braces are JSON, and only
        // {{page}} is filled in.
        s.Rate.storePage = RateScreen.StorePageFrom(SdkSettings.Parse($$"""{ "store": { "pageUrl": "{{page}}" } }""", "test"));
        s.Tap(s.Rate.star[4]);
        s.Host.StepSeconds(2f);
        Assert.Equal(RateStatus.Success, s.Rate.LastAnswer);
        // A refused page behaves like no page at all: nothing opens, and at two seconds the prompt
        // is still saying thanks.
        Assert.Equal(opened == "" ? Array.Empty<string>() : new[] { opened }, urls.Opened);
        // with a page the prompt goes at once; without one it thanks first
        Assert.Equal(opened == "", s.Rate.IsOpen);
    }

    [Fact]
    public void Stars_fill_one_by_one_in_unscaled_time_and_the_fifth_answers_after_one_and_a_half_seconds()
    {
        using var s = OpenPrompt();
        // The times below count from this tap: one star is filled at 0.1 s, three at 0.6 s and all
        // five at 1.3 s, while the answer comes only between 1.3 s and 1.6 s.
        s.Tap(s.Rate.star[4]);
        Time.timeScale = 0f; // a paused game doesn't hold the prompt up
        s.Host.StepSeconds(0.1f);
        Assert.True(Filled(s.Rate, 0));
        Assert.False(Filled(s.Rate, 1));
        s.Host.StepSeconds(0.5f);
        Assert.True(Filled(s.Rate, 2));
        Assert.False(Filled(s.Rate, 3));
        // other stars no longer answer
        s.Rate.star[0].onClick.Invoke();
        s.Host.StepSeconds(0.7f); // 1.3 s after the touch
        Assert.Null(s.Rate.LastAnswer);
        Assert.True(Filled(s.Rate, 4));
        s.Host.StepSeconds(0.3f); // 1.6 s
        Assert.Equal(RateStatus.Success, s.Rate.LastAnswer);
        // The stars change size as they fill, so the last one must be back at its normal scale
        // when the answer is given.
        Assert.Equal(Vector3.one, s.Rate.star[4].transform.localScale);
    }

    [Fact]
    public void The_close_button_pops_in_after_a_second_and_skipping_leaves_the_prompt_unanswered()
    {
        using var s = OpenPrompt();
        var close = s.Rate.close!;
        s.Host.StepSeconds(0.9f);
        Assert.False(close.gameObject.activeSelf);
        // At 1.1 s the button is visible but still popping in, so it takes no clicks; at 1.5 s it
        // has full size and can be pressed.
        s.Host.StepSeconds(0.2f);
        Assert.True(close.gameObject.activeSelf);
        Assert.False(close.Interactable);
        s.Host.StepSeconds(0.4f);
        Assert.True(close.Interactable);
        Assert.Equal(Vector3.one, close.transform.localScale);

        s.Tap(close);
        s.Host.Step();
        Assert.Equal(RateStatus.Skip, s.Rate.LastAnswer);
        // Skipping isn't a review: the flag stays off and its key is not even written, unlike
        // after a low rating.
        Assert.False(s.Review.Reviewed);
        Assert.False(PlayerPrefs.HasKey("inAppReviewComplete"));
        Assert.Equal(0, s.Store.Requests);
        Assert.False(s.Rate.IsOpen);
    }

    [Fact]
    public void A_star_before_the_close_button_keeps_it_away()
    {
        using var s = OpenPrompt();
        s.Tap(s.Rate.star[1]);
        s.Host.StepSeconds(0.6f);
        Assert.False(s.Rate.close!.gameObject.activeSelf);
    }

    [Theory]
    // request outcome, launch outcome, errors raised, store page opened
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, "", false)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, "ErrorLaunchingFlow", true)]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow, ReviewErrorCode.NoError, "ErrorRequestingFlow", false)]
    public void The_review_flow_falls_back_to_the_store_page_only_when_the_launch_fails(ReviewErrorCode request, ReviewErrorCode launch, string error, bool storePage)
    {
        using var s = new MetaTestScene();
        using var urls = new RecordingOpener();
        using var log = Log.Capture();
        s.Store.requestError = request;
        s.Store.launchError = launch;
        var errors = new List<string>();
        s.Review.OnError.AddListener(errors.Add);

        s.Review.Review();
        s.Review.Review(); // ignored while the first flow runs
        s.Host.StepSeconds(0.5f);

        Assert.Equal(1, s.Store.Requests);
        Assert.Equal(error == "" ? Array.Empty<string>() : new[] { error }, errors);
        // A failed request stops the flow without opening anything; only a failed launch, after a
        // successful request, sends the player to the store page.
        Assert.Equal(storePage ? new[] { s.Config.AndroidStoreUrl } : Array.Empty<string>(), urls.Opened);
        Assert.True(log.Has(LogLevel.Info, "InAppReview request flow..."));
        if (error != "") Assert.True(log.Has(LogLevel.Warning, "InAppReview request " + error));
        // The running flag is cleared on success and on both failures, or a later Review call
        // would be ignored. The game counts as reviewed in the three cases alike.
        Assert.False(s.Review.isReviewApiFlow);
        Assert.True(s.Review.Reviewed);
    }

    [Fact]
    public void The_feedback_mail_is_a_well_formed_mailto_url()
    {
        using var s = new MetaTestScene();
        using var urls = new RecordingOpener();
        s.Review.EmailToDeveloper();
        var url = Assert.Single(urls.Opened);
        // The space in the subject becomes %20, and the empty body is still sent as a parameter.
        Assert.Equal("mailto:dev@example.com?subject=Missing%20Piece&body=", url);
        Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var uri));
        Assert.Equal("mailto", uri!.Scheme);
        Assert.True(s.Review.Reviewed);
    }

    [Theory]
    [InlineData("Missing Piece", "Missing%20Piece")]
    [InlineData("1+1=2 & more?", "1%2B1%3D2%20%26%20more%3F")]
    [InlineData("Ünï/ç", "%C3%9Cn%C3%AF%2F%C3%A7")]
    [InlineData("", "")]
    public void Url_text_is_percent_encoded_without_plus_signs(string value, string escaped)
    {
        // A space gives %20 and a real plus gives %2B, so the two can't be confused. Letters
        // outside ASCII are encoded byte by byte in UTF-8: Ü becomes %C3%9C. Both classes must
        // agree on each case.
        Assert.Equal(escaped, RateScreen.EscapeURL(value));
        Assert.Equal(escaped, InAppReview.EscapeURL(value));
    }

    [Fact]
    public void The_modules_copy_logs_its_own_line_and_keeps_the_subject_as_it_is()
    {
        // A fresh in-memory store keeps a review flag left by another test from being read here.
        PlayerPrefs.Store = PreferenceStore.InMemory();
        using var host = new MissingPiece.Headless.HeadlessHost();
        // The namespace is spelled out because the plain name InAppReview is aliased to the game's
        // class in this file. The variable is filled inside the LoadScene callback, so it is
        // usable only after that call.
        SDK.UI.InAppReview review = null!;
        host.LoadScene("Review", _ => review = new GameObject("Review").AddComponent<SDK.UI.InAppReview>());
        review.Init("dev@example.com", "https://play.example.com/x", "");
        var store = new StandInReviewService();
        review.Service = store;
        using var urls = new RecordingOpener();
        using var log = Log.Capture();

        review.Review();
        host.StepSeconds(0.3f);
        Assert.True(log.Has(LogLevel.Info, "Google InAppReview request flow..."));
        Assert.True(review.Reviewed);
        Assert.Empty(urls.Opened);

        review.EmailToDeveloper();
        // The SDK's class leaves the space raw, where the game's own class writes %20.
        Assert.Equal("mailto:dev@example.com?subject=Missing Piece&body=", Assert.Single(urls.Opened));
    }

    [Fact]
    public void Init_reads_the_stored_flag()
    {
        // The flag has to be stored before the scene starts, because that is when Init reads it.
        using var s = new MetaTestScene(beforeStart: () => PlayerPrefs.SetInt("inAppReviewComplete", 1));
        Assert.True(s.Review.Reviewed);
        s.Review.Reviewed = false;
        // The default of 9 tells a stored 0 from a missing key: setting Reviewed to false must
        // write 0, not delete the entry.
        Assert.Equal(0, PlayerPrefs.GetInt("inAppReviewComplete", 9));
    }
}

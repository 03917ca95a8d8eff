/*
 * Offers the special level once a picture is finished. Init connects the play and skip buttons to
 * the session, and Open rebuilds the offer whenever the screen is shown. Playing goes on through
 * GameManager.StartBonusLevelFree, while skipping sends an event and then calls NextLevel. Init
 * has to come first, because both click handlers only log a warning while gameManager is null. The
 * free-first-level decision is kept in PlayerPrefs, so it outlasts this screen.
 */
namespace MissingPiece.Game.UI;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Services;

/// <summary>The special level offer after a finished picture: play it now, or skip it (shown after a short wait).</summary>
public sealed class BonusLevelCompleteScreen : UIScreen
{
    public const string Title = "Special level";
    /// <summary>The skip button waits this long, so the offer is seen first.</summary>
    public const float SkipDelay = 2f;

    public Text? levelLabel;
    public Image? shaded;
    public UIButton? next;
    public UIButton? nextFree;
    public UIButton? lose;
    [NonSerialized] public GameManager? gameManager;
    public GameObject[] puzzleElement = Array.Empty<GameObject>();
    public bool fistFreeLevels;
    [NonSerialized] public CollectionWiew? collectionWiew;

    private Coroutine? lateShow;
    private Action? freeHandler, loseHandler;

    /// <summary>
    /// May run again on the same screen: each stored handler is removed before it is added, so one
    /// click still runs it once.
    /// </summary>
    public void Init(GameManager gm, CollectionWiew? collection)
    {
        gameManager = gm;
        collectionWiew = collection;
        SetFirstLevel();
        freeHandler ??= PlayFree;
        loseHandler ??= Skip;
        if (nextFree != null)
        {
            nextFree.gameObject.SetActive(true);
            nextFree.OnClick.RemoveListener(freeHandler);
            nextFree.OnClick.AddListener(freeHandler);
        }
        else Log.Warning($"BonusLevelCompleteScreen.Init on '{name}': no play button");
        if (lose != null)
        {
            lose.OnClick.RemoveListener(loseHandler);
            lose.OnClick.AddListener(loseHandler);
        }
    }

    private void PlayFree()
    {
        SoundManager.Instance?.PlaySound(SoundBank.GoOn);
        if (gameManager == null) { Log.Warning("BonusLevelCompleteScreen: play clicked without a session"); return; }
        gameManager.StartBonusLevelFree();
    }

    private void Skip()
    {
        var gm = gameManager;
        if (gm == null) { Log.Warning("BonusLevelCompleteScreen: skip clicked without a session"); return; }
        // The picture and the level count are read before NextLevel is called, so the event
        // reports the state at the moment of the skip.
        var finished = gm.bonusLevelComponent(1);
        EventSender.Instance?.SpecialLevelSkip(new Dictionary<string, object>
        {
            ["level_number"] = gm.TotalCompletedLevels,
            ["level_name"] = finished != null ? finished.levelHeader : "",
        });
        gm.NextLevel();
        ShowNextButton(false);
    }

    /// <summary>Whether the first special level is free: decided once, at the first offer, from the remote setting.</summary>
    public void SetFirstLevel()
    {
        // The started key wins over the stored answer, and the remote setting is read only when
        // neither key exists. For example, a remote true stores 1, and later calls read that 1
        // even if the remote value has since become false. Init calls this too, so the answer can
        // be stored before the offer is opened.
        if (PlayerPrefs.HasKey(StoredKeys.FirstSpecialOpenStarted)) fistFreeLevels = false;
        else if (PlayerPrefs.HasKey(StoredKeys.FirstSpecialOpen)) fistFreeLevels = PlayerPrefs.GetInt(StoredKeys.FirstSpecialOpen) == 1;
        else
        {
            fistFreeLevels = RemoteTuning.Values.GetBool(RemoteKeys.FirstSpecialOpen);
            PlayerPrefs.SetInt(StoredKeys.FirstSpecialOpen, fistFreeLevels ? 1 : 0);
        }
    }

    /// <summary>
    /// The argument governs nextFree alone; next is hidden for either value, and the session's
    /// UnlockFirstStart is called both times.
    /// </summary>
    public void ShowNextButton(bool show)
    {
        if (nextFree != null) nextFree.gameObject.SetActive(show);
        if (next != null) next.gameObject.SetActive(false);
        gameManager?.UnlockFirstStart();
    }

    public override void Open()
    {
        base.Open();
        SetFirstLevel();
        if (lose != null) lose.gameObject.SetActive(false);
        ShowNextButton(true);
        SetPuzzle();
        // A wait left from an earlier opening would show the skip button too soon: reopened after
        // 1.5 seconds, it would appear 0.5 seconds in instead of after the full SkipDelay.
        if (lateShow != null) StopCoroutine(lateShow);
        lateShow = StartCoroutine(LateShow());
        if (levelLabel != null) levelLabel.text = Title;
        var finished = gameManager != null ? gameManager.bonusLevelComponent(1) : null;
        if (shaded != null && finished != null && finished.complete != null)
        {
            shaded.sprite = finished.complete;
            shaded.SetNativeSize();
        }
    }

    /// <summary>
    /// Loads the finished picture into the collection view, then strips the piece objects of their
    /// click listeners and hides them along with their first child.
    /// </summary>
    public void SetPuzzle()
    {
        var finished = gameManager != null ? gameManager.bonusLevelComponent(1) : null;
        if (finished != null && collectionWiew != null) collectionWiew.CustomLoad(finished);
        for (int i = 0; i < puzzleElement.Length; i++)
        {
            var badge = puzzleElement[i];
            if (!badge) continue;
            badge.GetComponent<Button>()?.onClick.RemoveAllListeners();
            if (badge.transform.childCount > 0) badge.transform.GetChild(0).gameObject.SetActive(false);
            badge.SetActive(false);
        }
    }

    private IEnumerator LateShow()
    {
        yield return new WaitForSeconds(SkipDelay);
        if (lose != null) lose.gameObject.SetActive(true);
        // Cleared at the end so that the next Open does not try to stop a wait that has already
        // finished.
        lateShow = null;
    }
}

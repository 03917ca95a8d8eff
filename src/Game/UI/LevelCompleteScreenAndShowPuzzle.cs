namespace MissingPiece.Game.UI;

using System.Collections;
using System.Globalization;
using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Services;

/// <summary>
/// The result screen of a completion that earns a jigsaw piece: the current picture with its won
/// pieces, the new piece popping in, and, when it was the last one, the hand-over to the special
/// level offer.
/// </summary>
public sealed class LevelCompleteScreenAndShowPuzzle : UIScreen
{
    public const string NewPuzzleText = "New Puzzle";
    public const string PutTogetherText = "Put the puzzle together";
    /// <summary>How long the last piece shows before the special level is offered.</summary>
    public const float FinishWait = 1f;
    /// <summary>The pop-in's wait after a piece reveal, before the button becomes interactable.</summary>
    public const float RevealHold = 0.4f;

    public UI? ui;
    public UIButton? next;
    public GameObject[] Puzzle = Array.Empty<GameObject>();
    public GameObject? CheckMark;
    public GameObject? PuzzleElements;
    public Image? ImagePrewiew;
    public Text? toper;
    public Text? levelName;
    [NonSerialized] public Button?[] PuzzleButton = Array.Empty<Button?>();
    public int nextUnlockable = -1;
    [NonSerialized] public PuzzleData? puzzleData;
    [NonSerialized] public CollectionWiew? collectionWiew;
    [NonSerialized] public GameManager? gameManager;

    private Coroutine? routine;
    // the won piece is shown before it is stored, and a finished picture advances after a pause:
    // a quit in between must still store both
    private bool revealPending;
    private bool advancePending;
    private Action? nextHandler;

    public void Init(GameManager gm, CollectionWiew? collection)
    {
        gameManager = gm;
        collectionWiew = collection;
        if (ui == null) ui = gm != null ? gm.ui : null;
        PuzzleButton = new Button?[Puzzle.Length];
        for (int i = 0; i < Puzzle.Length; i++) PuzzleButton[i] = Puzzle[i] ? Puzzle[i].GetComponent<Button>() : null;
        if (next == null) { Log.Warning($"LevelCompleteScreenAndShowPuzzle.Init on '{name}': no next button"); return; }
        nextHandler ??= GoOn;
        next.OnClick.RemoveListener(nextHandler);
        next.OnClick.AddListener(nextHandler);
    }

    private void GoOn()
    {
        SoundManager.Instance?.PlaySound(SoundBank.GoOn);
        if (gameManager == null) { Log.Warning("LevelCompleteScreenAndShowPuzzle: next clicked without a session"); return; }
        gameManager.NextLevel();
    }

    public override void Open()
    {
        base.Open();
        InitPuzzle();
        if (next != null) next.gameObject.SetActive(false);
        if (PuzzleElements) PuzzleElements!.SetActive(false);
        if (CheckMark)
        {
            CheckMark!.transform.localScale = Vector3.zero;
            CheckMark.SetActive(false);
        }
        gameManager?.settingsView?.Show(false);
    }

    private void InitPuzzle()
    {
        var blc = CurrentPicture();
        if (collectionWiew != null) puzzleData = collectionWiew.puzzleData ?? collectionWiew.Load();
        else puzzleData = blc != null ? PuzzleData.Fresh(blc) : new PuzzleData();

        nextUnlockable = puzzleData.NextFree();
        if (levelName != null) levelName.text = blc != null ? blc.levelHeader : "";
        if (toper != null) toper.text = nextUnlockable == 0 ? NewPuzzleText : PutTogetherText;

        for (int i = 0; i < Puzzle.Length; i++)
        {
            var slot = Puzzle[i];
            if (!slot) continue;
            if (i < PuzzleButton.Length) PuzzleButton[i]?.onClick.RemoveAllListeners();
            var img = slot.GetComponent<Image>();
            if (img != null && blc != null && i < blc.puzzleElements.Length) img.sprite = blc.puzzleElements[i]?.complete;
            Badge(slot, false);
            bool unlocked = i < puzzleData.itsUncloked.Length && puzzleData.itsUncloked[i];
            slot.transform.localScale = unlocked ? Vector3.one : Vector3.zero;
            slot.SetActive(unlocked);
        }
        if (ImagePrewiew != null && blc != null) ImagePrewiew.sprite = blc.blurred;
    }

    /// <summary>The picture whose pieces are being won ("lastBonusLevel").</summary>
    private BonusLevelComponent? CurrentPicture()
    {
        var list = gameManager != null ? gameManager.bonusLevel : null;
        int c = StoredKeys.LastBonusLevelValue;
        if (list == null || c < 0 || c >= list.bonusLevels.Count)
        {
            Log.Warning($"LevelCompleteScreenAndShowPuzzle: no current picture (lastBonusLevel {c})");
            return null;
        }
        return list.bonusLevels[c];
    }

    public void ShowButton()
    {
        if (PuzzleElements) PuzzleElements!.SetActive(true);
        if (CheckMark) CheckMark!.SetActive(false);
        if (next != null) next.transform.localScale = Vector3.zero;
        if (routine != null) StopCoroutine(routine);
        // the earned piece is the last free one: the picture is finished
        bool finishes = CheckCount() < 2;
        revealPending = true;
        advancePending = finishes;
        routine = StartCoroutine(finishes ? Awaiter() : ButtonSimpleAnim());
    }

    /// <summary>
    /// Stores what the running reveal has not stored yet: the won piece and, for a finished picture,
    /// the move to the next one. The session calls it when the game quits mid-reveal.
    /// </summary>
    public void FinishPending()
    {
        if (!revealPending && !advancePending) return;
        if (routine != null) { StopCoroutine(routine); routine = null; }
        if (revealPending) SetAnim(nextUnlockable);
        if (advancePending) AdvancePicture();
        PlayerPrefs.Save();
    }

    protected override void OnApplicationQuit() => FinishPending();

    private void AdvancePicture()
    {
        advancePending = false;
        StoredKeys.LastBonusLevelValue += 1;
        PlayerPrefs.DeleteKey(StoredKeys.PendingCompletion);
        PlayerPrefs.Save();
    }

    /// <summary>Free pieces still locked.</summary>
    private int CheckCount()
    {
        var d = puzzleData;
        if (d == null || d.itsBlurred == null || d.itsUncloked == null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "null {0} {1}", d, 0));
            return 0;
        }
        return d.FreeLeft();
    }

    private IEnumerator ButtonSimpleAnim()
    {
        if (next == null) { SetAnim(nextUnlockable); yield break; }
        next.Interactable = false;
        next.gameObject.SetActive(true);
        yield return PopIn.Scale(next.transform);
        SetAnim(nextUnlockable);
        yield return new WaitForSeconds(RevealHold);
        if (next) next.Interactable = true;
        routine = null;
    }

    private IEnumerator Awaiter()
    {
        SetAnim(nextUnlockable);
        yield return new WaitForSeconds(FinishWait);
        if (gameManager != null) gameManager.currentPlayMode = PlayMode.Bonus;
        AdvancePicture();
        var target = ui != null ? ui : gameManager?.ui;
        if (target != null) target.ShowScreen<BonusLevelCompleteScreen>(0f);
        else Log.Warning("LevelCompleteScreenAndShowPuzzle: no screen manager to open the special level offer");
        routine = null;
    }

    /// <summary>Reveals piece <paramref name="counter"/>: record, save, and its pop animation.</summary>
    public void SetAnim(int counter)
    {
        revealPending = false;
        if (counter < 0 || counter >= Puzzle.Length)
        {
            Log.Warning("Counter is out of Puzzle array bounds");
            return;
        }
        var slot = Puzzle[counter];
        if (counter < PuzzleButton.Length) PuzzleButton[counter]?.onClick.RemoveAllListeners();
        var d = puzzleData;
        if (d != null && counter < d.itsUncloked.Length)
        {
            d.itsUncloked[counter] = true;
            if (d.FreeLeft() == 0) d.unlocked = true;
            // the won piece ends the completion's pending record in the same write, unless the
            // finished picture's hand-over to the next is still to come
            else PlayerPrefs.DeleteKey(StoredKeys.PendingCompletion);
            collectionWiew?.Save();
        }
        else Log.Warning($"LevelCompleteScreenAndShowPuzzle.SetAnim({counter}): the record has no such piece; nothing saved");
        if (!slot) return;
        var blc = CurrentPicture();
        var img = slot.GetComponent<Image>();
        if (img != null && blc != null && counter < blc.puzzleElements.Length) img.sprite = blc.puzzleElements[counter]?.complete;
        Badge(slot, false);
        slot.SetActive(true);
        var anim = slot.GetComponent<Animation>();
        if (anim != null && anim.clip != null) anim.Play();
        else slot.transform.localScale = Vector3.one;
    }

    private static void Badge(GameObject slot, bool show)
    {
        if (slot.transform.childCount > 0) slot.transform.GetChild(0).gameObject.SetActive(show);
    }
}

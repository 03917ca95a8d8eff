/*
 * Draws one entry of the collection menu from the stored record of its special level.
 * CollectionWiew calls Init on every refresh, and Init reloads the record through
 * CollectionWiew.CustomLoad, wipes what the previous refresh left, then sets the button, the
 * picture with its pieces, and the texts. SetButton, SetPuzzle and ShowStatus read the shared
 * puzzleData, so they depend on that load having run first. Nothing here writes a record; a click
 * on a finished picture goes to GameManager.PlayCustom.
 */
namespace MissingPiece.Game.Progression;

using System.Globalization;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Services;

/// <summary>One special level in the collection menu: its preview, won pieces, lock and play button.</summary>
public sealed class CollectionElement : Behaviour
{
    public GameObject[] puzzleElement = Array.Empty<GameObject>();
    public GameObject? Lock;
    public Button? Play;
    public Text? LevelNumer;
    public Image? ImagePrewiew;
    /// <summary>
    /// Chosen by position: slot 0 is the play button of a finished picture, slot 2 the button of an
    /// unfinished one. Init switches all slots off before one is turned on.
    /// </summary>
    public Button[] btnSpites = Array.Empty<Button>();
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public CollectionWiew? collectionWiew;
    [NonSerialized] public PuzzleData? puzzleData;
    /// <summary>The picture's title (not read by any rule).</summary>
    public Text? Header;
    /// <summary>The line under the title: pieces won of the picture's, and how to get the rest.</summary>
    public Text? Status;
    /// <summary>The words on the grey button of a picture not finished yet.</summary>
    public Text? LockedLabel;

    /// <summary>
    /// Safe to repeat on the same entry, because listeners, buttons and pieces are reset before
    /// being set again. The unlock flag means the picture has been reached; whether it is finished
    /// comes from the record instead.
    /// </summary>
    public void Init(GameManager? gameManager, CollectionWiew collectionWiew, BonusLevelComponent blc, bool unlock, int number)
    {
        this.gameManager = gameManager;
        this.collectionWiew = collectionWiew;
        puzzleData = collectionWiew.CustomLoad(blc);

        for (int i = 0; i < btnSpites.Length; i++)
        {
            if (btnSpites[i] == null) continue;
            btnSpites[i].onClick.RemoveAllListeners();
            btnSpites[i].gameObject.SetActive(false);
        }
        if (ImagePrewiew != null) ImagePrewiew.sprite = blc.blurred;
        // An entry that is not reached skips SetPuzzle, so its pieces have to be hidden here or
        // those of an earlier refresh would stay visible.
        HidePieces();

        SetButton(unlock, blc);
        if (unlock) SetPuzzle(blc);
        if (LevelNumer != null) LevelNumer.text = number.ToString(CultureInfo.InvariantCulture);
        if (Header != null) Header.text = blc.levelHeader;
        ShowStatus(unlock, blc);
    }

    /// <summary>The piece count and how to unlock, in words: "2/9 pieces", "Solve levels to win the rest".</summary>
    public static string StatusText(bool reached, bool opened, int won, int pieces) =>
        !reached ? "Locked: finish the pictures before it to start this one"
        : opened ? string.Format(CultureInfo.InvariantCulture, "{0}/{0} pieces: finished", pieces)
        : string.Format(CultureInfo.InvariantCulture, "{0}/{1} pieces\nSolve levels to win the rest", won, pieces);

    private void ShowStatus(bool reached, BonusLevelComponent blc)
    {
        int pieces = blc.puzzleElements.Length;
        int won = puzzleData?.RevealedCount() ?? 0;
        bool opened = puzzleData != null && puzzleData.unlocked;
        // The count is capped at the picture's size, so 7 revealed flags against 6 pieces read as
        // 6/6.
        if (Status != null) Status.text = StatusText(reached, opened, Math.Min(won, pieces), pieces);
        if (LockedLabel != null)
            LockedLabel.text = string.Format(CultureInfo.InvariantCulture, "Win all {0} pieces", pieces);
    }

    public void SetButton(bool unlock, BonusLevelComponent blc)
    {
        if (Lock) Lock!.SetActive(!unlock);
        if (puzzleData != null && puzzleData.unlocked)
        {
            Play = btnSpites.Length > 0 ? btnSpites[0] : null;
            if (Play != null)
            {
                Play.gameObject.SetActive(true);
                // AddListener stacks, so this relies on Init having removed the old listeners;
                // calling SetButton twice without that would start the level twice per click. The
                // session is looked up at click time.
                Play.onClick.AddListener(() =>
                {
                    SoundManager.Instance?.PlaySound(SoundBank.Menu);
                    if (gameManager != null) gameManager.PlayCustom(blc);
                    else Log.Warning("CollectionElement: play clicked without a session");
                });
            }
        }
        else
        {
            Play = btnSpites.Length > 2 ? btnSpites[2] : null;
            if (Play != null) Play.gameObject.SetActive(true);
        }
    }

    public void SetPuzzle(BonusLevelComponent blc)
    {
        // The full picture needs both the finished flag and CheckToUnlock; otherwise the blurred
        // picture stays and the won pieces are laid over it.
        if (puzzleData != null && puzzleData.unlocked && CheckToUnlock())
        {
            if (ImagePrewiew != null) ImagePrewiew.sprite = blc.complete;
            HidePieces();
            return;
        }
        if (ImagePrewiew != null) ImagePrewiew.sprite = blc.blurred;
        for (int i = 0; i < puzzleElement.Length; i++)
        {
            var piece = puzzleElement[i];
            if (!piece) continue;
            piece.GetComponent<Button>()?.onClick.RemoveAllListeners();
            // A slot beyond the record's length counts as not won: with 6 flags and 9 slots, slots
            // 6 to 8 are hidden.
            bool revealed = puzzleData != null && i < puzzleData.itsUncloked.Length && puzzleData.itsUncloked[i];
            if (revealed)
            {
                var img = piece.GetComponent<Image>();
                if (img != null && i < blc.puzzleElements.Length) img.sprite = blc.puzzleElements[i]?.complete;
                piece.SetActive(true);
                if (piece.transform.childCount > 0) piece.transform.GetChild(0).gameObject.SetActive(false);
            }
            else piece.SetActive(false);
        }
    }

    /// <summary>No piece is marked blurred in the record while still unrevealed.</summary>
    public bool CheckToUnlock()
    {
        // Only the length both arrays share is compared. Blurred {true, false} with revealed
        // {false, false} fails at index 0, while an all-false blurred array passes even when no
        // piece is won.
        var d = puzzleData;
        if (d == null) return false;
        int n = Math.Min(d.itsBlurred.Length, d.itsUncloked.Length);
        for (int i = 0; i < n; i++)
            if (d.itsBlurred[i] && !d.itsUncloked[i]) return false;
        return true;
    }

    private void HidePieces()
    {
        for (int i = 0; i < puzzleElement.Length; i++)
        {
            var piece = puzzleElement[i];
            if (!piece) continue;
            piece.GetComponent<Button>()?.onClick.RemoveAllListeners();
            if (piece.transform.childCount > 0) piece.transform.GetChild(0).gameObject.SetActive(false);
            piece.SetActive(false);
        }
    }
}

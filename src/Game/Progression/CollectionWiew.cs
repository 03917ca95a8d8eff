/*
 * Builds and refreshes the collection menu, animates the progress badge, and reads and writes the
 * puzzle records in PlayerPrefs. Init must run first: it prepares the records, wires the two
 * buttons, creates one entry per special level and leaves the menu closed. Open(true) refreshes
 * the entries from storage before the panel appears, and each entry calls back into CustomLoad for
 * its record. The badge takes its own path, from UpdatePercent through SetText to the
 * UpdateProgress coroutine, which share the percent field. Load and Save work on puzzleData, the
 * record of the current picture, whereas CustomLoad and CustomSave leave that field alone.
 */
namespace MissingPiece.Game.Progression;

using System.Collections;
using System.Globalization;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Services;
using MissingPiece.Game.UI;

/// <summary>
/// The puzzle collection: the menu listing every special level with its picture and pieces, and the
/// open button whose two bars and percentage show how far the next piece and the current picture are.
/// Owns the puzzle records stored under "puzzle_" + special level name.
/// </summary>
public sealed class CollectionWiew : Behaviour
{
    public Button? closeButton;
    public Button? openButton;
    public Text? percentText;
    public Image? percentImage;
    public Image? percentPuzzleImage;
    public GameObject? CollectionScreen;
    public Transform? content;
    public CollectionElement? contentPrehub;
    public GameObject? barPuzzles;
    /// <summary>
    /// Entry i shows bonusLevels[i] of the active list; UpdateCollection pairs the two by index.
    /// </summary>
    [NonSerialized] public List<CollectionElement> elements = new();
    public List<Button> levelButtons = new();
    [NonSerialized] public PuzzleData? puzzleData;
    /// <summary>
    /// Gates only the click on the open button; a direct call to Open(true) ignores it.
    /// </summary>
    public bool itsEnabled = true;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public BonusLevel? bonusLevel;
    [NonSerialized] public SettingsDropdownView? settingsView;
    [NonSerialized] public MetaLevelsWiew? metaLevelsWiew;
    public float oldPercent;
    [NonSerialized] public UI? ui;
    /// <summary>
    /// Share of the current picture from 0 to 1, set by SetText and used by UpdateProgress as the
    /// target of the puzzle bar. The old and new values given to UpdatePercent run on a 0 to 100
    /// scale instead.
    /// </summary>
    public float percent;

    /// <summary>
    /// Non-null while the bars are moving, so a new update can stop the running one.
    /// </summary>
    private Coroutine? progressRoutine;
    private Action? openClick, closeClick;

    // what the badge was last told, for the in-game debug overlay and tests
    public bool TextDisabled { get; private set; }
    public float LastOldPercent { get; private set; }
    public float LastNewPercent { get; private set; }
    public bool LastStart { get; private set; }
    /// <summary>
    /// Goes up on both UpdatePercent and DisableText, so it counts every change of the badge,
    /// including hiding it.
    /// </summary>
    public int BadgeUpdates { get; private set; }

    /// <summary>The menu panel is showing.</summary>
    public bool IsOpen => CollectionScreen && CollectionScreen!.activeSelf;

    /// <summary>
    /// The level name is the whole identity of a record: two special levels with the same name
    /// would share one, and renaming a level leaves its stored progress behind under the old key.
    /// </summary>
    public static string KeyFor(BonusLevelComponent blc) => StoredKeys.PuzzlePrefix + blc.levelName;

    // ---- set-up ----

    public void Init(GameManager gm, BonusLevel? bonusLevel, SettingsDropdownView? settings, UI? ui, MetaLevelsWiew? meta)
    {
        gameManager = gm;
        this.bonusLevel = bonusLevel;
        settingsView = settings;
        this.ui = ui;
        metaLevelsWiew = meta;
        oldPercent = PlayerPrefs.GetFloat(StoredKeys.OldPercent, 0f);

        var list = gm != null ? gm.bonusLevel : bonusLevel;
        // InitPuzzle overwrites stored records, so it may run only once per save. The presence of
        // the key decides, not its value; without this guard every start would erase the won
        // pieces.
        if (!PlayerPrefs.HasKey(StoredKeys.FirstInitCollection))
        {
            InitPuzzle(list);
            PlayerPrefs.SetInt(StoredKeys.FirstInitCollection, 1);
            PlayerPrefs.Save();
        }

        // every special level is open and every piece is won by play
        if (list != null)
        {
            // Runs on every Init, also for saves that already exist. Clearing itsBlurred lets
            // CollectionElement.CheckToUnlock pass, while itsUncloked, the won pieces, is left as
            // loaded. Saving also writes back a record that CustomLoad had to refit or replace
            // with a fresh one.
            for (int i = 0; i < list.bonusLevels.Count; i++)
            {
                var blc = list.bonusLevels[i];
                if (blc == null) continue;
                var record = CustomLoad(blc);
                record.buttonUnlocked = true;
                for (int k = 0; k < record.itsBlurred.Length; k++) record.itsBlurred[k] = false;
                CustomSave(blc, record);
            }
        }

        // The delegates are created once and kept, and each is removed before it is added, so
        // repeated Init calls leave one listener per button instead of several.
        openClick ??= OnOpenClicked;
        closeClick ??= OnCloseClicked;
        if (openButton != null) { openButton.onClick.RemoveListener(openClick); openButton.onClick.AddListener(openClick); }
        if (closeButton != null) { closeButton.onClick.RemoveListener(closeClick); closeButton.onClick.AddListener(closeClick); }

        // The entries are built before the menu is put in its closed state, which also brings up
        // the open button and hides the close button.
        InitCollection();
        Open(false);
    }

    private void OnOpenClicked()
    {
        SoundManager.Instance?.PlaySound(SoundBank.Menu);
        if (itsEnabled) Open(true);
    }

    private void OnCloseClicked()
    {
        SoundManager.Instance?.PlaySound(SoundBank.Menu);
        Open(false);
    }

    /// <summary>Writes a fresh record for every special level, opened, replacing any stored one.</summary>
    public void InitPuzzle(BonusLevel? list)
    {
        if (list == null) { Log.Warning("CollectionWiew.InitPuzzle: no special-level list"); return; }
        for (int i = 0; i < list.bonusLevels.Count; i++)
        {
            var blc = list.bonusLevels[i];
            if (blc == null) continue;
            var record = PuzzleData.Fresh(blc);
            record.buttonUnlocked = true;
            CustomSave(blc, record);
        }
    }

    /// <summary>
    /// Rebuilds all entries from scratch. The old objects are destroyed before the checks below, so
    /// a missing list or template leaves an empty menu, not a stale one.
    /// </summary>
    public void InitCollection()
    {
        for (int i = 0; i < elements.Count; i++)
            if (elements[i]) Destroy(elements[i].gameObject);
        elements.Clear();
        var list = ActiveList;
        if (list == null) return;
        if (contentPrehub == null || content == null)
        {
            Log.Warning($"CollectionWiew.InitCollection on '{name}': no entry template or content parent; the menu stays empty");
            return;
        }
        for (int i = 0; i < list.bonusLevels.Count; i++)
        {
            // A null special level still gets its copy, which keeps the entry indices in step with
            // the list; UpdateCollection later skips filling it.
            var copy = Instantiate(contentPrehub, content, false);
            if (copy == null) continue;
            copy.name = "Entry" + (i + 1).ToString(CultureInfo.InvariantCulture);
            copy.gameObject.SetActive(true);
            elements.Add(copy);
        }
        UpdateCollection();
    }

    public void UpdateCollection()
    {
        var list = ActiveList;
        if (list == null) return;
        // Index of the current picture. Entries up to and including it count as reached: with 2,
        // entries 0, 1 and 2 are open and are numbered 1 to 3 on screen.
        int c = StoredKeys.LastBonusLevelValue;
        int n = Math.Min(elements.Count, list.bonusLevels.Count);
        for (int i = 0; i < n; i++)
        {
            var blc = list.bonusLevels[i];
            if (elements[i] && blc != null) elements[i].Init(gameManager, this, blc, i <= c, i + 1);
        }
    }

    /// <summary>
    /// The session's list wins over the one passed to Init. It is looked up on each use, so a list
    /// exchanged by CollectionSetup.Use is picked up at the next refresh.
    /// </summary>
    private BonusLevel? ActiveList => gameManager != null && gameManager.bonusLevel != null ? gameManager.bonusLevel : bonusLevel;

    // ---- showing and opening ----

    public void Show(bool show)
    {
        // Closing first lets Open put back the buttons and settings that an open menu had hidden.
        // Showing again does not reopen the panel.
        if (!show) Open(false);
        gameObject.SetActive(show);
    }

    public void Open(bool open)
    {
        // Must be read before the panel is switched below, as IsOpen looks at the panel itself.
        bool wasOpen = IsOpen;
        if (open)
        {
            metaLevelsWiew?.Show(false);
            EventSender.Instance?.OpenCollection();
            UpdateCollection();
        }
        else if (wasOpen)
        {
            // only a menu that really closes brings the meta button back: hiding an already closed
            // collection (on a result screen) must not put the meta button over it
            metaLevelsWiew?.Show(true);
        }
        if (openButton != null) openButton.gameObject.SetActive(!open);
        if (CollectionScreen) CollectionScreen!.SetActive(open);
        if (closeButton != null) closeButton.gameObject.SetActive(open);

        if (ui != null && settingsView != null)
        {
            // The settings control is touched only while a GameScreen is active, hidden with the
            // menu open and shown again on closing; on other screens its state is left alone.
            var active = ui.ActiveScreens;
            for (int i = 0; i < active.Count; i++)
            {
                if (active[i] is GameScreen) { settingsView.Show(!open); break; }
            }
        }
    }

    // ---- the progress display ----

    public void DisableText()
    {
        TextDisabled = true;
        BadgeUpdates++;
        if (percentText != null) percentText.gameObject.SetActive(false);
        if (barPuzzles) barPuzzles!.SetActive(false);
    }

    public void UpdatePercent(float oldPercent, float newPercent, bool start)
    {
        TextDisabled = false;
        LastOldPercent = oldPercent; LastNewPercent = newPercent; LastStart = start;
        BadgeUpdates++;
        if (barPuzzles) barPuzzles!.SetActive(true);
        if (percentText != null) percentText.gameObject.SetActive(true);
        // Has to come before the coroutine starts, because it computes the percent that the puzzle
        // bar moves towards.
        SetText(start);
        // Two routines running together would both write the same fill amounts each frame.
        if (progressRoutine != null) StopCoroutine(progressRoutine);
        progressRoutine = StartCoroutine(UpdateProgress(oldPercent, newPercent, 1f));
    }

    /// <summary>Completion of the current picture; when <paramref name="start"/> is false the piece about to be won counts already.</summary>
    public void SetText(bool start)
    {
        var list = ActiveList;
        int current = StoredKeys.LastBonusLevelValue;
        // The stored index can lie outside the list, for example past its last picture; the badge
        // then reads 0 %.
        if (list == null || current < 0 || current >= list.bonusLevels.Count || list.bonusLevels[current] == null)
        {
            percent = 0f;
            if (percentText != null) percentText.text = string.Format(CultureInfo.InvariantCulture, "{0} %", 0);
            return;
        }
        var blc = list.bonusLevels[current];
        var record = CustomLoad(blc);
        int n = blc.puzzleElements.Length;
        // With 3 of 9 pieces revealed, start gives 3/9 and "33 %", otherwise 4/9 and "44 %". When
        // all 9 are revealed already, the extra one would make 10/9, which is capped at 1.
        int count = (start ? 0 : 1) + record.RevealedCount();
        percent = n > 0 ? Math.Min(1f, (float)count / n) : 0f;
        // Floored, so 100 % appears only for a complete count; the small addition stops a product
        // landing just under a whole number from showing one less.
        if (percentText != null)
            percentText.text = string.Format(CultureInfo.InvariantCulture, "{0} %", (int)Math.Floor(percent * 100f + 1e-4f));
    }

    public IEnumerator UpdateProgress(float start, float end, float duration)
    {
        // The puzzle bar starts from its present fill, so an interrupted animation carries on
        // without a jump. The other bar starts from the given value: from 20 to 40, halfway
        // through, it is filled to 0.3.
        float p0 = percentPuzzleImage != null ? percentPuzzleImage.fillAmount : 0f;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            float k = duration > 0f ? Mathf.Clamp01(elapsed / duration) : 1f;
            if (percentImage != null) percentImage.fillAmount = (start + (end - start) * k) / 100f;
            if (percentPuzzleImage != null) percentPuzzleImage.fillAmount = p0 + k * (percent - p0);
            yield return null;
        }
        // Sets the exact end values, which is also all that happens when the duration is 0 and the
        // loop never runs.
        if (percentPuzzleImage != null) percentPuzzleImage.fillAmount = percent;
        if (percentImage != null) percentImage.fillAmount = end / 100f;
        progressRoutine = null;
    }

    // ---- records ----

    /// <summary>
    /// The stored record of <paramref name="blc"/>; the default record when it is missing or does not
    /// parse. A record cut for another number of pieces keeps the pieces that still fit.
    /// </summary>
    public PuzzleData CustomLoad(BonusLevelComponent blc)
    {
        // The result is not kept in puzzleData, so a caller that changes it must hand it to
        // CustomSave.
        if (blc == null) { Log.Warning("CollectionWiew.CustomLoad: no special level given"); return new PuzzleData(); }
        return TryRead(blc, out var record) ? record! : PuzzleData.Fresh(blc);
    }

    /// <summary>False (with the damaged-record warning) when there is no usable record.</summary>
    private static bool TryRead(BonusLevelComponent blc, out PuzzleData? record)
    {
        record = null;
        string key = KeyFor(blc);
        // A missing record is the normal state of a new picture, hence no warning from here.
        if (!PlayerPrefs.HasKey(key)) return false;
        if (!JsonRecords.TryFromJson(PlayerPrefs.GetString(key), out record, out string? error) || record == null)
        {
            Log.Warning("Cannot load " + key + " data! " + error);
            record = null;
            return false;
        }
        int pieces = blc.puzzleElements.Length;
        if (!record.Fits(pieces))
        {
            // Measured before Refit replaces the record, since the message needs the old size.
            // Stored for 9 with 6 pieces now, the first 6 are kept; stored for 4 with 9 now, the
            // first 4. The refitted record is not written back here.
            int stored = Math.Max(record.itsUncloked?.Length ?? 0, record.itsBlurred?.Length ?? 0);
            record = PuzzleData.Refit(record, blc);
            Log.Warning($"Cannot load {key} data! It was stored for {stored} pieces and the picture now has {pieces}; the first {Math.Min(stored, pieces)} are kept as stored, the rest are not won yet");
        }
        return true;
    }

    public void CustomSave(BonusLevelComponent blc, PuzzleData puzzleCustom)
    {
        if (blc == null || puzzleCustom == null) { Log.Warning("CollectionWiew.CustomSave: no special level or record given"); return; }
        PlayerPrefs.SetString(KeyFor(blc), JsonRecords.ToJson(puzzleCustom));
        // Flushes at once, so each saved record costs one PlayerPrefs.Save, also inside the loops
        // over all levels.
        PlayerPrefs.Save();
    }

    /// <summary>Loads the current picture's record into <see cref="puzzleData"/>.</summary>
    public PuzzleData Load()
    {
        var blc = gameManager != null ? gameManager.bonusLevelComponent(0) : null;
        if (blc == null)
        {
            Log.Warning("CollectionWiew.Load: no current picture");
            puzzleData = new PuzzleData();
            return puzzleData;
        }
        if (TryRead(blc, out var record)) puzzleData = record;
        else
        {
            // a damaged record has been reported by TryRead already
            if (!PlayerPrefs.HasKey(KeyFor(blc))) Log.Warning("Cannot load " + KeyFor(blc) + " data!");
            // Exists in memory only until Save is called.
            puzzleData = PuzzleData.Fresh(blc);
        }
        return puzzleData!;
    }

    /// <summary>
    /// Returns what is in memory without reading storage, so Load has to come first to get the
    /// current picture's record.
    /// </summary>
    public PuzzleData? GetPuzzleData() => puzzleData;

    /// <summary>Stores <see cref="puzzleData"/> under the current picture's key.</summary>
    public void Save()
    {
        var blc = gameManager != null ? gameManager.bonusLevelComponent(0) : null;
        if (blc == null || puzzleData == null) { Log.Warning("CollectionWiew.Save: no current picture or record"); return; }
        CustomSave(blc, puzzleData);
    }

    /// <summary>Debug: every picture complete and every special level open.</summary>
    public void CheatUnlock()
    {
        var list = ActiveList;
        if (list == null) return;
        for (int i = 0; i < list.bonusLevels.Count; i++)
        {
            var blc = list.bonusLevels[i];
            if (blc == null) continue;
            // Changes storage only; entries already on screen show it after the next
            // UpdateCollection, such as the one in Open(true).
            var record = CustomLoad(blc);
            record.buttonUnlocked = true;
            record.unlocked = true;
            for (int k = 0; k < record.itsBlurred.Length; k++) record.itsBlurred[k] = false;
            for (int k = 0; k < record.itsUncloked.Length; k++) record.itsUncloked[k] = true;
            CustomSave(blc, record);
        }
    }
}

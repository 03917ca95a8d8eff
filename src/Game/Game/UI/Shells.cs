// Screen and panel classes the session talks to. Bodies marked "TODO(screens)" are filled in with the
// screens work; signatures are the contract with GameManager.
using System.Collections;
using MissingPiece.Engine;

namespace MissingPiece.Game;

/// <summary>The screen manager: showing a screen closes every registered screen, then opens the requested ones.</summary>
public sealed class UI : Behaviour
{
    public GameObject? loader;
    public bool showAdLoader;
    /// <summary>
    /// Null entries are tolerated: GetScreen skips them.
    /// </summary>
    public List<UIScreen> screens = new();
    /// <summary>
    /// Starts as an empty array, not null, so it can be walked before anything has been requested.
    /// </summary>
    [NonSerialized] public UIScreen[] screensToShow = Array.Empty<UIScreen>();
    [NonSerialized] private List<UIScreen> activeScreens = new();
    public CallbackList<UIScreen> OnOpen = new();
    /// <summary>
    /// Static, so it is shared by every instance and outlives them; a listener stays registered
    /// until it is removed.
    /// </summary>
    public static CallbackList OnButtonClick { get; } = new();

    /// <summary>
    /// Hands out the list itself, not a copy, so a caller that edits it changes what
    /// GetActiveScreens reports.
    /// </summary>
    public List<UIScreen> ActiveScreens => activeScreens;

    public void Initialize() { /* TODO(screens) */ }
    /// <summary>
    /// Compares the exact type, so a subclass of T does not match. The loop runs to the end, so the
    /// last match wins: with GameScreen entries at indexes 1 and 3, the one at 3 is returned. No
    /// match gives null.
    /// </summary>
    public T? GetScreen<T>() where T : UIScreen { T? found = null; foreach (var s in screens) if (s != null && s.GetType() == typeof(T)) found = (T)s; return found; }
    public void ShowScreen<T>(float delay) where T : UIScreen { /* TODO(screens) */ }
    public void ShowScreen(UIScreen screen, float delay) { /* TODO(screens) */ }
    public void ShowScreen(UIScreen[] set, float delay) { /* TODO(screens) */ }
    /// <summary>
    /// Uses the runtime type names in list order: a GameScreen followed by a RateScreen gives
    /// "GameScreen, RateScreen", and an empty list gives an empty string.
    /// </summary>
    public string GetActiveScreens() => string.Join(", ", activeScreens.ConvertAll(s => s.GetType().Name));
}

/// <summary>Base of every full-screen view.</summary>
public abstract class UIScreen : Behaviour
{
    public Canvas? canvas;
    public CallbackList OnClose = new();
    /// <summary>
    /// Anyone can read it, but only this class and its subclasses can set it, so callers cannot
    /// mark a screen open by hand.
    /// </summary>
    public bool IsOpen { get; protected set; }
    public virtual void Open() { /* TODO(screens) */ }
    public virtual void Close() { /* TODO(screens) */ }
}

public sealed class MainScreens : UIScreen
{
    /// <summary>
    /// Null until Init runs, and not serialized, so it has to be handed over again for each new
    /// instance.
    /// </summary>
    [NonSerialized] public GameManager? gameManager;
    public void Init(GameManager gm) => gameManager = gm;
    /// <summary>
    /// Switches the game object directly: IsOpen does not change and OnClose is not raised, unlike
    /// a close that goes through the screen's own life cycle.
    /// </summary>
    public void Show(bool show) => gameObject.SetActive(show);
}

public sealed class GameScreen : UIScreen
{
    [NonSerialized] public GameManager? gameManager;
    public void Init(GameManager gm) { gameManager = gm; /* TODO(screens) */ }
    public void Show(bool show) => gameObject.SetActive(show);
    public void SetLevelNumber(int level, string? levelText) { /* TODO(screens) */ }
    public void SetMode(levelModeGlobal mode, bool active) { /* TODO(screens) */ }
    public IEnumerator SetProgressBar(int count) { yield break; /* TODO(screens) */ }
    /// <summary>A full-screen notice (an empty catalogue, broken content).</summary>
    public void ShowMessage(string text) { /* TODO(screens) */ }
}

public sealed class LevelCompleteScreen : UIScreen
{
    [NonSerialized] public GameManager? gameManager;
    public void Init(GameManager gm) { gameManager = gm; /* TODO(screens) */ }
    public void ShowButton() { /* TODO(screens) */ }
}

public sealed class GameOver : UIScreen
{
    [NonSerialized] public GameManager? gameManager;
    public void Init(GameManager gm) { gameManager = gm; /* TODO(screens) */ }
    public void ShowButton() { /* TODO(screens) */ }
}

public sealed class LevelCompleteScreenAndShowPuzzle : UIScreen
{
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public CollectionWiew? collectionWiew;
    /// <summary>
    /// The collection may be null, so code using collectionWiew has to test it first; the game
    /// manager is required.
    /// </summary>
    public void Init(GameManager gm, CollectionWiew? collection) { gameManager = gm; collectionWiew = collection; }
    public void ShowButton() { }
}

public sealed class BonusLevelCompleteScreen : UIScreen
{
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public CollectionWiew? collectionWiew;
    public void Init(GameManager gm, CollectionWiew? collection) { gameManager = gm; collectionWiew = collection; }
}

public sealed class RateScreen : UIScreen
{
    /// <summary>
    /// This screen has no Init, so the field stays null until outside code assigns it.
    /// </summary>
    [NonSerialized] public GameManager? gameManager;
}

public sealed class SettingsDropdownView : Behaviour
{
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public SoundManager? soundManager;
    public void Init(GameManager gm, SoundManager? sm) { gameManager = gm; soundManager = sm; /* TODO(screens) */ }
    public void Show(bool show) { /* TODO(screens) */ }
    public void Open(bool open) { /* TODO(screens) */ }
    /// <summary>
    /// Does nothing when Init was given no sound manager.
    /// </summary>
    public void Sound() => soundManager?.PlaySound(4);
}

public sealed class RewardedTipView : Behaviour
{
    public CallbackList OnClick = new();
    private bool isAdRequired;
    public bool IsAdRequired { get => isAdRequired; set { isAdRequired = value; /* TODO(screens): badge */ } }
    public void Init() { /* TODO(screens) */ }
    public void Show(bool show) => gameObject.SetActive(show);
}

public sealed class NoConnectionView : Behaviour
{
    public GameObject? popup;
    /// <summary>
    /// Switches the referenced popup, not this behaviour's own object as RewardedTipView.Show does.
    /// An unset popup is ignored.
    /// </summary>
    public void Show(bool show) { if (popup) popup!.SetActive(show); }
}

/// <summary>Store review. The desktop has no store; the request fails and opens nothing.</summary>
public sealed class InAppReview : Behaviour
{
    public bool Reviewed { get; set; }
    /// <summary>
    /// Reviewed comes from the saved preference, where a stored 1 counts as done; a missing key
    /// falls back to 0 and so reads as not reviewed.
    /// </summary>
    public void Init(string developerEmail, string androidStoreUrl, string iosStoreUrl) { Reviewed = PlayerPrefs.GetInt("inAppReviewComplete", 0) == 1; }
}

/// <summary>The puzzle collection menu and its progress badge.</summary>
public sealed class CollectionWiew : Behaviour
{
    public bool itsEnabled = true;
    [NonSerialized] public PuzzleData? puzzleData;
    public void Init(GameManager gm, BonusLevel? bonusLevel, SettingsDropdownView? settings, UI? ui, MetaLevelsWiew? meta) { }
    public void Show(bool show) => gameObject.SetActive(show);
    // what the badge was last told, for the in-game debug overlay and tests
    public bool TextDisabled { get; private set; }
    public float LastOldPercent { get; private set; }
    public float LastNewPercent { get; private set; }
    public bool LastStart { get; private set; }
    /// <summary>
    /// Counts DisableText and UpdatePercent together: one DisableText followed by
    /// UpdatePercent(0.2f, 0.4f, true) leaves 2 here, with TextDisabled false and LastNewPercent
    /// 0.4.
    /// </summary>
    public int BadgeUpdates { get; private set; }
    /// <summary>
    /// The last percentages stay as they were, so check TextDisabled before taking them as what the
    /// badge shows.
    /// </summary>
    public void DisableText() { TextDisabled = true; BadgeUpdates++; }
    public void UpdatePercent(float oldPercent, float newPercent, bool start)
    {
        TextDisabled = false;
        LastOldPercent = oldPercent; LastNewPercent = newPercent; LastStart = start;
        BadgeUpdates++;
    }
    public void Load() { }
    public PuzzleData CustomLoad(BonusLevelComponent blc) => new();
    public void CustomSave(BonusLevelComponent blc, PuzzleData data) { }
    public void Save() { }
}

/// <summary>The meta level menu.</summary>
public sealed class MetaLevelsWiew : Behaviour
{
    public void Init(GameManager gm, MetaLevel? metaLevel, SettingsDropdownView? settings, UI? ui) { }
    public void Show(bool show) => gameObject.SetActive(show);
    public void UpdateData() { }
}

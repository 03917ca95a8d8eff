/*
 * Keeps the picture record that the piece result screen reads and updates, and switches the menu
 * object on or off. Badge calls only leave a trace in the read-only properties: DisableText and
 * UpdatePercent both write TextDisabled and both raise BadgeUpdates, so the properties describe
 * the latest state, not a history.
 */
using MissingPiece.Engine;

namespace MissingPiece.Game;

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
    public int BadgeUpdates { get; private set; }
    /// <summary>
    /// The Last values stay as the previous UpdatePercent left them, so read them together with
    /// TextDisabled.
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

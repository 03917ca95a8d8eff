using MissingPiece.Engine;

namespace MissingPiece.Game;

/// <summary>The puzzle collection menu and its progress badge.</summary>
public sealed class CollectionWiew : Behaviour
{
    public bool itsEnabled = true;
    [NonSerialized] public PuzzleData? puzzleData;
    public void Init(GameManager gm, BonusLevel? bonusLevel, SettingsDropdownView? settings, UI? ui, MetaLevelsWiew? meta) { }
    public void Show(bool show) => gameObject.SetActive(show);
    public void DisableText() { }
    public void UpdatePercent(float oldPercent, float newPercent, bool start) { }
    public void Load() { }
    public PuzzleData CustomLoad(BonusLevelComponent blc) => new();
    public void CustomSave(BonusLevelComponent blc, PuzzleData data) { }
    public void Save() { }
}

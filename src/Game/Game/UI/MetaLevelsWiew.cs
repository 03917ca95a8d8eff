/*
 * Shows or hides the meta level menu by switching its game object on or off through Show.
 */
using MissingPiece.Engine;

namespace MissingPiece.Game;

/// <summary>The meta level menu.</summary>
public sealed class MetaLevelsWiew : Behaviour
{
    public void Init(GameManager gm, MetaLevel? metaLevel, SettingsDropdownView? settings, UI? ui) { }
    public void Show(bool show) => gameObject.SetActive(show);
    public void UpdateData() { }
}

namespace MissingPiece.Game.UI;

/// <summary>The main menu container: shown between levels and under the menus.</summary>
public sealed class MainScreens : UIScreen
{
    [NonSerialized] public GameManager? gameManager;
    public void Init(GameManager gm) => gameManager = gm;
    /// <summary>Shows or hides the object without a screen request.</summary>
    public void Show(bool show) => gameObject.SetActive(show);
}

namespace MissingPiece.Game.UI;

using MissingPiece.Engine.Core;

/// <summary>The notice that there is no connection.</summary>
public sealed class NoConnectionView : Behaviour
{
    public GameObject? popup;
    public void Show(bool show) { if (popup) popup!.SetActive(show); }
}

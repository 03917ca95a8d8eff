namespace MissingPiece.Game.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Game.Services;

/// <summary>The notice that there is no connection.</summary>
public sealed class NoConnectionView : Behaviour, INoConnectionPopup
{
    public GameObject? popup;
    public void Show(bool show) { if (popup) popup!.SetActive(show); }
}

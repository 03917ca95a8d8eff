namespace MissingPiece.Game.Services;

/// <summary>The no-connection popup as the check drives it (the screens' <c>NoConnectionView</c>).</summary>
public interface INoConnectionPopup
{
    void Show(bool show);
}

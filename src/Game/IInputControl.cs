namespace MissingPiece.Game;

/// <summary>Levels whose scratch input can be frozen while a menu is open.</summary>
public interface IInputControl
{
    void InputControl(bool enabled);
}

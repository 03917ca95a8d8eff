namespace MissingPiece.Game;

/// <summary>Levels that undo a half-done attempt whenever the in-game screen opens.</summary>
public interface IRestorableOnScreenOpen
{
    void RestoreProgress();
}

namespace MissingPiece.Game;

/// <summary>Typed remote values the session reads. The analytics controller serves them once it is built.</summary>
public interface IRemoteValues
{
    int GetInt(string key);
    bool GetBool(string key);
}

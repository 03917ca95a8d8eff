using MissingPiece.Engine;

namespace MissingPiece.Game;

/// <summary>Connectivity check and its popups. The desktop build doesn't require a connection yet.</summary>
public sealed class ConnectionController : Behaviour
{
    public Configuration? config;

    public void CheckConnectionOnce() { }
}

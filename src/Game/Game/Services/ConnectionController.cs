namespace MissingPiece.Game.Services;

using MissingPiece.Engine.Core;

/// <summary>Connectivity check and its popups. The desktop build doesn't require a connection yet.</summary>
public sealed class ConnectionController : Behaviour
{
    public Configuration? config;

    public void CheckConnectionOnce() { }
}

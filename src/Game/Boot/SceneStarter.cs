namespace MissingPiece.Game.Boot;

using MissingPiece.Engine.Core;

/// <summary>Holds the tracking-permission request of phone builds; on the desktop there is nothing to ask.</summary>
public sealed class SceneStarter : Behaviour
{
    /// <summary>Set in the scene; nothing reads it.</summary>
    public Loader? loader;

    public System.Collections.IEnumerator RequestATTPermission()
    {
        yield return null;
    }
}

namespace MissingPiece.Game.Levels.Effects;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;

/// <summary>Moves an object between two parents without moving it on screen (picking something up, dropping it).</summary>
public sealed class ParrentUnparent : Behaviour
{
    public Transform? parrentGlobal;
    public Transform? parrentLocal;

    public void Unparent(Transform parrent) => Reparent(parrent, parrentGlobal, nameof(Unparent));

    public void ParentTo(Transform parrent) => Reparent(parrent, parrentLocal, nameof(ParentTo));

    private void Reparent(Transform? child, Transform? parent, string call)
    {
        if (!child)
        {
            Log.Warning($"ParrentUnparent.{call} on '{transform.GetPath()}': no object given");
            return;
        }
        // A missing parent means the scene root, as an empty editor slot would.
        child!.SetParent(parent ? parent : null, true);
    }
}

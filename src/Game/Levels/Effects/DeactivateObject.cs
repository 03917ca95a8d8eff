namespace MissingPiece.Game.Levels.Effects;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;

/// <summary>Switches an object off now or after a delay; designers bind these to level events.</summary>
public sealed class DeactivateObject : Behaviour
{
    public GameObject? deactivate;

    public void Deactivate(float time) => Invoke(nameof(SetDeactivate), time);

    public void SetDeactivate()
    {
        if (!deactivate)
        {
            Log.Warning($"DeactivateObject.SetDeactivate on '{transform.GetPath()}': no object to deactivate");
            return;
        }
        deactivate!.SetActive(false);
    }
}

namespace MissingPiece.Game.Levels.Effects;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Physics2D;

/// <summary>
/// Raises editor-bound events when its collider starts or stops touching <see cref="target"/>, by
/// collision or trigger contact. Contacts with anything else are ignored.
/// </summary>
public sealed class CollisionEvent : Behaviour, ICollisionHandler2D, ITriggerHandler2D
{
    public GameObject? target;
    public CallbackList EnterCollideAction = new();
    public CallbackList ExitCollideAction = new();
    public bool isSingle;
    /// <summary>Set by the first contact with the target while <see cref="isSingle"/> is on; informational.</summary>
    public bool activate;

    public void OnCollisionEnter2D(Collision2D collision) => Enter(collision.gameObject);
    public void OnCollisionExit2D(Collision2D collision) => Exit(collision.gameObject);
    public void OnTriggerEnter2D(Collider2D other) => Enter(other.gameObject);
    public void OnTriggerExit2D(Collider2D other) => Exit(other.gameObject);

    private void Enter(GameObject other)
    {
        if (!IsTarget(other)) return;
        if (isSingle) activate = true;
        EnterCollideAction.Invoke();
    }

    private void Exit(GameObject other)
    {
        if (!IsTarget(other)) return;
        ExitCollideAction.Invoke();
    }

    private bool IsTarget(GameObject other) => target && other == target;
}

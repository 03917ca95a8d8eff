namespace MissingPiece.Engine.Core;

/// <summary>
/// A runtime service stepped by the frame loop (physics, tweens, animation, particles, audio).
/// Systems run in ascending <see cref="Order"/> within each phase.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;
    protected internal Runtime Runtime { get; internal set; } = null!;

    /// <summary>After the behaviours' FixedUpdate, once per fixed step.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>After Update, delayed calls and routines.</summary>
    protected internal virtual void Update() { }
    /// <summary>After LateUpdate, before drawing.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>When the runtime shuts down or is replaced.</summary>
    protected internal virtual void Shutdown() { }
}

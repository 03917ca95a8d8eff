namespace MissingPiece.Engine.Core;

/// <summary>
/// Work that finishes some frames later (a scene load, an HTTP request). A frame routine can
/// yield one and resumes on the first frame after <see cref="IsDone"/> turns true.
/// </summary>
public abstract class AsyncOperation
{
    /// <summary>Whether the operation has finished (successfully or not).</summary>
    public abstract bool IsDone { get; }

    /// <summary>Progress in [0, 1].</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised once on the main thread when the operation finishes.</summary>
    public event Action<AsyncOperation>? Completed;

    protected void RaiseCompleted() => Completed?.Invoke(this);
}

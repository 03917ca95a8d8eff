namespace MissingPiece.Engine.Core;

/// <summary>
/// Background load of a scene. Progress climbs to 0.9 and stops there until
/// <see cref="allowSceneActivation"/> is true; the scene then replaces the current one at the end of a frame.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal readonly int index;
    internal float progress;
    internal bool done;
    internal int requestedFrame;

    internal SceneLoadOperation(int index) { this.index = index; requestedFrame = Time.frameCount; }

    public bool allowSceneActivation { get; set; } = true;
    public override bool IsDone => done;
    public override float Progress => progress;
    public float progressValue => progress;

    internal void Finish() { progress = 1f; done = true; RaiseCompleted(); }
}

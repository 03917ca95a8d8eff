/*
 * Holds one routine's iterator, its owning Behaviour and the state of its current wait; it has no
 * logic of its own, and IsRunning just reflects the finished flag.
 */
namespace MissingPiece.Engine.Core;

using System.Collections;

/// <summary>Handle of a running frame routine.</summary>
public sealed class Coroutine
{
    internal Behaviour owner = null!;
    internal IEnumerator body = null!;
    internal WaitKind wait;
    internal float resumeAt;
    internal int resumeFrame;
    internal CustomYieldInstruction? custom;
    internal Coroutine? waitingOn;
    internal AsyncOperation? asyncOp;
    internal Coroutine? parent;
    internal bool finished;
    internal bool stoppedByCall;

    public bool IsRunning => !finished;
    public Behaviour Owner => owner;
}

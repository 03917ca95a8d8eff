/*
 * Runs iterator bodies as cooperative routines inside the frame loop. Start runs a body at once to
 * its first yield, Advance records the wait on the Coroutine, and a later pass resumes it. The
 * runtime calls StepFixed within each fixed step, Step after Update and StepEndOfFrame after
 * drawing; the wait kind decides which pass picks a routine up. Finished routines stay in the list
 * as dead entries until Compact, so indexes hold while a pass walks it.
 */
namespace MissingPiece.Engine.Core;

using System.Collections;
using MissingPiece.Engine.Services;

/// <summary>Steps every running routine once per frame, after Update.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> running = new(256);
    private readonly List<Coroutine> endOfFrame = new(16);
    /// <summary>
    /// Finished entries still sitting in the running list: Finish adds one, Compact and Clear set
    /// it back to 0.
    /// </summary>
    private int removed;

    public int Count => running.Count - removed;

    /// <summary>
    /// The body's code up to its first yield runs before this returns, so the result may already be
    /// finished.
    /// </summary>
    public Coroutine Start(Behaviour owner, IEnumerator body, Coroutine? parent = null)
    {
        var co = new Coroutine { owner = owner, body = body, parent = parent };
        running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co, Behaviour caller)
    {
        if (co.finished)
        {
            // A routine that ran to its end is ignored silently; only one stopped by an explicit
            // call earns the warning.
            if (co.stoppedByCall)
                Log.Warning($"StopCoroutine: routine {Behaviour.DescribeRoutine(co.body)} of {co.owner.GetType().Name} on '{SafeName(co.owner)}' was already stopped");
            return;
        }
        co.stoppedByCall = true;
        Finish(co);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (!co.finished && co.owner == owner) { co.stoppedByCall = true; Finish(co); }
        }
    }

    /// <summary>Ends every routine of the object (deactivated or destroyed).</summary>
    public void StopAllOf(GameObject go)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            // Leaves stoppedByCall unset, unlike StopAll, so a later Stop on such a routine logs
            // nothing.
            if (!co.finished && co.owner.gameObject == go) Finish(co);
        }
    }

    private void Finish(Coroutine co)
    {
        if (co.finished) return;
        // Set before the recursion and Dispose, so a finally block that stops this routine again
        // returns at the check above.
        co.finished = true;
        removed++;
        // a child ends with its parent
        for (int i = 0; i < running.Count; i++)
            if (!running[i].finished && running[i].parent == co) Finish(running[i]);
        if (co.body is IDisposable d)
        {
            try { d.Dispose(); } catch (Exception e) { Log.Exception(e, "disposing routine"); }
        }
    }

    private static string SafeName(Behaviour b) => b.gameObject?.name ?? "?";

    /// <summary>Runs the routine up to its next yield and records what it waits for.</summary>
    private void Advance(Coroutine co)
    {
        bool more;
        try
        {
            more = co.body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"routine {Behaviour.DescribeRoutine(co.body)} of {co.owner.GetType().Name} on '{SafeName(co.owner)}'");
            // A throwing body counts as ended, so a routine waiting on it resumes instead of
            // hanging.
            more = false;
        }
        if (co.finished) return; // stopped from inside its own step
        if (!more) { Finish(co); return; }

        object? y = co.body.Current;
        co.custom = null; co.waitingOn = null; co.asyncOp = null;
        switch (y)
        {
            case null:
                // The frame number keeps a routine started during Update from resuming in the same
                // frame's Step.
                co.wait = WaitKind.NextFrame; co.resumeFrame = Time.frameCount + 1; break;
            case WaitForSeconds w:
                // Both limits must pass: a 0.5 s wait begun in frame 10 at time 2.0 needs time 2.5
                // and frame 11, and a 0 s wait still takes one frame.
                co.wait = WaitKind.GameSeconds; co.resumeAt = Time.time + w.seconds; co.resumeFrame = Time.frameCount + 1; break;
            case WaitForSecondsRealtime r:
                co.wait = WaitKind.RealSeconds; co.resumeAt = Time.unscaledTime + r.seconds; co.resumeFrame = Time.frameCount + 1; break;
            case CustomYieldInstruction c:
                co.wait = WaitKind.Custom; co.custom = c; co.resumeFrame = Time.frameCount + 1; break;
            case Coroutine other:
                // No parent link is set here, so stopping the waiting routine leaves the other one
                // running.
                co.wait = WaitKind.Routine; co.waitingOn = other; break;
            case IEnumerator nested:
                co.wait = WaitKind.Routine;
                // The nested body joins the list behind its parent. If it ends during Step in
                // frame 20, the parent was already passed over and resumes in frame 21.
                co.waitingOn = Start(co.owner, nested, co);
                break;
            case AsyncOperation op:
                co.wait = WaitKind.Async; co.asyncOp = op; co.resumeFrame = Time.frameCount + 1; break;
            case WaitForEndOfFrame:
                co.wait = WaitKind.EndOfFrame; endOfFrame.Add(co); break;
            case WaitForFixedUpdate:
                co.wait = WaitKind.FixedUpdate; break;
            default:
                co.wait = WaitKind.NextFrame; co.resumeFrame = Time.frameCount + 1; break;
        }
    }

    private bool Ready(Coroutine co)
    {
        switch (co.wait)
        {
            case WaitKind.NextFrame: return Time.frameCount >= co.resumeFrame;
            case WaitKind.GameSeconds: return Time.frameCount >= co.resumeFrame && Time.time >= co.resumeAt;
            case WaitKind.RealSeconds: return Time.frameCount >= co.resumeFrame && Time.unscaledTime >= co.resumeAt;
            case WaitKind.Custom:
                if (Time.frameCount < co.resumeFrame) return false;
                try { return !co.custom!.keepWaiting; }
                catch (Exception e)
                {
                    Log.Exception(e, $"wait condition of routine {Behaviour.DescribeRoutine(co.body)} on '{SafeName(co.owner)}'");
                    // Resuming after a failed condition avoids logging the same exception every
                    // frame.
                    return true;
                }
            case WaitKind.Routine: return co.waitingOn == null || co.waitingOn.finished;
            case WaitKind.Async: return Time.frameCount >= co.resumeFrame && (co.asyncOp == null || co.asyncOp.IsDone);
            default: return false;
        }
    }

    /// <summary>Resumes routines whose wait is over; routines started during this pass wait for the next frame.</summary>
    public void Step()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.finished || co.wait == WaitKind.EndOfFrame || co.wait == WaitKind.FixedUpdate) continue;
            if (co.wait == WaitKind.Routine && co.waitingOn != null && !co.waitingOn.finished) continue;
            if (Ready(co)) Advance(co);
        }
        Compact();
    }

    public void StepFixed()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (!co.finished && co.wait == WaitKind.FixedUpdate) Advance(co);
        }
    }

    public void StepEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        int n = endOfFrame.Count;
        for (int i = 0; i < n; i++)
        {
            var co = endOfFrame[i];
            if (!co.finished && co.wait == WaitKind.EndOfFrame) Advance(co);
        }
        // Routines that yielded for the end of frame again during the loop sit past n and stay for
        // the next frame.
        endOfFrame.RemoveRange(0, n);
    }

    private void Compact()
    {
        // Compacts once a quarter of the entries or 64 of them are dead: 10 of 40, but 64 of 1000.
        if (removed == 0 || removed < running.Count / 4 && removed < 64) return;
        int w = 0;
        // Shifts live entries down in order, so routines keep resuming in the order they were
        // started.
        for (int r = 0; r < running.Count; r++)
            if (!running[r].finished) running[w++] = running[r];
        running.RemoveRange(w, running.Count - w);
        removed = 0;
    }

    /// <summary>
    /// Drops entries without Finish, so bodies are not disposed here; Runtime.Dispose calls it
    /// after destroying the scenes' objects.
    /// </summary>
    public void Clear()
    {
        running.Clear();
        endOfFrame.Clear();
        removed = 0;
    }
}

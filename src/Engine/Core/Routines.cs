namespace MissingPiece.Engine.Core;

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, Custom, Routine, Async, EndOfFrame, FixedUpdate }

/// <summary>Waits this many seconds of game time (paused while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    /// <summary>
    /// The deadline is worked out when this is yielded, not when it is created, so one instance can
    /// be yielded repeatedly.
    /// </summary>
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes after drawing, at the very end of the frame.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>
    /// Holds no state and is recognised by type, so routines can share it.
    /// </summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A wait whose condition is checked once per frame.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>
/// The predicate is first tested in the frame after the yield, so one that is already true still
/// costs a frame.
/// </summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => predicate();
}

namespace MissingPiece.Game.Content;

/// <summary>Something the scene keeps moving (a spinner, a pendulum, a looping animation), and when to look at it.</summary>
public sealed class ScriptMove
{
    /// <summary>Path from the level's root, e.g. "complete/Solved/Sails".</summary>
    public string path = "";
    /// <summary>True: watched once the solution has played; false: from the start of play.</summary>
    public bool afterSolution;
    /// <summary>Frames over which it must visibly move.</summary>
    public int frames = 20;
}

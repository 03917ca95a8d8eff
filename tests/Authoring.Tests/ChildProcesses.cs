namespace MissingPiece.Authoring.Tests;

/// <summary>
/// Tests that start several processes of the game or a browser at once, or run the report's engine on
/// every core. They run on their own, after the others: beside them, the window tests' real-time
/// frames are starved and a driven stroke no longer solves its level.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChildProcesses
{
    public const string Name = "child processes";
}

namespace MissingPiece.App;

/// <summary>The parsed options, or why the command line was refused.</summary>
public sealed record ParseResult(Options? Options, string? Error)
{
    public bool Ok => Options != null;
}

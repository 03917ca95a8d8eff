/*
 * Holds a temp content folder, filled from the repository's content or left empty, until Dispose
 * deletes it.
 */
namespace MissingPiece.Game.Tests.Support;

using MissingPiece.Tests.Shared;

/// <summary>A throw-away copy of the content folder (without fonts) to break things in.</summary>
internal sealed class TempContent : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mp-content-" + Guid.NewGuid().ToString("N"));

    public TempContent(bool copy = true)
    {
        Root = Path.Combine(dir, "content");
        Directory.CreateDirectory(Root);
        // With copy false the folder exists but is empty, for the test to fill.
        if (!copy) return;
        ContentCopy.Tree(GameSession.ContentRoot, Root, rel => rel.StartsWith("fonts", StringComparison.Ordinal));
    }

    public string Root { get; }

    public void Dispose()
    {
        // Deletes the unique parent folder, so Root goes with it.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

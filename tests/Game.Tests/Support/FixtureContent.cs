/*
 * Gives a test a uniquely named temp folder that Write fills one file at a time and Dispose
 * removes.
 */
namespace MissingPiece.Game.Tests.Support;


/// <summary>A throw-away content folder for broken or hand-made level fixtures.</summary>
internal sealed class FixtureContent : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "mp-fixture-" + Guid.NewGuid().ToString("N"), "content");

    public FixtureContent Write(string rel, string text)
    {
        var full = Path.Combine(Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public void Dispose()
    {
        // Root's parent carries the unique name, so that is what gets deleted; an IOException,
        // such as nothing ever written, is ignored.
        try { Directory.Delete(Path.GetDirectoryName(Root)!, true); } catch (IOException) { }
    }
}

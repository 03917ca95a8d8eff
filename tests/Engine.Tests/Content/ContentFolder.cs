/*
 * Gives content tests a real directory to load from. Write makes any missing directories and
 * returns the folder, so fixture files can be chained; NewAssets then opens a database over the
 * same root. The directory belongs to this object and goes with Dispose, so loading must be over
 * by then.
 */
namespace MissingPiece.Engine.Tests.Content;

using MissingPiece.Art;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Tests.Services;

/// <summary>A throw-away folder named "content" to write fixture files into, with an asset database over it.</summary>
internal sealed class ContentFolder : IDisposable
{
    public const string BoxSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="192" height="384" viewBox="0 0 192 384">
          <rect x="0" y="0" width="192" height="384" fill="#2E86AB"/>
        </svg>
        """;

    private readonly TempDir temp = new();

    public ContentFolder()
    {
        // The last segment has to be "content", because tests expect error paths such as
        // "content/levels/typo.json".
        Root = System.IO.Path.Combine(temp.Path, "content");
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ContentFolder Write(string rel, string text)
    {
        // A second Write to the same path replaces the text, which tests use to imitate an edit.
        var full = System.IO.Path.Combine(Root, rel);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>Copies a committed fixture from the test output folder.</summary>
    public ContentFolder CopyFixture(string fixture, string rel)
        => Write(rel, File.ReadAllText(System.IO.Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", fixture)));

    public Assets NewAssets(float rasterScale = 0.25f) => new(Root, new SvgRasterizer(), rasterScale);

    public void Dispose() => temp.Dispose();
}

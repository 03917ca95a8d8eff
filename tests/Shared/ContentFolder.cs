namespace MissingPiece.Tests.Shared;

/// <summary>The repository's content folder, which the tests read the shipped files from.</summary>
internal static class ContentFolder
{
    /// <summary>Found by walking up from the test binaries.</summary>
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "fonts"))) dir = dir.Parent;
            return dir == null ? throw new DirectoryNotFoundException("no content folder above the test binaries") : Path.Combine(dir.FullName, "content");
        }
    }
}

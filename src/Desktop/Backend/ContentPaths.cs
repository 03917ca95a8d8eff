namespace MissingPiece.Desktop.Backend;

/// <summary>Finds the repository's content folder from the exe (bin/...) or the working directory.</summary>
public static class ContentPaths
{
    public static string? FindContentRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            var dir = new DirectoryInfo(start);
            while (dir != null)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
                dir = dir.Parent;
            }
        }
        return null;
    }
}

namespace MissingPiece.Tests.Shared;

/// <summary>Copies of content folders for tests that change or break files in them.</summary>
internal static class ContentCopy
{
    /// <summary>Copies every file below <paramref name="source"/> to the same place below <paramref name="target"/>, but those <paramref name="skip"/> names (by relative path).</summary>
    public static void Tree(string source, string target, Func<string, bool>? skip = null)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(source, file);
            if (skip?.Invoke(rel) == true) continue;
            string to = Path.Combine(target, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }
}

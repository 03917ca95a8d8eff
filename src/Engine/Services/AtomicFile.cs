namespace MissingPiece.Engine.Services;

using System.Text;

/// <summary>Whole-file writes that leave either the old or the new file on disk, never a torn one.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="text"/> (UTF-8, no BOM) to a temporary file beside <paramref name="path"/>,
    /// flushes it to disk and renames it over the target. Throws on failure, with the target untouched.
    /// </summary>
    public static void WriteAllText(string path, string text)
    {
        string temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception) { /* the next write replaces it */ }
            throw;
        }
    }
}

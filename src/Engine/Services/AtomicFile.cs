namespace MissingPiece.Engine.Services;

/// <summary>Replaces a file's content so that a crash or a full disk leaves the old file or the new one, never a torn one.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes to a temporary file beside <paramref name="path"/>, flushes it to disk, then renames it
    /// over the target. Throws on failure, after removing the temporary file; the target is unchanged.
    /// </summary>
    public static void Write(string path, byte[] bytes)
    {
        string tempPath = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // FileMode.Create also replaces a temp file left behind by an earlier crash.
            using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tempPath)) File.Delete(tempPath); }
            catch (Exception) { /* best effort; the next write replaces it */ }
            throw;
        }
    }

    public static void WriteText(string path, string text) => Write(path, new System.Text.UTF8Encoding(false).GetBytes(text));
}

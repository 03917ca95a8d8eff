namespace MissingPiece.Engine.Services;

using System.Text;

/// <summary>
/// Replaces a file so that a crash or a full disk leaves either the old or the new content, never a
/// torn file: the bytes go to a temporary file in the same folder, are flushed to disk, and the
/// temporary file is then renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark. Throws on failure; the old file stays.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Throws on failure (the temporary file is removed and the old file stays).</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        string tempPath = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                DiskSync.File(fs);
            }
            #pragma warning disable RS0030 // this is the atomic write: the flushed temporary file is renamed over the target
            File.Move(tempPath, path, overwrite: true);
            #pragma warning restore RS0030
        }
        catch
        {
            try { if (File.Exists(tempPath)) File.Delete(tempPath); }
            catch (Exception) { /* best effort; the next write replaces it */ }
            throw;
        }
    }
}

namespace MissingPiece.Engine.Services;

using System.Text;

/// <summary>
/// Held for as long as the game runs on a data folder, so a second copy of the game can't write
/// over the first one's progress. The operating system drops it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "missing-piece.lock";

    private FileStream? stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock, or null with <paramref name="error"/> saying why (another copy running, naming the folder).</summary>
    public static DataFolderLock? TryAcquire(string folder, out string? error)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive lock on the file (flock on Unix), not just a flag
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                stream.Flush();
            }
            catch (IOException) { /* the pid is only a hint for people; the lock is what counts */ }
            error = null;
            return new DataFolderLock(stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            error = $"Missing Piece is already running on the data folder '{folder}'. Close the other copy first, or start this one with another --data-dir.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot lock the data folder '{folder}': {e.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        var stream = Interlocked.Exchange(ref this.stream, null);
        stream?.Dispose();
    }
}
